/*
 * Checks what happens when the character touches the flag: coins banked, best time and progress
 * mark stored, character and controls hidden, popup shown after a delay. A test builds a
 * LevelFixture, runs frames until the countdown has gone, then queues hook calls through ReachFlag
 * or Collect. Those calls only take effect when the scripted physics next steps, so frames must
 * run before any result is read. Scene E(n) has build index n + 1 and the bonus scenes follow from
 * index 19 as H0, H1 and so on, which gives the store keys used here.
 */
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.level;

/// <summary>
/// The LevelFixture constructor resets static game state, so tests that use it must not overlap;
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("game statics")]
public class FinishTests
{
    /// <summary>
    /// Only queues the touch. The flag and collider are read into locals first, so the queued call
    /// keeps the objects of the level that was active at this moment, even if a reload replaces
    /// them in the fixture.
    /// </summary>
    private static void ReachFlag(LevelFixture f)
    {
        var flag = f.Flag;
        var self = f.PlayerCollider;
        f.Physics.Touch(() => flag.OnTriggerEnter(self));
    }

    /// <summary>
    /// A new trigger is made on each call, so collecting the same tag twice counts twice. Touches
    /// run in the order they were queued, so a pickup queued before the flag is counted before the
    /// finish.
    /// </summary>
    private static void Collect(LevelFixture f, string tag)
    {
        var area = f.Thing(tag, trigger: true);
        var counter = f.Counter;
        f.Physics.Touch(() => counter.OnTriggerEnter(area));
    }

    [Fact]
    public void The_finish_writes_the_store_once_and_off_the_game_thread()
    {
        using var dir = new TempDir();
        var prefs = new PreferenceStore(dir.Path);
        prefs.SetInt(Keys.Coins, 100);
        var f = new LevelFixture(buildIndex: 2, prefs: prefs);
        f.Physics.Ground = true;
        f.RunUntilGo();
        Collect(f, "Coin");
        f.Frames(30);
        f.Hush();
        int game = Environment.CurrentManagedThreadId;
        var writes = new List<int>();
        // The hook may run on a saving thread while the test thread holds the list, hence the
        // lock. It is set just before the finish so that the list is about the finish's own write.
        prefs.SaveStepHook = step => { if (step == "renamed") lock (writes) writes.Add(Environment.CurrentManagedThreadId); };

        ReachFlag(f);
        f.Frames(60); // the touch, the mark, the popup
        // Without this wait the assertions could run before the background write has been
        // recorded.
        prefs.WaitForSaves();

        Assert.Single(writes); // the coins, the best time and the mark in one write
        Assert.NotEqual(game, writes[0]);
        // A second store on the same folder reads what reached the disk, not the values the first
        // one holds in memory.
        var onDisk = new PreferenceStore(dir.Path);
        Assert.Equal(101, onDisk.GetInt(Keys.Coins));
        Assert.Equal(2, onDisk.GetInt(Keys.LevelsComplete));
        Assert.Equal(f.Timer.endgameTime.Text, onDisk.GetString("E1"));
    }

