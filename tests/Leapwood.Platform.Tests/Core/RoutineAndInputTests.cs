/*
 * Checks in which frame routines resume and in which frame button and axis input becomes visible.
 * A test builds its own engine, and most put one recording behaviour into an ad hoc scene, drive
 * it with Run and compare what it recorded with the expected frames. Ticker records from inside a
 * routine, InputWatcher from the per-frame hook. Input given between two runs shows up in the next
 * frame that runs, so the order of Run, Press and Release calls is part of what is tested.
 */
using Leapwood.Platform;

namespace Leapwood.Platform.Tests.Core;

public sealed class Ticker : Behaviour
{
    public List<(string what, long frame, float time)> marks = new();
    public float wait = 0.7f;

    public override void OnStart() => StartRoutine(Run());

    /// <summary>
    /// A mark is added only once the wait before it is over, so the length of marks tells how far
    /// the routine has come: 1 while waiting, 2 after the wait, 3 one frame later.
    /// </summary>
    private IEnumerator<Wait> Run()
    {
        marks.Add(("begin", Time.FrameCount, Time.TimeSinceStart));
        yield return Wait.Seconds(wait);
        marks.Add(("after wait", Time.FrameCount, Time.TimeSinceStart));
        yield return Wait.NextFrame;
        marks.Add(("next frame", Time.FrameCount, Time.TimeSinceStart));
    }
}

public sealed class InputWatcher : Behaviour
{
    public List<string> seen = new();

    public override void OnFrame()
    {
        // The order of these checks fixes the order of entries within one frame: a fresh press
        // gives pressed, then held.
        if (Input.WasPressed("Jump")) seen.Add($"{Time.FrameCount}:pressed");
        if (Input.WasReleased("Jump")) seen.Add($"{Time.FrameCount}:released");
        if (Input.IsHeld("Jump")) seen.Add($"{Time.FrameCount}:held");
    }
}

public class RoutineAndInputTests
{
    private static Engine NewEngine() => new(log: new GameLog { Output = null });

    private static T Single<T>(Engine engine) where T : Behaviour, new()
    {
        T b = null!;
        // The callback must run before LoadAdHoc returns, because b is handed back straight after
        // it.
        engine.Scenes.LoadAdHoc("test", scene => b = scene.CreateObject("o").Add<T>());
        return b;
    }

    [Fact]
    public void A_wait_resumes_in_the_first_frame_after_its_scaled_seconds_and_a_frame_wait_in_the_next()
    {
        var engine = NewEngine();
        var t = Single<Ticker>(engine);
        engine.Run(100);
        Assert.Equal(3, t.marks.Count);
        var (_, f0, t0) = t.marks[0];
        var (_, f1, t1) = t.marks[1];
        var (_, f2, _) = t.marks[2];
        Assert.Equal(1, f0);
        Assert.Equal(f0 + 42, f1); // 0.7 s at 60 frames per second
        // A wait can only end on a frame, so it may overshoot by up to one frame, but fall short
        // only by rounding.
        Assert.InRange(t1 - t0, 0.7f - 1e-4f, 0.7f + 1f / 60);
        Assert.Equal(f1 + 1, f2);
    }

    [Fact]
    public void A_paused_game_holds_waits_and_resumes_them_with_the_remaining_time()
    {
        var engine = NewEngine();
        var t = Single<Ticker>(engine);
        // The routine begins in frame 1, so ten frames use up 9 of the 42 frames of waiting. The
        // 500 paused frames add nothing, 31 more make 40, and the last 2 complete the 42.
        engine.Run(10);
        engine.Time.TimeScale = 0;
        engine.Run(500);
        Assert.Single(t.marks);
        engine.Time.TimeScale = 1;
        engine.Run(31);
        Assert.Single(t.marks);
        engine.Run(2);
        Assert.Equal(2, t.marks.Count);
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_destroyed()
    {
        var engine = NewEngine();
        var t = Single<Ticker>(engine);
        engine.Run(5);
        engine.Scenes.Active.Destroy(t.Owner);
        engine.Run(100);
        Assert.Single(t.marks);
    }

    [Fact]
    public void Presses_and_releases_are_reported_in_the_frame_after_they_happen()
    {
        var engine = NewEngine();
        var w = Single<InputWatcher>(engine);
        engine.Run(2);           // frames 1, 2
        engine.Input.Press("Jump");
        engine.Run(1);           // frame 3 sees the press
        engine.Run(1);           // frame 4: still held, no new press
        engine.Input.Release("Jump");
        engine.Run(2);           // frame 5 sees the release
        Assert.Equal(new[] { "3:pressed", "3:held", "4:held", "5:released" }, w.seen);
    }

    [Fact]
    public void A_forced_release_counts_as_a_release_even_when_the_button_was_up()
    {
        var engine = NewEngine();
        var w = Single<InputWatcher>(engine);
        engine.Run(1);
        engine.Input.ForceRelease("Jump");
        engine.Run(1);
        engine.Input.Press("Jump");
        engine.Run(1);
        engine.Input.ForceRelease("Jump");
        // The second frame shows that the release is reported once and does not linger.
        engine.Run(2);
        Assert.Equal(new[] { "2:released", "3:pressed", "3:held", "4:released" }, w.seen);
        Assert.False(engine.Input.IsHeld("Jump"));
    }

    [Fact]
    public void A_tap_inside_one_frame_reports_both_press_and_release()
    {
        var engine = NewEngine();
        var w = Single<InputWatcher>(engine);
        engine.Run(1);
        engine.Input.Press("Jump");
        engine.Input.Release("Jump");
        engine.Run(1);
        // There is no held entry, because the button is already up again when the frame looks at
        // it.
        Assert.Equal(new[] { "2:pressed", "2:released" }, w.seen);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-2f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void Axes_are_clamped_and_latched(float raw, float seen)
    {
        var engine = NewEngine();
        engine.Input.SetAxis("Horizontal", raw);
        // The axis still reads 0 here, since a new value only becomes visible with the next step.
        Assert.Equal(0f, engine.Input.GetAxis("Horizontal"));
        engine.Step(1.0 / 60);
        Assert.Equal(seen, engine.Input.GetAxis("Horizontal"));
    }
}
