/*
 * Checks the ways out of a level and the watcher that brings up the game-over screen. Navigation
 * calls only request a load, so a frame has to run before the active scene is read. The screen
 * tests either kill the character through a queued contact, remove it directly, or finish the
 * level, then count frames at 60 a second. The watcher forces the screen on while its timer is
 * between 1.5 and -1.
 */
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.level;

[Collection("game statics")]
public class NavigationTests
{
    [Theory]
    [InlineData(1, "E1")]
    [InlineData(5, "E5")]
    [InlineData(6, "E10")]   // from level 6 the way leads to the dragon, build index 11
    [InlineData(7, "E7")]
    [InlineData(10, "E10")]
    [InlineData(17, "E17")]
    [InlineData(18, "H0")]       // the last numbered level leads on to the bonus levels
    [InlineData(21, "H3")]
    [InlineData(22, "MainMenu")] // after the last scene of the list there is nothing more: back to the menu
    public void Next_level_follows_the_build_index(int from, string loaded)
    {
        // Scene E(n) has build index n + 1, so leaving index 1 loads index 2, E1, and leaving 18
        // loads 19, H0. Index 6 jumps to 11, the same scene that index 10 reaches in the normal
        // order.
        var f = new LevelFixture(from);
        f.Frames(1);
        f.Manager.loadNextLeve();
        f.Frames(1);
        Assert.Equal(loaded, f.Engine.Scenes.ActiveName);
    }

    [Theory]
    [InlineData("restartLevel")]
    [InlineData("Restart")]
    public void Both_restarts_reload_the_current_level(string action)
    {
        var f = new LevelFixture(3);
        f.RunUntilGo();
        // The reloaded level has the same name and index, so only the identity of the scene object
        // shows that it was built again.
        var before = f.Scene;
        // The Level object carries both LevelManagementScript and RestartGame, so calling by name
        // reaches either restart without picking a component.
        f.Scene.FindObject("Level")!.Invoke(action);
        f.Frames(1);
        Assert.NotSame(before, f.Scene);
        Assert.Equal(("E2", 3), (f.Engine.Scenes.ActiveName, f.Engine.Scenes.ActiveBuildIndex));
        Assert.True(f.Timer.countdownText.Owner.ActiveSelf); // a fresh run
    }

    [Fact]
    public void Pausing_then_leaving_for_the_menu_keeps_the_pause_and_restarting_resets_it()
    {
        var f = new LevelFixture(2);
        f.Frames(1);
        f.Manager.pauseGame();
        f.Manager.loadMainMenu();
        // Frames still run at time scale 0, so the requested load goes through while the game is
        // paused.
        f.Frames(1);
        Assert.Equal("MainMenu", f.Engine.Scenes.ActiveName);
        Assert.Equal(0f, f.Engine.Time.TimeScale);

        var g = new LevelFixture(2);
        g.Frames(1);
        g.Manager.pauseGame();
        g.Manager.restartLevel();
        g.Frames(2);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void After_a_death_the_game_over_screen_shows_at_once_and_stays()
    {
        var f = new LevelFixture();
        f.RunUntilGo();
        var trap = f.Thing("Traps", trigger: false);
        var health = f.Health;
        var self = f.PlayerCollider;
        // Goes through the health hook, so this is a real death and not just a missing character.
        f.Physics.Touch(() => health.OnContactEnter(new Contact().Set(self, trap, default, default)));
        f.Frames(3);
        Assert.True(f.GameOver.ActiveSelf);
        Assert.False(f.Canvas.ActiveSelf);
        // Ten seconds, well past the time in which the watcher could still turn the screen on.
        f.Frames(600);
        Assert.True(f.GameOver.ActiveSelf);
    }

    // the designer timer and the seconds without the character before the screen shows
    [Theory]
    [InlineData(3f, 1.5f)]
    [InlineData(1.5f, 0f)]
    public void A_character_that_is_just_gone_brings_up_the_game_over_screen_after_the_designer_delay(float timer, float delay)
    {
        // The screen shows once the timer has fallen to 1.5, so a start of 3 waits 1.5 s, about 90
        // frames, and a start of 1.5 waits none.
        var f = new LevelFixture(extra: (_, fx) => fx.GameOverScreen.timer = timer);
        f.RunUntilGo();
        f.Scene.Destroy(f.Player); // gone without a death: only the watcher reacts
        f.Frames(1);
        int framesToShow = 0;
        // The cap ends the loop if the screen never shows, and the range check then fails. One
        // frame either way is allowed for rounding.
        while (!f.GameOver.ActiveSelf && framesToShow < 1000) { f.Frames(1); framesToShow++; }
        Assert.InRange(framesToShow, (int)(delay * 60) - 1, (int)(delay * 60) + 1);
        Assert.False(f.Canvas.ActiveSelf);
    }

    [Fact]
    public void The_screen_is_only_forced_on_until_the_timer_reaches_minus_one()
    {
        var f = new LevelFixture();
        f.RunUntilGo();
        f.Scene.Destroy(f.Player);
        f.Frames(2);
        Assert.True(f.GameOver.ActiveSelf);
        f.GameOver.SetActive(false);
        f.Frames(1);
        Assert.True(f.GameOver.ActiveSelf);     // shown again while the timer runs
        // From 1.5 down to -1 takes 2.5 s, so 3 s of frames surely leave the window before the
        // screen is switched off again.
        f.Frames(60 * 3);
        f.GameOver.SetActive(false);
        f.Frames(5);
        Assert.False(f.GameOver.ActiveSelf);    // 2.5 s later nothing turns it on again
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void A_designer_timer_inside_the_window_shows_the_screen_with_the_character_alive(float timer)
    {
        // Both values already lie between 1.5 and -1, so the first frame shows the screen, but the
        // controls stay because the character is still there.
        var f = new LevelFixture(extra: (_, fx) => fx.GameOverScreen.timer = timer);
        f.Frames(1);
        Assert.True(f.GameOver.ActiveSelf);
        Assert.True(f.Player.ActiveSelf);
        Assert.True(f.Canvas.ActiveSelf);
    }

    [Fact]
    public void After_a_finish_only_the_controls_hide_and_the_game_over_screen_never_shows()
    {
        var f = new LevelFixture();
        f.RunUntilGo();
        var flag = f.Flag;
        var self = f.PlayerCollider;
        f.Physics.Touch(() => flag.OnTriggerEnter(self));
        // The finish hides the character, which could look like a missing one to the watcher.
        // Checking after every frame for 5 s also catches a screen that only flashes up.
        for (int i = 0; i < 300; i++)
        {
            f.Frames(1);
            Assert.False(f.GameOver.ActiveSelf, $"the game-over screen showed {i + 1} frames after the finish");
        }
        Assert.False(f.Canvas.ActiveSelf);
        Assert.True(f.LevelComplete.ActiveSelf);
        Assert.Equal(0, f.Engine.HookErrors);
    }
}
