/*
 * Checks the level timer in two ways: the formatting of a time as text, and the countdown,
 * stopwatch and best-time record of a running level. The level tests build a LevelFixture, advance
 * it by whole frames of 1/60 s and read the labels and preferences the timer wrote, so expected
 * times are frame counts. A run goes from countdown to GO, then the stopwatch, then EndTimer,
 * which decides about the record. Tests that span several steps pass one PreferenceStore in and
 * inspect it afterwards.
 */
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.level;

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other, which matters
/// because the game keeps static state that these tests share.
/// </summary>
[Collection("game statics")]
public class TimerTests
{
    [Theory]
    [InlineData(61.5f, "01:01.50")]
    [InlineData(0.999f, "00:00.99")]    // hundredths are cut, not rounded
    [InlineData(0.9996f, "00:01.00")]   // ...after rounding to the millisecond
    [InlineData(3599.994f, "59:59.99")]  // below an hour: as always
    [InlineData(3600f, "1:00:00.00")]    // from an hour on the hours come in front
    [InlineData(3693.28f, "1:01:33.28")]
    [InlineData(3725.5f, "1:02:05.50")]
    [InlineData(36000f * 3 + 5f, "30:00:05.00")]
    [InlineData(0f, "00:00.00")]
    [InlineData(59.999f, "00:59.99")]
    public void Time_text_shows_minutes_seconds_and_hundredths(float seconds, string text)
    {
        // ToDuration rounds to whole milliseconds first and Format then cuts to hundredths. So
        // 0.9996 becomes 1.000 s and shows 00:01.00, while 0.999 stays 999 ms and shows 00:00.99.
        Assert.Equal(text, TimeText.Format(TimeText.ToDuration(seconds)));
        Assert.Equal(0, TimeText.ToDuration(seconds).Ticks % TimeSpan.TicksPerMillisecond);
        // the stopwatch writes the same text into a buffer, frame after frame
        var buffer = new char[TimeText.MaxLength];
        // The buffer overload returns the number of characters written, and the string is built
        // from just those, since the buffer has room for the longest text.
        Assert.Equal(text, new string(buffer, 0, TimeText.Format(TimeText.ToDuration(seconds), buffer)));
    }

    /// <summary>What the countdown shows at a given number of 1/60 s frames.</summary>
    private static string Shown(TimeControler t) => t.countdownText.Owner.ActiveSelf ? t.countdownText.Text : "(gone)";

