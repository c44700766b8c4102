using System.Numerics;
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.progress;

/// <summary>The game's own menu scene, built from the content folder and driven like a player would:
/// clicks at the widgets' places on a 1280 x 720 window, arrows and Enter through the focus.</summary>
internal sealed class ContentMenu
{
    private static readonly ContentLibrary Library =
        new ContentLibrary(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("no content folder"))
            .RegisterAssembly(typeof(LevelLock).Assembly);

    public Engine Engine { get; }
    public List<string> Loads { get; } = new();

    public ContentMenu(PreferenceStore? prefs = null, bool firstVisit = false)
    {
        GameStatics.Reset();
        LogoMainMenu.firstTime = !firstVisit;
        Engine = new Engine(prefs ?? new PreferenceStore(), new GameLog { Output = null }) { ScreenSize = new Vector2(1280, 720) };
        PhysicsSetup.Install(Engine);
        Library.RegisterScenes(Engine);
        // scenes that have no map yet get a bare stand-in, so that loading them is seen
        foreach (var e in Engine.Scenes.Entries.ToList())
            if (e.Build is null) Engine.Scenes.Add(e.Name, s => s.CreateObject("stand-in"));
        Engine.Scenes.LoadRequested += e => Loads.Add(e.Name);
        Assert.True(Engine.Scenes.LoadNow("MainMenu"));
        Frames(1);
    }

    public Scene Scene => Engine.Scenes.Active;

    public UiSystem Ui => UiSystem.For(Engine);

    public void Frames(int n) => Engine.Run(n);

    public SceneObject Object(string path)
    {
        var root = Scene.Roots.First(r => r.Name == "MenuCanvas");
        return root.FindByPath(path) ?? throw new InvalidOperationException($"the menu has no {path}");
    }

    public T Get<T>(string path) where T : class => Object(path).Find<T>()!;

    /// <summary>A mouse click at the middle of a widget; its action runs in the next frame.</summary>
    public void Click(string path) => Click(Object(path));

    public void Click(SceneObject obj)
    {
        string path = obj.Name;
        Assert.True(Ui.TryGetScreenRect(obj, out var px), $"{path} is on no canvas");
        var c = px.Center;
        Ui.PointerDown(c.X, c.Y);
        Ui.PointerUp(c.X, c.Y);
        Frames(1);
    }

    public void Key(UiDirection d) => Ui.Navigate(d);

    public void Enter()
    {
        Ui.Submit();
        Frames(1);
    }

    public string? Focused => Ui.FocusedButton?.Owner.Name;

    /// <summary>Gives the named scene a coming-soon page in place of its map: by default the page of a
    /// level still to come, or the bonus page of scenes/fixtures/BonusSoon.tmj. Every bonus level may
    /// be built by now, so the tests that follow a button to such a page make one.</summary>
    public void ComingSoon(string scene, string map = "scenes/LevelSoon.tmj") => Engine.Scenes.Add(scene, s => Library.BuildScene(s, map));

    public AudioSource Slot(int i) => Get<AudioManager>("AudioManager").sounds[i].source;
}

[Collection("game statics")]
public class MenuSceneTests
{
    [Fact]
    public void The_logo_shows_on_the_first_visit_until_it_times_out_or_is_skipped_and_then_the_menu_music_starts()
    {
        var menu = new ContentMenu(firstVisit: true);
        var logo = menu.Scene.Objects.First(o => o.Name == "Logo");
        Assert.True(logo.ActiveSelf);
        Assert.Equal("Logo", menu.Focused);
        Assert.False(menu.Slot(5).IsPlaying);
        menu.Frames(60 * 4); // the card presses itself after a few seconds
        Assert.False(logo.ActiveSelf);
        Assert.True(menu.Slot(5).IsPlaying);
        Assert.Equal("Level1", menu.Focused);

        // a later visit in the same run: no logo, the music at once; Enter skips the logo on a first visit
        menu.Engine.Scenes.Load("MainMenu");
        menu.Frames(2);
        Assert.False(menu.Scene.Objects.First(o => o.Name == "Logo").ActiveSelf);
        Assert.True(menu.Slot(5).IsPlaying);

        var skipped = new ContentMenu(firstVisit: true);
        skipped.Enter();
        skipped.Frames(1);
        Assert.False(skipped.Scene.Objects.First(o => o.Name == "Logo").ActiveSelf);
        Assert.True(skipped.Slot(5).IsPlaying);
        Assert.Equal(0, menu.Engine.HookErrors + skipped.Engine.HookErrors);
    }

