/*
 * Drives the level kit's buttons and labels on loaded levels, with no front end. A test loads a
 * level, runs a number of frames, presses buttons by their path under the "LevelKit" root, then
 * runs at least one more frame before it reads screens, labels and the time scale. Loading resets
 * the game's static state, which the tests share, so the class sits in the "game statics"
 * collection, whose tests xUnit runs one after another.
 */
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>The level kit's screens and buttons, on a real level.</summary>
[Collection("game statics")]
public sealed class LevelKitTests
{
    /// <summary>
    /// Resets the game statics and builds a new engine, so call it once, at the start of a test: a
    /// second call would reset the statics under the first engine.
    /// </summary>
    private static Engine LoadLevel(string scene) => RealLevel.Load(scene);

    /// <summary>
    /// Looks in the scene that is active at the time of the call, so after a restart the same path
    /// gives the new level's object. Switched-off objects are found too, which the checks on hidden
    /// screens need.
    /// </summary>
    private static SceneObject Find(Engine engine, string path)
    {
        // Single also fails the test if the scene has two such roots.
        var kit = engine.Scenes.Active.Roots.Single(r => r.Name == "LevelKit");
        return kit.FindByPath(path) ?? throw new InvalidOperationException($"the kit has no {path}");
    }

    /// <summary>
    /// Asserts the button's own answer, so a refused press fails here with its path and not later
    /// as an unchanged screen.
    /// </summary>
    private static void Press(Engine engine, string path) => Assert.True(Find(engine, path).Find<Button>()!.Press(), path + " did not take the press");

    [Fact]
    public void Pause_freezes_the_level_behind_its_screen_and_resume_lets_it_go_on()
    {
        var engine = LoadLevel("E0");
        engine.Run(10);
        var pause = Find(engine, "Screens/Pause");
        Assert.False(pause.ActiveSelf);

        Press(engine, "Canvas/Pause");
        engine.Run(1);
        Assert.True(pause.ActiveInHierarchy);
        Assert.Equal(0f, engine.Time.TimeScale);
        // Frozen time is checked through the countdown's text: it must stay the same for 120
        // frames, twice the 60 that are enough to change it after Resume.
        var countdown = Find(engine, "HUD/Countdown/Text").Find<TextLabel>()!;
        string shown = countdown.Text;
        engine.Run(120);
        Assert.Equal(shown, countdown.Text);

        Press(engine, "Screens/Pause/Panel/Resume");
        engine.Run(1);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, engine.Time.TimeScale);
        engine.Run(60);
        Assert.NotEqual(shown, countdown.Text);
    }

    [Fact]
    public void The_front_ends_view_of_the_level_reads_the_character_coins_and_stopwatch_and_pauses_with_the_levels_buttons()
    {
        var engine = LoadLevel("E0");
        IRunningGame view = new RunningLevel();
        var scene = engine.Scenes.Active;
        engine.Run(200); // past the countdown: the stopwatch runs
        var player = view.Character(scene);
        Assert.Same(scene.FindObject("Player"), player);
        // Written straight into the character's counter, so the 7 read back must come from that
        // component.
        player!.Find<CoinCounter>()!.coins = 7;
        Assert.Equal(7, view.RunCoins(scene));
        Assert.Equal(Find(engine, "HUD/Stopwatch/Time").Find<TextLabel>()!.Text, view.StopwatchText(scene));
        // The comparison above would also hold with both texts at zero; this rules out a stopwatch
        // that never started.
        Assert.NotEqual("00:00.00", view.StopwatchText(scene));

        Assert.True(view.Pause(scene));
        engine.Run(1);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(Find(engine, "Screens/Pause").ActiveInHierarchy);

        Assert.True(view.Resume(scene));
        engine.Run(1);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(Find(engine, "Screens/Pause").ActiveSelf);

        // a switched-off character is still the character (the finish); the report says "finished"
        player.SetActive(false);
        Assert.Same(player, view.Character(scene));
    }

    [Fact]
    public void Restart_from_the_pause_screen_starts_the_level_again_running()
    {
        var engine = LoadLevel("E1");
        engine.Run(200);
        // Kept because the name is "E1" before and after: only a different scene object proves a
        // reload.
        var before = engine.Scenes.Active;
        Press(engine, "Canvas/Pause");
        engine.Run(1);
        Press(engine, "Screens/Pause/Panel/Restart");
        engine.Run(2); // the load at the end of a frame, the new level's start hooks in the next
        Assert.NotSame(before, engine.Scenes.Active);
        Assert.Equal("E1", engine.Scenes.ActiveName);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(Find(engine, "Screens/Pause").ActiveSelf);
        // The 200 frames had used up the countdown, so "3" shows that it began anew.
        Assert.Equal("3", Find(engine, "HUD/Countdown/Text").Find<TextLabel>()!.Text);
    }

    [Fact]
    public void The_frame_rate_label_is_switched_on_and_off_from_the_pause_screen()
    {
        var engine = LoadLevel("E0");
        engine.Run(2);
        var fps = Find(engine, "HUD/FPS");
        Assert.False(fps.ActiveSelf);

        Press(engine, "Canvas/Pause");
        // The test never presses Resume, so the label has to switch on and off while the level is
        // paused.
        Press(engine, "Screens/Pause/Panel/Fps");
        engine.Run(2);
        Assert.True(fps.ActiveInHierarchy);
        Assert.EndsWith(" FPS", fps.Find<TextLabel>()!.Text);

        Press(engine, "Screens/Pause/Panel/Fps");
        engine.Run(1);
        Assert.False(fps.ActiveSelf);
    }

    [Theory]
    [InlineData("E0")]
    [InlineData("E1")]
    [InlineData("E2")]
    [InlineData("E10")]
    [InlineData("E17")]
    public void Every_level_starts_with_the_countdown_of_three_and_its_screens_hidden(string scene)
    {
        // One frame only: later the countdown would have moved on from "3".
        var engine = LoadLevel(scene);
        engine.Run(1);
        Assert.Equal("3", Find(engine, "HUD/Countdown/Text").Find<TextLabel>()!.Text);
        Assert.True(Find(engine, "HUD/Countdown/Border").ActiveInHierarchy);
        Assert.False(Find(engine, "Screens/GameOver").ActiveSelf);
        Assert.False(Find(engine, "Screens/LevelComplete").ActiveSelf);
        Assert.True(Find(engine, "Canvas").ActiveInHierarchy);
        Assert.Equal(0, engine.HookErrors);
    }

    [Fact]
    public void Fake_ground_turns_see_through_while_the_character_is_behind_it_and_back_when_it_leaves()
    {
        var engine = LoadLevel("E0");
        engine.Run(2);
        // Single holds E0 to exactly one object with this tag.
        var layer = engine.Scenes.Active.Objects.Single(o => o.Tag == "FakeGround").Find<TileLayerRenderer>()!;
        var player = engine.Scenes.Active.FindObject("Player")!;
        Assert.Equal(255, layer.Color.A);

        // Set directly instead of walked; the 30 frames that follow give the layer time to change.
        player.Transform.Position = new System.Numerics.Vector3(225.5f, 7.2f, 0); // in the hidden room at the end of the level
        engine.Run(30);
        // About a quarter to a half of 255: both a fully hidden and an opaque layer fail.
        Assert.InRange(layer.Color.A, 60, 120);

        player.Transform.Position = new System.Numerics.Vector3(236f, 7.2f, 0); // out again, on the way to the flag
        engine.Run(30);
        Assert.Equal(255, layer.Color.A);
        Assert.Equal(0, engine.HookErrors);
    }
}