    [Fact]
    public void From_3_the_countdown_shows_a_number_every_0_7_seconds_then_GO_then_the_stopwatch_runs()
    {
        // With a start of 3 there are four steps of 42 frames (3, 2, 1, GO!), so the label goes at
        // frame 1 + 4 * 42 = 169.
        var f = new LevelFixture(countdown: 3);
        Assert.Equal("scene text", f.Timer.endgameTime.Text);
        var seen = new List<(int frame, string text)>();
        string last = "";
        bool themeBefore2 = false;
        for (int frame = 1; frame <= 200; frame++)
        {
            f.Frames(1);
            if (f.Timer.countdownTime > 2 && f.Playing("Theme")) themeBefore2 = true;
            string now = Shown(f.Timer);
            // Only changes are recorded, with the frame they were first seen in. The empty start
            // value makes the first number count as a change.
            if (now != last) seen.Add((frame, now));
            last = now;
            if (frame < 168) Assert.Equal("00:00.00", f.Timer.timeCounter.Text);
        }
        // 0.7 s is 42 frames
        Assert.Equal(new[] { (1, "3"), (43, "2"), (85, "1"), (127, "GO!"), (169, "(gone)") }, seen);
        Assert.False(f.Border.ActiveSelf);
        Assert.False(themeBefore2);
        Assert.True(f.Playing("Theme")); // started when the countdown showed 2
        // the stopwatch has run 32 frames, its first step in the frame the countdown went
        Assert.Equal(TimeText.Format(TimeText.ToDuration(32 / 60f)), f.Timer.timeCounter.Text);
        // The end screen's label held the scene's text at the start and follows the stopwatch once
        // that runs.
        Assert.Equal(f.Timer.timeCounter.Text, f.Timer.endgameTime.Text);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Start_values_below_2_never_start_the_level_music_and_2_starts_it_at_once(int start, bool music)
    {
        var f = new LevelFixture(countdown: start);
        f.Frames(1);
        Assert.Equal(start == 0 ? "GO!" : start.ToString(), f.Timer.countdownText.Text);
        Assert.Equal(music, f.Playing("Theme"));
        // One frame has already run, so this reaches the first frame without the label: for a
        // start of 2, frame 1 + 42 * 3 = 127.
        f.Frames(42 * (start + 1));
        Assert.False(f.Timer.countdownText.Owner.ActiveSelf);
        Assert.Equal(music, f.Playing("Theme"));
    }

    [Fact]
    public void Pausing_freezes_the_countdown_and_the_stopwatch()
    {
        var f = new LevelFixture(countdown: 1);
        f.Frames(10);
        f.Manager.pauseGame();
        // 300 frames are far more than the 42 that a number stays up, so a countdown still running
        // would have moved on.
        f.Frames(300);
        Assert.Equal("1", f.Timer.countdownText.Text);
        f.Manager.resumeGame();
        // 110 unpaused frames have now run. The countdown took 84 of them (1 and GO!), which
        // leaves about 26 for the stopwatch.
        f.Frames(100);
        string shown = f.Timer.timeCounter.Text;
        Assert.NotEqual("00:00.00", shown);
        f.Manager.pauseGame();
        f.Frames(300);
        Assert.Equal(shown, f.Timer.timeCounter.Text);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
    }

    private static void RunFor(LevelFixture f, int frames)
    {
        f.RunUntilGo();
        f.Frames(frames);
    }

    // a first run of 300 frames sets the record; a second run is faster, as fast, or slower
    [Theory]
    [InlineData(290, true)]
    [InlineData(300, false)]
    [InlineData(310, false)]
    public void The_best_time_is_kept_only_when_the_level_has_none_or_the_run_was_faster(int secondRun, bool replaced)
    {
        var prefs = new PreferenceStore();
        // Build index 4 is level E3, whose record is a pair of keys: E3 for the text and E3time
        // for the seconds.
        var f = new LevelFixture(buildIndex: 4, prefs: prefs);
        RunFor(f, 300);
        f.Timer.EndTimer();
        Assert.True(prefs.SaveRequested, "a save asked for");
        f.Frames(1);
        Assert.False(prefs.IsDirty, "saved at the end of the frame");
        string firstText = f.Timer.endgameTime.Text;
        float firstSeconds = prefs.GetFloat("E3time");
        Assert.Equal(firstText, prefs.GetString("E3"));
        Assert.InRange(firstSeconds, 4.9f, 5.1f);
        // A marker in place of the text shows whether the second run writes the key, even if it
        // would write the same time.
        prefs.SetString("E3", "kept");

        f.Manager.restartLevel();
        f.Frames(1);
        RunFor(f, secondRun);
        f.Timer.EndTimer();
        f.Frames(1);
        Assert.False(prefs.IsDirty, "saved in every case");
        if (replaced)
        {
            Assert.Equal(f.Timer.endgameTime.Text, prefs.GetString("E3"));
            Assert.True(prefs.GetFloat("E3time") < firstSeconds);
        }
        else
        {
            Assert.Equal("kept", prefs.GetString("E3"));
            Assert.Equal(firstSeconds, prefs.GetFloat("E3time"));
        }
        // only this level's pair is touched
        Assert.Equal(new[] { "E3", "E3time" }, prefs.Keys.Where(k => k.StartsWith('E')).Order());
    }

    [Fact]
    public void The_stopwatch_stops_at_the_finish_and_keeps_its_last_time()
    {
        var f = new LevelFixture();
        RunFor(f, 100);
        f.Timer.EndTimer();
        string shown = f.Timer.timeCounter.Text;
        f.Frames(100);
        Assert.Equal(shown, f.Timer.timeCounter.Text);
        Assert.Equal(shown, f.Timer.endgameTime.Text);
        Assert.Equal(shown, f.Engine.Prefs.GetString("E0"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    public void Outside_the_numbered_levels_no_record_is_kept_but_progress_is_still_saved(int buildIndex)
    {
        var prefs = new PreferenceStore();
        var f = new LevelFixture(prefs: prefs);
        f.Engine.Scenes.LoadAdHoc("Extra", f.Build, buildIndex);
        RunFor(f, 60);
        // An unsaved coin count makes the store dirty, so a clean store afterwards proves that
        // EndTimer led to a save even without a record.
        prefs.SetInt(Keys.Coins, 5);
        f.Timer.EndTimer();
        f.Frames(1);
        Assert.False(prefs.IsDirty);
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith('E'));
    }
}
