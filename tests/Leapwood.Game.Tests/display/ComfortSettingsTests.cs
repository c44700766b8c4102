/*
 * Loads the real level E0 under chosen GameSettings and reads what reaches the view: the follow
 * camera's shake offset, the vignette on the post-processing volume and the HUD's FPS object.
 * Tests go through Load, which resets the game's static state before building a new engine. That
 * state is shared by the whole process, so the class sits in the "game statics" collection, whose
 * classes xUnit does not run in parallel.
 */
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Display;

/// <summary>The comfort settings on a real level: shake, vignette and the frame-rate label.</summary>
[Collection("game statics")]
public sealed class ComfortSettingsTests
{
    private static Engine Load(GameSettings? settings)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        var engine = new Engine();
        // Settings go in before the scene loads, so hooks that run during loading already find
        // them; null registers none and gives the unscaled reference run.
        if (settings is not null) engine.SetService(settings);
        new ContentLibrary(root).RegisterAssembly(typeof(Keys).Assembly).RegisterScenes(engine);
        PhysicsSetup.Install(engine);
        Assert.True(engine.Scenes.LoadNow("E0"));
        engine.Run(2);
        return engine;
    }

    private static FollowCamera Camera(Engine engine) => CameraSystem.For(engine).ActiveFollow!;

    [Theory]
    [InlineData(ShakeLevel.On, 1f)]
    [InlineData(ShakeLevel.Reduced, 0.5f)]
    [InlineData(ShakeLevel.Off, 0f)]
    public void The_shake_is_scaled_where_the_camera_moves_the_view_and_the_written_gain_stays(ShakeLevel level, float scale)
    {
        // Both runs step 2 + 30 frames with the same gain, so their offsets differ only by the
        // setting; a different frame count would compare two different moments of the noise.
        var full = Load(null);
        // a boss level's noise stage, given to the plain level's camera
        Camera(full).Noise = new CameraNoise { AmplitudeGain = 1.1f };
        full.Run(30);
        var fullOffset = Camera(full).ShakeOffset;
        Assert.NotEqual(System.Numerics.Vector2.Zero, fullOffset);

        var engine = Load(new GameSettings { CameraShake = level });
        var cam = Camera(engine);
        Assert.Null(cam.Noise);
        cam.Noise = new CameraNoise { AmplitudeGain = 1.1f };
        engine.Run(30);
        Assert.Equal(1.1f, cam.Noise.AmplitudeGain); // what the boss manager wrote
        Assert.Equal(fullOffset.X * scale, cam.ShakeOffset.X, 4);
        Assert.Equal(fullOffset.Y * scale, cam.ShakeOffset.Y, 4);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_vignette_and_the_frame_rate_label_follow_the_settings(bool vignette, bool frameRate)
    {
        var engine = Load(new GameSettings { Vignette = vignette, FrameRateLabel = frameRate });
        var volume = engine.Scenes.Active.Objects.First(o => !o.IsDestroyed && o.Find<PostProcessingVolume>() is not null).Find<PostProcessingVolume>()!;
        Assert.Equal(vignette, volume.Vignette!.Enabled);
        // ActiveSelf is the label's own switch, whatever its parents' state.
        var fps = engine.Scenes.Active.Roots.Single(r => r.Name == "LevelKit").FindByPath("HUD/FPS")!;
        Assert.Equal(frameRate, fps.ActiveSelf);
    }
}
