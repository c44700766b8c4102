/*
 * Checks display behaviours one at a time in small scenes built by hand: letterboxing, zoom,
 * camera switch-off, vignette, frame-rate target and FPS label. Scene resets the static state,
 * builds an engine and loads objects made by a callback; ZoomScene adds a lens and zoom button on
 * top of it. Tests then step exact frame counts, because several results depend on the frame in
 * which a hook runs.
 */
using System.Numerics;
using Leapwood.Game;
using Leapwood.Game.Tests.level;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.display;

[Collection("game statics")]
public class DisplayTests
{
    private static Engine Scene(Action<Scene> build, Vector2? screen = null)
    {
        GameStatics.Reset();
        var engine = new Engine(log: new GameLog { Output = null });
        // The size is set before loading, so hooks that run while the scene is built see the
        // tested screen and not the engine's default.
        if (screen is Vector2 size) engine.ScreenSize = size;
        engine.Scenes.LoadAdHoc("E0", build, 1);
        return engine;
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(2160, 1080, 0.0555556f, 0f, 0.8888889f, 1f)]
    [InlineData(1080, 1920, 0f, 0.3417969f, 1f, 0.3164063f)]
    public void The_picture_is_letterboxed_to_16_by_9(int width, int height, float x, float y, float w, float h)
    {
        Camera camera = null!;
        var engine = Scene(s =>
        {
            var o = s.CreateObject("GameCamera");
            camera = o.Add<Camera>();
            // An odd starting rectangle makes the 1920x1080 case meaningful: the full view must be
            // written, not merely left alone. For 1024x768 the height is (4/3) / (16/9) = 0.75,
            // with bars of (1 - 0.75) / 2 = 0.125 above and below; 2160x1080 is too wide, so its
            // width shrinks to 0.8889 instead.
            camera.Viewport = new ViewRect(0.3f, 0.3f, 0.1f, 0.1f);
            o.Add<ScreenSize>();
        }, new Vector2(width, height));
        engine.Run(1);
        var v = camera.Viewport;
        Assert.Equal(x, v.X, 1e-5f);
        Assert.Equal(y, v.Y, 1e-5f);
        Assert.Equal(w, v.Width, 1e-5f);
        Assert.Equal(h, v.Height, 1e-5f);
    }

    private static (Engine engine, FollowCamera lens) ZoomScene(float size = 7)
    {
        FollowCamera lens = null!;
        var engine = Scene(s =>
        {
            lens = s.CreateObject("ViewCam1").Add<FollowCamera>();
            lens.OrthographicSize = size;
            s.CreateObject("ZoomButton").Add<Zoom>();
        });
        return (engine, lens);
    }

    [Fact]
    public void Holding_zoom_widens_the_view_frame_by_frame_up_to_about_10_5_and_letting_go_snaps_back()
    {
        var (engine, lens) = ZoomScene(9);
        engine.Run(2);
        Assert.Equal(7f, lens.OrthographicSize); // the start's forced release counts as a release
        engine.Input.Press("ButtonZoom");
        // After 13 held frames the size is still under 10.5; the 14th step passes it and lands
        // near 10.59. Another 30 frames add nothing, so the limit stops further steps but does not
        // trim the last one.
        engine.Run(13);
        Assert.True(lens.OrthographicSize < 10.5f);
        engine.Run(1);
        Assert.Equal(10.59f, lens.OrthographicSize, 0.01f);
        engine.Run(30);
        Assert.Equal(10.59f, lens.OrthographicSize, 0.01f);
        engine.Input.Release("ButtonZoom");
        engine.Run(1);
        Assert.Equal(7f, lens.OrthographicSize);
    }

    [Fact]
    public void Holding_zoom_from_a_wide_view_leaves_it_alone_until_released()
    {
        var (engine, lens) = ZoomScene();
        engine.Run(2);
        // 12 is already past the limit, so holding must neither widen the view nor pull it back;
        // only the release writes 7.
        lens.OrthographicSize = 12;
        engine.Input.Press("ButtonZoom");
        engine.Run(5);
        Assert.Equal(12f, lens.OrthographicSize);
        engine.Input.Release("ButtonZoom");
        engine.Run(1);
        Assert.Equal(7f, lens.OrthographicSize);
    }