    [Fact]
    public void Levels_open_from_the_grid_with_the_mouse_and_with_arrows_and_enter_and_locked_ones_show_no_number()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("levelsComplete", 6);
        var menu = new ContentMenu(prefs);
        Assert.Equal("7", menu.Get<TextLabel>("Frame/Grid/Level7/Number").Text);
        Assert.Equal("", menu.Get<TextLabel>("Frame/Grid/Level8/Number").Text);
        Assert.True(menu.Get<Button>("Frame/Grid/Level11").Interactable);

        // the focus starts on level 1; the arrows move between open buttons, enter opens the level
        Assert.Equal("Level1", menu.Focused);
        menu.Key(UiDirection.Right);
        Assert.Equal("Level2", menu.Focused);
        menu.Key(UiDirection.Left);
        menu.Key(UiDirection.Down);
        Assert.Equal("Level7", menu.Focused);
        menu.Enter();
        Assert.Equal(["E6"], menu.Loads);

        // the mouse: a locked button loads nothing, an open one loads its level
        menu = new ContentMenu(prefs);
        menu.Click("Frame/Grid/Level9");
        Assert.Empty(menu.Loads);
        menu.Click("Frame/Grid/Level11");
        Assert.Equal(["E10"], menu.Loads);
    }

    [Fact]
    public void On_a_new_game_right_goes_from_level_1_to_level_2_which_says_why_it_is_locked()
    {
        var menu = new ContentMenu();
        var hint = menu.Object("Frame/LockHint/Box");
        Assert.False(hint.ActiveSelf);
        Assert.Equal("Level1", menu.Focused);
        menu.Key(UiDirection.Right);
        Assert.Equal("Level2", menu.Focused);
        menu.Enter();
        Assert.Empty(menu.Loads);
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal("FINISH LEVEL 1 FIRST", menu.Get<TextLabel>("Frame/LockHint/Box/Label").Text);
        menu.Frames(60 * 3);
        Assert.False(hint.ActiveSelf); // it goes away by itself

        // the mouse too; the dragon's level also opens from level 6
        menu.Click("Frame/Grid/Level11");
        Assert.Empty(menu.Loads);
        Assert.Equal("FINISH LEVEL 6 FIRST", menu.Get<TextLabel>("Frame/LockHint/Box/Label").Text);
        menu.Click("Frame/Grid/Level1");
        Assert.Equal(["E0"], menu.Loads);
        Assert.Equal(0, menu.Engine.HookErrors);
    }

    [Theory]
    [InlineData(4, 2, "FINISH LEVEL 3 FIRST")]
    [InlineData(11, 3, "FINISH LEVEL 6 FIRST")]
    [InlineData(11, 7, "FINISH LEVEL 10 FIRST")]
    [InlineData(18, 12, "FINISH LEVEL 17 FIRST")]
    public void A_locked_level_names_the_level_that_opens_it(int level, int mark, string text) =>
        Assert.Equal(text, LockedLevelHint.Why(level, mark));

    [Fact]
    public void Back_closes_the_time_board_and_leaves_a_coming_soon_page()
    {
        var menu = new ContentMenu();
        menu.Click("Frame/Side/Times");
        Assert.True(menu.Object("Frame/Board").ActiveSelf);
        Assert.True(menu.Ui.Cancel());
        menu.Frames(1);
        Assert.False(menu.Object("Frame/Board").ActiveSelf);
        Assert.Equal("Times", menu.Focused);
        Assert.False(menu.Ui.Cancel()); // the menu itself has nothing to go back to: Esc never quits
        menu.Frames(1);
        Assert.False(menu.Engine.QuitRequested);

        // a bonus level still to come is a coming-soon page, left with Back (here H3 is made one, so
        // the test holds whichever bonus levels are built by now)
        menu.ComingSoon("H3");
        menu.Click("Frame/Bonus/H3");
        menu.Frames(2);
        Assert.Equal("H3", menu.Engine.Scenes.ActiveName);
        Assert.Contains(menu.Scene.Roots, r => r.Name == "LevelSoon");
        Assert.True(menu.Ui.Cancel());
        menu.Frames(1);
        Assert.Equal("MainMenu", menu.Engine.Scenes.ActiveName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(18)]
    public void Every_open_button_of_the_menu_can_be_reached_with_the_arrows(int mark)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("levelsComplete", mark);
        var menu = new ContentMenu(prefs);
        var expected = menu.Scene.Objects
            .Where(o => o.ActiveInHierarchy && o.Find<Button>() is { Focusable: true })
            .Select(o => o.Name).ToHashSet();
        Assert.Contains("Previous", expected);
        Assert.Equal(18, expected.Count(n => n.StartsWith("Level", StringComparison.Ordinal))); // locked ones say why
        // walk the focus graph from where the focus starts
        var seen = new HashSet<string>();
        var todo = new Stack<Button>();
        todo.Push(menu.Ui.FocusedButton!);
        while (todo.Count > 0)
        {
            var b = todo.Pop();
            if (!seen.Add(b.Owner.Name)) continue;
            foreach (var d in new[] { UiDirection.Up, UiDirection.Down, UiDirection.Left, UiDirection.Right })
            {
                menu.Ui.Focus(b);
                if (menu.Ui.Navigate(d)) todo.Push(menu.Ui.FocusedButton!);
            }
        }
        Assert.Equal(expected.Order(), seen.Order());
    }

    [Fact]
    public void The_bonus_buttons_lead_through_the_virtual_buttons_to_a_coming_soon_page_and_back()
    {
        var menu = new ContentMenu();
        menu.ComingSoon("H3", "scenes/fixtures/BonusSoon.tmj");
        menu.Click("Frame/Bonus/H3");
        menu.Frames(1); // the tapped virtual button is seen one frame later, the scene loads at its end
        Assert.Equal(["H3"], menu.Loads);
        Assert.Equal("H3", menu.Engine.Scenes.ActiveName);
        menu.Frames(1);
        var page = menu.Engine.Scenes.Active.Roots.First(r => r.Name == "BonusSoon");
        Assert.Equal("COMING SOON", page.FindByPath("Canvas/Frame/Text")!.Find<TextLabel>()!.Text);
        Assert.Equal("Back", menu.Focused);
        menu.Enter();
        Assert.Equal("MainMenu", menu.Engine.Scenes.ActiveName);
        Assert.Equal(0, menu.Engine.HookErrors);
    }

    [Fact]
    public void A_built_bonus_level_opens_from_its_button_with_the_character_at_its_start()
    {
        var menu = new ContentMenu();
        menu.Click("Frame/Bonus/H2");
        menu.Frames(1);
        Assert.Equal(["H2"], menu.Loads);
        Assert.Equal("H2", menu.Engine.Scenes.ActiveName);
        menu.Frames(30);
        var player = menu.Engine.Scenes.Active.FindObject("Player");
        Assert.NotNull(player);
        Assert.True(player.ActiveInHierarchy);
        Assert.NotNull(menu.Engine.Scenes.Active.FindObject("Flag"));
        Assert.Equal(0, menu.Engine.HookErrors);
    }

    [Fact]
    public void Buying_and_selecting_a_skin_with_the_mouse_updates_the_tags_the_coin_label_and_the_focus()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Coins", 1500);
        var menu = new ContentMenu(prefs);
        Assert.Equal("1500", menu.Get<TextLabel>("Frame/Side/Coins/Total").Text);
        Assert.Equal("WEARING", menu.Get<TextLabel>("Frame/Shop/Select/Label").Text);
        menu.Click("Frame/Shop/Next");
        Assert.True(menu.Object("Frame/Shop/Skins/Skin1").ActiveSelf);
        Assert.True(menu.Object("Frame/Shop/Tags/Price1/Affordable").ActiveInHierarchy);
        Assert.False(menu.Object("Frame/Shop/Select").ActiveSelf);

        // keyboard: the click left the focus on the arrow; down reaches the price tag, enter buys
        Assert.Equal("Next", menu.Focused);
        menu.Key(UiDirection.Down);
        Assert.Equal("Affordable", menu.Focused);
        menu.Frames(1);
        menu.Enter();
        Assert.Equal(500, prefs.GetInt("Coins"));
        Assert.Equal(1, prefs.GetInt("s1"));
        menu.Frames(1);
        Assert.Equal("500", menu.Get<TextLabel>("Frame/Side/Coins/Total").Text);
        Assert.Equal("Select", menu.Focused); // the tag went away; the focus moved to the select button
        Assert.Equal("SELECT", menu.Get<TextLabel>("Frame/Shop/Select/Label").Text);
        menu.Enter();
        Assert.Equal(1, prefs.GetInt("selectedSkin"));
        menu.Frames(1);
        Assert.Equal("WEARING", menu.Get<TextLabel>("Frame/Shop/Select/Label").Text);
        Assert.Equal("Next", menu.Focused); // the select button locked; the focus moved on

        // the next skin costs 1000 and 500 are left: the unaffordable look
        menu.Click("Frame/Shop/Next");
        Assert.True(menu.Object("Frame/Shop/Tags/Price2/Unaffordable").ActiveInHierarchy);
        Assert.False(menu.Object("Frame/Shop/Tags/Price1").ActiveSelf);
        Assert.Equal(0, menu.Engine.HookErrors);
    }

    [Fact]
    public void A_level_started_from_the_grid_wears_the_selected_skin_and_its_pause_screen_leads_back_to_the_menu()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("s3", 1);
        prefs.SetInt("selectedSkin", 3);
        var menu = new ContentMenu(prefs);
        menu.Click("Frame/Grid/Level1");
        Assert.Equal("E0", menu.Engine.Scenes.ActiveName);
        menu.Frames(2);
        var kit = menu.Scene.Roots.Single(r => r.Name == "LevelKit");
        Assert.Equal("player_skin3", kit.FindByPath("Player/Sprite")!.Find<Animator>()!.Controller!.Name);

        menu.Click(kit.FindByPath("Canvas/Pause")!);
        Assert.Equal(0f, menu.Engine.Time.TimeScale);
        menu.Click(kit.FindByPath("Screens/Pause/Panel/Menu")!);
        Assert.Equal("MainMenu", menu.Engine.Scenes.ActiveName);
        menu.Frames(1);
        Assert.Equal(1f, menu.Engine.Time.TimeScale);
        Assert.Equal("Level1", menu.Focused);
        Assert.Equal(0, menu.Engine.HookErrors);
    }

    [Fact]
    public void The_mute_buttons_switch_the_setting_and_the_picture_together()
    {
        var menu = new ContentMenu();
        var music = menu.Get<Image>("Frame/Side/Music");
        Assert.Equal("ui_menu/music_on", music.Sprite!.Name);
        menu.Click("Frame/Side/Music");
        Assert.Equal("ui_menu/music_off", music.Sprite!.Name);
        Assert.Equal(1, menu.Engine.Prefs.GetInt("mutedMusic"));
        menu.Frames(1);
        Assert.True(menu.Slot(5).Mute);
        Assert.Equal("ui_menu/sound_on", menu.Get<Image>("Frame/Side/Effects").Sprite!.Name);
        menu.Click("Frame/Side/Effects");
        Assert.Equal("ui_menu/sound_off", menu.Get<Image>("Frame/Side/Effects").Sprite!.Name);
        Assert.True(menu.Slot(18).Mute);
    }

    [Fact]
    public void Each_bonus_button_shows_its_level_s_best_time_and_the_board_its_bonus_column()
    {
        var prefs = new PreferenceStore();
        prefs.SetString("H2", "00:50.25");
        prefs.SetFloat("H2time", 50.25f);
        var menu = new ContentMenu(prefs);
        Assert.Equal("00:50.25", menu.Get<TextLabel>("Frame/Bonus/H2/Best").Text);
        Assert.Equal("", menu.Get<TextLabel>("Frame/Bonus/H0/Best").Text);
        menu.Ui.Focus(menu.Get<Button>("Frame/Side/Times"));
        menu.Enter();
        Assert.Equal("Bonus C: 00:50.25", menu.Get<TextLabel>("Frame/Board/Rows/Bonus3").Text);
        Assert.Equal("Bonus A: ", menu.Get<TextLabel>("Frame/Board/Rows/Bonus1").Text);
    }

    [Fact]
    public void The_last_bonus_level_opens_from_its_button_and_after_a_win_leads_back_to_the_menu_with_its_time_shown()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("levelsComplete", 18);
        var menu = new ContentMenu(prefs);
        Assert.Equal("", menu.Get<TextLabel>("Frame/Bonus/H3/Best").Text);
        menu.Click("Frame/Bonus/H3");
        menu.Frames(1);
        Assert.Equal(("H3", 22), (menu.Engine.Scenes.ActiveName, menu.Engine.Scenes.ActiveBuildIndex));

        // past the countdown, the character is set down a few steps before the flag and runs in
        var level = menu.Scene;
        var player = level.FindObject("Player")!;
        var flag = level.Objects.Single(o => o.Find<FlagScript>() is not null);
        menu.Frames(60 * 4);
        player.Transform.Position = flag.Transform.Position - new Vector3(4f, 0f, 0f);
        menu.Engine.Input.SetAxis(GameNumbers.Horizontal, 1f);
        for (int i = 0; i < 180 && player.ActiveSelf; i++) menu.Frames(1);
        menu.Engine.Input.SetAxis(GameNumbers.Horizontal, 0f);
        Assert.False(player.ActiveSelf, "the character never reached the flag");
        menu.Frames(90); // the popup comes up
        string best = prefs.GetString("H3");
        Assert.Matches(@"^\d\d:\d\d\.\d\d$", best);
        Assert.InRange(prefs.GetFloat("H3time"), 0.5f, 30f);
        Assert.Equal(TimeText.Format(TimeText.ToDuration(prefs.GetFloat("H3time"))), best);
        Assert.Equal(18, prefs.GetInt("levelsComplete")); // a bonus win never raises the mark past the numbered levels

        // the last scene of the list has no next level: its next-level button leads back to the menu
        var next = level.Roots.Single(r => r.Name == "LevelKit").FindByPath("Screens/LevelComplete/Panel/Next")!;
        Assert.True(next.ActiveInHierarchy);
        menu.Click(next);
        menu.Frames(2);
        Assert.Equal("MainMenu", menu.Engine.Scenes.ActiveName);
        Assert.Equal(best, menu.Get<TextLabel>("Frame/Bonus/H3/Best").Text);
        menu.Click("Frame/Side/Times");
        Assert.Equal("Bonus D: " + best, menu.Get<TextLabel>("Frame/Board/Rows/Bonus4").Text);
        Assert.Equal(0, menu.Engine.HookErrors);
    }

    [Fact]
    public void The_board_opens_over_the_menu_with_the_records_and_closes_back_to_its_button()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("levelsComplete", 18);
        prefs.SetString("E0", "00:41.20");
        for (int i = 1; i < 18; i++) prefs.SetFloat("E" + i + "time", 1f);
        prefs.SetFloat("E0time", 41.2f);
        var menu = new ContentMenu(prefs);
        menu.Ui.Focus(menu.Get<Button>("Frame/Side/Times"));
        menu.Enter();
        Assert.True(menu.Object("Frame/Board").ActiveSelf);
        Assert.Equal("Back", menu.Focused);
        Assert.Equal("Level 1:   00:41.20", menu.Get<TextLabel>("Frame/Board/Rows/Row1").Text);
        Assert.Equal("Level 18: ", menu.Get<TextLabel>("Frame/Board/Rows/Row18").Text);
        Assert.Equal("               TOTAL TIME: 00:58.20", menu.Get<TextLabel>("Frame/Board/Rows/Total").Text);
        // while it is open the menu behind it can be neither clicked nor reached with the arrows
        menu.Click("Frame/Grid/Level1");
        Assert.Empty(menu.Loads);
        foreach (var d in new[] { UiDirection.Up, UiDirection.Left, UiDirection.Right, UiDirection.Down }) menu.Key(d);
        Assert.Equal("Back", menu.Focused);
        menu.Enter();
        Assert.False(menu.Object("Frame/Board").ActiveSelf);
        Assert.Equal("Times", menu.Focused);
    }

    [Fact]
    public void The_quit_button_asks_the_game_to_quit()
    {
        var menu = new ContentMenu();
        menu.Click("Frame/Side/Quit");
        Assert.True(menu.Engine.QuitRequested);
    }
}

[Collection("game statics")]
public class MenuSteadyFrameTests
{
    [Fact]
    public void Menu_frames_allocate_nothing_once_it_runs()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Coins", 2500);
        prefs.SetInt("levelsComplete", 6);
        var menu = new ContentMenu(prefs, firstVisit: true);
        menu.Engine.SetService<IAudioBackend>(new NullAudioBackend { Record = false });
        menu.Frames(300); // the logo has gone, the music plays, the skins and the focus have settled
        menu.Click("Frame/Shop/Next");
        menu.Frames(60);
        // the least of three windows: one-off runtime work can land in one, a per-frame allocation lands in all
        long allocated = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            menu.Frames(60);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
    }
}
