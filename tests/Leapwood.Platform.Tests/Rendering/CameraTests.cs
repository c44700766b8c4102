/*
 * Checks how a follow camera steers the game camera: centring, level bounds, damping, dead zone,
 * lens size and noise shake, plus conversion between screen and world points. Build makes an
 * engine with a fixed clock and a small scene, and returns a Rig through which a test moves the
 * player and reads the view centre. A move reaches the view only when a frame runs, so the tests
 * set positions first, then run frames, then assert. ShakeRun wraps that cycle to collect the
 * shake offset of successive frames.
 */
using System.Numerics;
using Leapwood.Platform.Tests.UI;

namespace Leapwood.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>Moves the character in its late-frame hook, the last moment before the camera follows.</summary>
    public sealed class LateMover : Behaviour
    {
        public Vector3 step;

        /// <summary>
        /// Adds the same step per frame without scaling by time, so the distance after n frames is
        /// n times the step.
        /// </summary>
        public override void OnLateFrame() => Transform.Position += step;
    }

    /// <summary>Writes the shake gain in every frame hook, the way the boss camera shake does.</summary>
    public sealed class GainWriter : Behaviour
    {
        public float gain;

        /// <summary>
        /// Looks for the camera on its own object, so it has to be added to the follow camera's
        /// owner, and Noise must be set before the first frame or this throws.
        /// </summary>
        public override void OnFrame() => Owner.Find<FollowCamera>()!.Noise!.AmplitudeGain = gain;
    }

    /// <summary>
    /// Build fills the fields from inside its scene callback. View reads the camera anew at each
    /// call, so a value needed for a later comparison has to be stored first.
    /// </summary>
    private sealed class Rig
    {
        public Engine Engine = null!;
        public SceneObject Player = null!;
        public FollowCamera Follow = null!;
        public Camera Camera = null!;
        public Vector2 View => Camera.Center;
    }

    private static Rig Build(Action<FollowCamera>? setup = null, double frame = 1.0 / 60.0)
    {
        var r = new Rig { Engine = Harness.NewEngine() };
        r.Engine.Clock = new FixedClock(frame);
        r.Engine.Scenes.LoadAdHoc("E3", scene =>
        {
            r.Camera = Harness.AddCamera(scene, ViewRect.Full);
            r.Camera.Owner.Transform.LocalPosition = new Vector3(0, 0, -10);
            r.Player = scene.CreateObject("Player");
            r.Player.Tag = "Player";
            var vcam = scene.CreateObject("ViewCam1");
            r.Follow = vcam.Add<FollowCamera>();
            r.Follow.Follow = r.Player;
            // With no damping and no dead zone the view lands on the player within one frame. The
            // setup callback runs after these lines, so a test can override them.
            r.Follow.Damping = Vector2.Zero;
            r.Follow.DeadZone = Vector2.Zero;
            setup?.Invoke(r.Follow);
        });
        return r;
    }

    public static TheoryData<RectF, Vector2, Vector2> BoundsCases
    {
        get
        {
            // Half the view's width: 7 units of half height at 16:9 give about 12.44. A player at
            // x 99 in a level ending at 100 therefore leaves the centre at 87.56.
            float hw = 7f * 16f / 9f;
            var level = new RectF(0, 0, 100, 20);
            return new()
            {
                { level, new Vector2(5, 3), new Vector2(hw, 7) },
                { level, new Vector2(50, 10), new Vector2(50, 10) },
                { level, new Vector2(99, 19), new Vector2(100 - hw, 13) },
                { level, new Vector2(50, -40), new Vector2(50, 7) },
                { new RectF(0, 0, 10, 10), new Vector2(9, 1), new Vector2(5, 5) }, // smaller than the view: centred
                { new RectF(-30, 0, 200, 10), new Vector2(-100, 3), new Vector2(-30 + hw, 5) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void The_view_stays_inside_the_level_bounds(RectF bounds, Vector2 player, Vector2 expected)
    {
        var r = Build(f => f.Bounds = bounds);
        r.Player.Transform.Position = new Vector3(player, 0);
        r.Engine.Run(2);
        Assert.Equal(expected.X, r.View.X, 3);
        Assert.Equal(expected.Y, r.View.Y, 3);
        Assert.Equal(-10, r.Camera.Transform.Position.Z); // the camera keeps its depth
        var seen = r.Camera.VisibleArea(r.Engine.ScreenSize);
        // A level narrower than the view is centred and shows space beyond both sides, so the
        // edges are compared only when the level can fill the width.
        if (bounds.Width >= seen.Width) Assert.True(seen.X >= bounds.X - 1e-3f && seen.Right <= bounds.Right + 1e-3f);
    }

    [Theory]
    [InlineData(1.0 / 60.0, 60)]
    [InlineData(1.0 / 30.0, 30)]
    [InlineData(1.0 / 144.0, 144)]
    public void Damping_closes_the_gap_at_the_same_pace_at_any_frame_rate(double frame, int framesPerSecond)
    {
        var r = Build(f => f.Damping = new Vector2(0.5f, 0.25f), frame);
        r.Engine.RunFrame(); // the first frame snaps onto the character
        Assert.Equal(Vector2.Zero, r.View);
        r.Player.Transform.Position = new Vector3(10, 10, 0);
        r.Engine.RunFrame();
        // One frame closes 1 - exp(-frame / damping) of the gap: at 60 frames per second about 3.3
        // percent, or 0.33 of the 10 units. The lower limit proves that the view has started to
        // move.
        Assert.InRange(r.View.X, 0.01f, 10 * (1 - MathF.Exp(-(float)frame / 0.5f)) + 1e-3f);
        // One frame has already run since the move, so this completes exactly one second at the
        // given rate.
        r.Engine.Run(framesPerSecond - 1);
        Assert.Equal(10 * (1 - MathF.Exp(-2)), r.View.X, 2);  // one second at 0.5 s damping
        Assert.Equal(10 * (1 - MathF.Exp(-4)), r.View.Y, 2);  // the y axis damps on its own
        // the follow camera's own object carries the same centre
        Assert.Equal(r.View, new Vector2(r.Follow.Transform.Position.X, r.Follow.Transform.Position.Y));
    }

    [Fact]
    public void The_view_waits_until_the_character_leaves_the_dead_zone()
    {
        // The zone is a full size, so the view tolerates 1 unit sideways and 2 units up or down
        // from its centre.
        var r = Build(f => f.DeadZone = new Vector2(2, 4));
        r.Engine.RunFrame();
        var steps = new (Vector2 player, Vector2 view)[]
        {
            (new(0.9f, 1.9f), new(0, 0)),
            (new(-0.9f, -1.9f), new(0, 0)),
            (new(3, 5), new(2, 3)),
            (new(2.5f, 4), new(2, 3)),
            (new(0, 0), new(1, 2)),
        };
        // The steps build on one another. The player at (3, 5) pulls the view just far enough to
        // put him on the zone's edge, (2, 3); going back to (0, 0) then drags it only to (1, 2).
        foreach (var (player, view) in steps)
        {
            r.Player.Transform.Position = new Vector3(player, 0);
            r.Engine.RunFrame();
            Assert.Equal(view.X, r.View.X, 4);
            Assert.Equal(view.Y, r.View.Y, 4);
        }
    }

    [Fact]
    public void The_camera_follows_moves_made_in_late_frame_hooks_in_the_same_frame()
    {
        var r = Build();
        r.Player.Add<LateMover>().step = new Vector3(0.5f, 0.25f, 0);
        r.Engine.Run(4);
        // Four late moves of (0.5, 0.25) sum to (2, 1). A camera that followed before the late
        // hooks would be one move behind, at (1.5, 0.75).
        Assert.Equal(new Vector2(2, 1), r.View);
    }

    [Fact]
    public void The_lens_size_reaches_the_game_camera_and_a_gone_character_leaves_the_view_still()
    {
        var r = Build();
        r.Follow.OrthographicSize = 10.5f;
        r.Player.Transform.Position = new Vector3(4, 2, 0);
        r.Engine.RunFrame();
        Assert.Equal(10.5f, r.Camera.OrthographicSize);
        r.Engine.Scenes.Active.Destroy(r.Player);
        r.Engine.Run(10);
        // The view keeps the last followed position instead of jumping to the origin, and the
        // error count below shows that no hook failed on the missing target.
        Assert.Equal(new Vector2(4, 2), r.View);
        Assert.Equal(0, r.Engine.HookErrors);
    }

    private static List<Vector2> ShakeRun(int seed, float gain, int frames)
    {
        var r = Build(f => f.Noise = new CameraNoise { Seed = seed });
        r.Follow.Owner.Add<GainWriter>().gain = gain;
        r.Player.Transform.Position = new Vector3(20, 5, 0);
        var offsets = new List<Vector2>();
        for (int i = 0; i < frames; i++)
        {
            r.Engine.RunFrame();
            var own = r.Follow.Transform.Position;
            // The follow camera's own object holds the centre without shake, so the difference to
            // the game camera is the shake alone.
            offsets.Add(r.View - new Vector2(own.X, own.Y));
        }
        return offsets;
    }

    [Fact]
    public void The_noise_gain_shakes_the_view_repeatably_and_within_its_strength()
    {
        Assert.All(ShakeRun(1, 0f, 120), o => Assert.Equal(Vector2.Zero, o));

        var shaken = ShakeRun(1, 1.1f, 240);
        // The noise strength of 0.25 units times the gain gives a limit of 0.275 on either axis.
        float limit = 1.1f * 0.25f;
        Assert.All(shaken, o => Assert.True(MathF.Abs(o.X) <= limit + 1e-5f && MathF.Abs(o.Y) <= limit + 1e-5f, $"{o}"));
        Assert.True(shaken.Max(o => MathF.Abs(o.X)) > limit * 0.3f, "the view barely moves");
        Assert.True(shaken.Max(o => MathF.Abs(o.Y)) > limit * 0.3f, "the view barely moves");
        // smooth: no jumps between frames bigger than a fraction of the strength
        for (int i = 1; i < shaken.Count; i++) Assert.True(Vector2.Distance(shaken[i], shaken[i - 1]) < limit * 0.5f);

        // The same seed must replay the identical sequence, and another seed must give a different
        // one.
        Assert.Equal(shaken, ShakeRun(1, 1.1f, 240));
        Assert.NotEqual(shaken, ShakeRun(2, 1.1f, 240));
    }

    [Fact]
    public void The_shake_stands_still_while_paused()
    {
        var r = Build();
        r.Follow.Noise = new CameraNoise { AmplitudeGain = 1.1f };
        r.Engine.Run(30);
        r.Engine.Time.TimeScale = 0;
        // One frame runs at time scale zero before the view is stored, so the comparison covers
        // paused frames only.
        r.Engine.RunFrame();
        var frozen = r.View;
        r.Engine.Run(20);
        Assert.Equal(frozen, r.View);
    }

    [Theory]
    [InlineData(1920, 1080, 0, 0)]
    [InlineData(1280, 720, 300, 200)]
    public void Screen_and_world_points_convert_both_ways(float width, float height, float px, float py)
    {
        var r = Build();
        r.Engine.ScreenSize = new Vector2(width, height);
        // The viewport is set by hand to match the new screen size. Both sizes are 16:9, so the
        // view's centre is also the screen's centre.
        r.Camera.Viewport = Harness.Letterbox(width, height);
        r.Player.Transform.Position = new Vector3(3, 4, 0);
        r.Engine.RunFrame();
        var screen = r.Engine.ScreenSize;
        var centre = r.Camera.WorldToScreen(new Vector2(3, 4), screen);
        Assert.Equal(new Vector2(width / 2, height / 2), centre);
        var back = r.Camera.ScreenToWorld(new Vector2(px, py), screen);
        // Going to world units and back may lose a little to rounding, hence the tolerance of two
        // decimals.
        var again = r.Camera.WorldToScreen(back, screen);
        Assert.Equal(px, again.X, 2);
        Assert.Equal(py, again.Y, 2);
        // the top edge of the view is 7 units above the centre
        Assert.Equal(0, r.Camera.WorldToScreen(new Vector2(3, 11), screen).Y, 2);
    }
}