    [Fact]
    public void Zoom_held_while_the_follow_camera_is_switched_off_ends_quietly_and_works_again_once_it_is_back()
    {
        var (engine, lens) = ZoomScene();
        engine.Run(2);
        engine.Input.Press("ButtonZoom");
        engine.Run(3);
        float widened = lens.OrthographicSize;
        Assert.True(widened > 7f);
        lens.Owner.SetActive(false); // as after a death
        // While the lens is off, neither the hold nor the release may write to it, so the size
        // stays at the widened value.
        engine.Run(20);
        engine.Input.Release("ButtonZoom");
        engine.Run(2);
        Assert.Equal(0, engine.HookErrors);
        Assert.Equal(widened, lens.OrthographicSize);
        lens.Owner.SetActive(true);
        engine.Input.Press("ButtonZoom");
        engine.Run(2);
        Assert.True(lens.OrthographicSize > 7f);
        Assert.Equal(0, engine.HookErrors);
    }

    [Fact]
    public void The_camera_object_is_switched_off_once_the_character_is_gone_and_stays_off()
    {
        SceneObject player = null!, cam = null!;
        var engine = Scene(s =>
        {
            player = s.CreateObject("Player");
            player.Tag = "Player";
            cam = s.CreateObject("CameraRig");
            cam.Tag = "cam";
            s.CreateObject("Watcher").Add<CameraMovement>();
        });
        engine.Run(10);
        Assert.True(cam.ActiveSelf);
        engine.Scenes.Active.Destroy(player); // removed at the end of the next frame
        engine.Run(1);
        Assert.True(player.IsDestroyed);
        Assert.True(cam.ActiveSelf);
        // Destroy takes effect at the end of a frame, so the watcher still finds the character in
        // the first one and reacts in the second.
        engine.Run(1);
        Assert.False(cam.ActiveSelf);
        // Switched on by hand, the object stays on although the character is still missing: the
        // watcher acts once and does not keep forcing it off.
        cam.SetActive(true);
        engine.Run(5);
        Assert.True(cam.ActiveSelf);
    }

    [Fact]
    public void The_vignette_is_softened_and_the_frame_rate_set_at_start()
    {
        PostProcessingVolume volume = null!;
        var engine = Scene(s =>
        {
            var o = s.CreateObject("Effects");
            volume = o.Add<PostProcessingVolume>();
            o.Add<PostProcessing>().volume = volume;
            // 90 differs from the field's default of 144, so the engine's value must come from
            // this component.
            o.Add<Framerate>().target = 90;
        });
        engine.Run(1);
        Assert.Equal(0.6f, volume.Vignette!.Smoothness);
        Assert.Equal(0, engine.Time.VSyncCount);
        Assert.Equal(90, engine.Time.TargetFrameRate);
        Assert.Equal(144, new Framerate().target);
    }

    [Theory]
    [InlineData(0.02, "50 FPS")]
    [InlineData(0.021, "47 FPS")]
    [InlineData(0.25, "4 FPS")]     // real time: a long frame is not capped
    [InlineData(0.0, "0 FPS")]
    public void The_frame_rate_label_shows_whole_frames_per_second_of_real_time(double frame, string text)
    {
        TextLabel label = null!;
        var engine = Scene(s =>
        {
            label = s.CreateObject("Fps").Add<TextLabel>();
            s.CreateObject("Counter").Add<FPSCounter>().display_Text = label;
        });
        // Half speed separates real time from game time: a 0.02 s frame must read 50, where scaled
        // time would give 100. The fraction is dropped, as 1 / 0.021 = 47.6 shows 47, and a
        // zero-length frame shows 0.
        engine.Time.TimeScale = 0.5f;
        engine.Step(frame);
        Assert.Equal(text, label.Text);
    }
}