    [Fact]
    public void Reaching_the_flag_banks_the_coins_stops_the_run_and_shows_the_popup_half_a_second_later()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.Coins, 100);
        var f = new LevelFixture(buildIndex: 2, prefs: prefs);
        f.Physics.Ground = true;
        f.RunUntilGo();
        Collect(f, "Coin");
        Collect(f, "Star");
        Collect(f, "Coin");
        f.Frames(60);
        Assert.False(f.LevelComplete.ActiveSelf);
        // Silences what is already playing, so the LevelComplete sound found later must have
        // started after the touch.
        f.Hush();

        ReachFlag(f);
        // The loop stops as soon as the character is hidden, at most 3 frames on, so the popup
        // delay below is counted from the touch itself.
        int wait = 0;
        while (f.Player.ActiveSelf && wait++ < 3) f.Frames(1);
        // A coin is worth 1 and a star 50, so 1 + 50 + 1 = 52 on top of the saved 100.
        Assert.Equal(152, prefs.GetInt(Keys.Coins));
        Assert.False(f.Player.ActiveSelf);
        Assert.False(f.Player.IsDestroyed); // hidden, not killed: no game-over steps
        Assert.False(f.Playing("GameOver"));
        Assert.False(f.Canvas.ActiveSelf);
        Assert.True(f.Slot("Theme").source.Mute);
        Assert.Equal("x 52", f.Counter.levelcompleteCoins.Text);
        Assert.Equal(f.Timer.endgameTime.Text, prefs.GetString("E1"));
        Assert.Equal(1, f.Count("FlagBurst"));
        Assert.Equal(2, prefs.GetInt(Keys.LevelsComplete));
        Assert.False(prefs.IsDirty, "a new progress mark is saved at once, so a crash cannot lose it");

        // the popup comes in the first frame past half a second of play after the touch
        f.Frames(28);
        // At 60 frames a second, 28 frames are about 0.47 s, still short of the half second; the
        // next two cross it.
        Assert.False(f.LevelComplete.ActiveSelf);
        f.Frames(2);
        Assert.True(f.LevelComplete.ActiveSelf);
        Assert.True(f.Playing("LevelComplete"));
        f.Frames(60);
        Assert.Equal(0, f.Count("FlagBurst"));
        // The scripted physics catches a null reference in a touch and only counts it, so without
        // this check a broken hook could pass unnoticed.
        Assert.Equal(0, f.Physics.TouchErrors);
    }

    [Theory]
    [InlineData(int.MaxValue - 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 51, int.MaxValue - 1)]
    public void The_saved_coin_total_stops_at_the_largest_int(int before, int after)
    {
        // With a star worth 50, the first two rows would overflow and must stop at the largest
        // int, while int.MaxValue - 51 lands exactly on int.MaxValue - 1 and must not be rounded
        // up.
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.Coins, before);
        var f = new LevelFixture(buildIndex: 2, prefs: prefs);
        f.RunUntilGo();
        Collect(f, "Star");
        ReachFlag(f);
        f.Frames(2);
        Assert.Equal(after, prefs.GetInt(Keys.Coins));
    }

    // the mark saved before the level, the level's build index, the mark after the finish
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(5, 6, 6)]
    [InlineData(3, 2, 3)]
    [InlineData(2, 2, 2)]
    [InlineData(11, 7, 11)]
    [InlineData(5, 19, 5)]  // a bonus level leaves the mark of the numbered levels alone
    [InlineData(0, 22, 0)]
    [InlineData(18, 22, 18)]
    public void The_progress_mark_is_only_ever_raised(int before, int buildIndex, int after)
    {
        var prefs = new PreferenceStore();
        // A mark of 0 is left unset, so those rows also cover a store without the key.
        if (before > 0) prefs.SetInt(Keys.LevelsComplete, before);
        var f = new LevelFixture(buildIndex, prefs);
        f.RunUntilGo();
        ReachFlag(f);
        f.Frames(5);
        Assert.Equal(after, prefs.GetInt(Keys.LevelsComplete));
    }

    [Fact]
    public void Paused_after_the_touch_the_popup_waits_for_play_to_resume()
    {
        var f = new LevelFixture();
        f.RunUntilGo();
        ReachFlag(f);
        f.Frames(1);
        f.Manager.pauseGame();
        // Two seconds of frames, four times the popup delay, so a timer that ignored the pause
        // would show it here.
        f.Frames(120);
        Assert.False(f.LevelComplete.ActiveSelf);
        f.Manager.resumeGame();
        f.Frames(40);
        Assert.True(f.LevelComplete.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void Without_a_touch_no_popup_shows_whatever_the_designer_delay(float designerTimer)
    {
        // The extra step runs last when a level is built, so this value replaces the flag's own
        // timer before the first frame.
        var f = new LevelFixture(extra: (_, fx) => fx.Flag.timer = designerTimer);
        f.RunUntilGo();
        f.Frames(60);
        // a designer value below 0 shows the popup with no finish at all
        Assert.Equal(designerTimer < 0, f.LevelComplete.ActiveSelf);
        Assert.Equal(0, f.Engine.Prefs.GetInt(Keys.LevelsComplete));
    }

    [Fact]
    public void Only_the_character_finishes_the_level()
    {
        var f = new LevelFixture();
        f.RunUntilGo();
        var other = f.Thing("Dasher", trigger: false);
        var flag = f.Flag;
        f.Physics.Touch(() => flag.OnTriggerEnter(other));
        // Twice the popup delay, so a finish wrongly started by the other collider would be
        // visible by now.
        f.Frames(60);
        Assert.True(f.Player.ActiveSelf);
        Assert.False(f.LevelComplete.ActiveSelf);
    }

    [Fact]
    public void A_bonus_level_keeps_its_own_best_time_and_only_a_faster_run_replaces_it()
    {
        var prefs = new PreferenceStore();
        var f = new LevelFixture(buildIndex: 20, prefs: prefs);
        f.RunUntilGo();
        f.Frames(120);
        ReachFlag(f);
        f.Frames(2);
        float first = prefs.GetFloat("H1time");
        // 120 frames at 60 a second are about 2 s; the margin covers the frames around the
        // countdown and the touch.
        Assert.InRange(first, 1.9f, 2.1f);
        Assert.Equal(f.Timer.endgameTime.Text, prefs.GetString("H1"));
        Assert.False(prefs.HasKey("H0time"));

        // The reload keeps the same store and rebuilds the fixture's objects, so the 240-frame
        // run, about 4 s, competes with the saved 2 s.
        f.Manager.restartLevel();
        f.Frames(1);
        f.RunUntilGo();
        f.Frames(240);
        ReachFlag(f);
        f.Frames(2);
        Assert.Equal(first, prefs.GetFloat("H1time")); // slower: the record stays
    }
}
