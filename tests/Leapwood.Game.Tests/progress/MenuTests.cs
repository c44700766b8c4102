/*
 * Steps the main menu for a few frames and checks what it makes of the stored preferences: open
 * levels, shop view, time records, coins and mute pictures. Most tests fill a PreferenceStore,
 * hand it to a MenuFixture and call Frames so that the scene's scripts read the store; then they
 * compare scene objects or the store's keys with the expected values. SkinWornTests builds its own
 * engine instead, because it needs a level scene and not the menu. The classes share one xunit
 * collection and so do not run in parallel with each other, which matters because the game keeps
 * static state such as LogoMainMenu.firstTime and AudioManager.instance.
 */
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.progress;

[Collection("game statics")]
public class LevelGridTests
{
    /// <summary>
    /// Writes the key only for a mark above 0. The rows for 0 and int.MinValue therefore both run
    /// on a store without the key.
    /// </summary>
    private static PreferenceStore Mark(int m)
    {
        var p = new PreferenceStore();
        if (m > 0) p.SetInt("levelsComplete", m);
        return p;
    }

    // expected interactable indices 1..16 for each mark (button 0 and 17 shown separately)
    [Theory]
    [InlineData(0, "")]
    [InlineData(6, "1,2,3,4,5,6,10")]
    [InlineData(7, "1,2,3,4,5,6,7")]
    [InlineData(8, "1,2,3,4,5,6,7,8")]
    [InlineData(9, "1,2,3,4,5,6,7,8,9")]
    [InlineData(11, "1,2,3,4,5,6,7,8,9,10,11")]
    [InlineData(17, "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16")]
    [InlineData(18, "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16")]
    [InlineData(int.MaxValue, "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16")]
    [InlineData(int.MinValue, "")]
    public void The_grid_unlocks_from_the_progress_mark(int m, string open)
    {
        // Both outer buttons are stored as locked. Button 0 staying locked then shows that the
        // menu leaves it alone, and button 17 being open can only come from the mark.
        var menu = new MenuFixture(Mark(m), button0: false, button17: false);
        menu.Frames();
        // The empty string needs its own branch: splitting it gives one empty piece, which
        // int.Parse rejects.
        var expected = open.Length == 0 ? new HashSet<int>() : open.Split(',').Select(int.Parse).ToHashSet();
        var grid = menu.Grid();
        // Compares both ways, so a button that is open but should be locked fails too. At mark 6
        // the shortcut opens button 10 while 7, 8 and 9 stay locked; at mark 7 button 10 is locked
        // again.
        for (int k = 1; k <= 16; k++) Assert.True(expected.Contains(k) == grid[k], $"button {k} at mark {m}");
        Assert.False(grid[0]); // button 0 keeps the stored state, even a locked one
        // Mark 11 leaves button 17 as stored, while 17, 18 and int.MaxValue open it.
        Assert.Equal(m >= 17, grid[17]);
    }

    /// <summary>
    /// The counterpart of the grid test with both buttons stored as open: a mark of 3 is far below
    /// 17, yet the menu must not lock button 17, only leave it as it was.
    /// </summary>
    [Fact]
    public void Buttons_0_and_17_keep_their_stored_states_when_the_mark_does_not_reach_them()
    {
        var menu = new MenuFixture(Mark(3), button0: true, button17: true);
        menu.Frames();
        Assert.True(menu.Grid()[0]);
        Assert.True(menu.Grid()[17]);
    }

    [Fact]
    public void The_first_pressed_level_button_wins_and_extra_scenes_are_still_tested()
    {
        var menu = new MenuFixture();
        menu.Frames();
        // The three presses are waiting when the next frames run. E3 is matched before E7, so E7
        // is not loaded; H1 is tested apart from that chain and is loaded as well. E3 still ends
        // up as the active scene, although H1 comes after it in the list.
        menu.Engine.Input.Press("E3");
        menu.Engine.Input.Press("E7");
        menu.Engine.Input.Press("H1");
        menu.Frames();
        Assert.Equal(new[] { "E3", "H1" }, menu.Loads);
        Assert.Equal("E3", menu.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_menu_runs_at_time_scale_1_after_a_paused_level()
    {
        var menu = new MenuFixture();
        // A level left while paused leaves the scale at 0. The menu has to set it back to 1
        // itself, as the test does nothing but run frames.
        menu.Engine.Time.TimeScale = 0;
        menu.Frames();
        Assert.Equal(1f, menu.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Follows one run through the first visit, the end of the logo and a second visit.
    /// LogoMainMenu.firstTime is static and so outlives the scene load; it is true once the logo
    /// has had its turn.
    /// </summary>
    [Fact]
    public void The_logo_shows_on_the_first_menu_visit_of_a_run_only()
    {
        var menu = new MenuFixture();
        menu.Frames();
        Assert.True(menu.Logo.ActiveSelf);
        // The extra frames show that the music is held back by the logo and not just by a frame or
        // two of delay.
        menu.Frames(5);
        var music = menu.Audio.sounds[5].source;
        Assert.False(music.IsPlaying); // the menu music waits for the logo
        // Disabling the component ends the logo. The Logo object is hidden within this call, as
        // the next check runs no frame in between, while the music is checked only after further
        // frames.
        menu.Engine.Scenes.Active.FindObject("LogoHost")!.Find<LogoMainMenu>()!.Disable();
        Assert.False(menu.Logo.ActiveSelf);
        menu.Frames();
        Assert.True(music.IsPlaying);
        menu.Engine.Scenes.Load("MainMenu");
        menu.Frames(2); // the load happens at the end of the first
        // menu.Logo belongs to the first scene, so the logo of the newly loaded scene is looked up
        // again by name.
        var logo = menu.Engine.Scenes.Active.Objects.First(o => o.Name == "Logo");
        Assert.False(logo.ActiveSelf);
        Assert.True(LogoMainMenu.firstTime);
        Assert.True(AudioManager.instance.sounds[5].source.IsPlaying); // no logo: the music starts in the first frame
    }
}

/// <summary>
/// Covers the shop's view and its purchases over eight skins, 0 to 7. Skin 0 is free and has no
/// price tag; the others have a tag and count as owned once the key "s" plus their number holds 1.
/// Buying and selecting are separate steps, each with its own sound.
/// </summary>
[Collection("game statics")]
public class SkinShopTests
{
    /// <summary>
    /// A selection of 0 is left unwritten, since a missing key reads as 0. Store(0, 0, 4) gives no
    /// coins, the default selection and s4 = 1.
    /// </summary>
    private static PreferenceStore Store(int coins, int selected = 0, params int[] owned)
    {
        var p = new PreferenceStore();
        p.SetInt("Coins", coins);
        if (selected != 0) p.SetInt("selectedSkin", selected);
        foreach (var o in owned) p.SetInt("s" + o, 1);
        return p;
    }

    [Fact]
    public void A_fresh_store_shows_skin_0_with_select_locked_and_skin_1_unaffordable_next()
    {
        var menu = new MenuFixture(new PreferenceStore());
        menu.Frames();
        Assert.Equal(0, menu.ActiveSkin());
        // Skin 0 is already the selected one, so there is nothing to select.
        Assert.False(menu.Shop.selectButton.Interactable);
        menu.Shop.NextSkin();
        Assert.Equal(1, menu.ActiveSkin());
        Assert.True(menu.Tag(1).ActiveSelf);
        // Child 0 of a tag is the affordable look and child 1 the unaffordable one; with no coins
        // stored, skin 1 shows the second.
        Assert.False(menu.Tag(1).GetChild(0).ActiveSelf);
        Assert.True(menu.Tag(1).GetChild(1).ActiveSelf);
        // Two separate rules meet here: the select object is shown only for an owned skin, while
        // the button's Interactable depends on whether the skin shown is the selected one. Skin 1
        // is neither owned nor selected, so the object is hidden and the button is enabled.
        Assert.False(menu.Shop.select.ActiveSelf);
        Assert.True(menu.Shop.selectButton.Interactable);
    }

    // skin, coins, owned skins, expected: tag shown, affordable look, select shown
    [Theory]
    [InlineData(4, 5000, "", true, true, false)]
    [InlineData(4, 1999, "", true, false, false)]
    [InlineData(4, 0, "4", false, false, true)]
    [InlineData(7, 4000, "", true, true, false)]
    public void The_shop_view_follows_ownership_and_the_coin_total(int skin, int coins, string owned, bool tag, bool affordable, bool select)
    {
        var ownedSkins = owned.Length == 0 ? Array.Empty<int>() : owned.Split(',').Select(int.Parse).ToArray();
        // Skin 4 is affordable with 5000 coins but not with 1999. In the row where it is owned, 0
        // coins make no difference: the tag goes and select appears.
        var menu = new MenuFixture(Store(coins, 0, ownedSkins));
        menu.Frames();
        // The shop opens on skin 0, so as many steps as the skin's number lead to it. The view
        // changes within each call, and no frames are needed before the checks.
        for (int i = 0; i < skin; i++) menu.Shop.NextSkin();
        Assert.Equal(skin, menu.ActiveSkin());
        Assert.Equal(tag, menu.Tag(skin).ActiveSelf);
        // An owned skin has its tag hidden, so the look of the tag's children is checked only
        // while the tag shows.
        if (tag)
        {
            Assert.Equal(affordable, menu.Tag(skin).GetChild(0).ActiveSelf);
            Assert.Equal(!affordable, menu.Tag(skin).GetChild(1).ActiveSelf);
        }
        Assert.Equal(select, menu.Shop.select.ActiveSelf);
        // stepping one skin at a time leaves at most one tag visible
        Assert.True(Enumerable.Range(1, 7).Count(n => menu.Tag(n).ActiveSelf) <= 1);
    }

    /// <summary>
    /// Goes back from 0 to 7 and then forward from 7 to 0, so both ends are crossed.
    /// </summary>
    [Fact]
    public void Navigation_wraps_around_at_both_ends()
    {
        var menu = new MenuFixture(Store(0));
        menu.Frames();
        menu.Shop.PreviousSkin();
        Assert.Equal(7, menu.ActiveSkin());
        menu.Shop.NextSkin();
        Assert.Equal(0, menu.ActiveSkin());
        Assert.True(menu.Shop.select.ActiveSelf);
        // Tag 7 was shown one step earlier and has to be hidden again, as skin 0 has no tag to
        // replace it.
        Assert.All(Enumerable.Range(1, 7), n => Assert.False(menu.Tag(n).ActiveSelf));
    }

    [Fact]
    public void Buying_at_exactly_the_price_leaves_zero_coins_and_the_skin_owned_but_not_selected()
    {
        // Skin 1 costs 1000, so this is the edge where the purchase must still go through: 1000 -
        // 1000 = 0.
        var menu = new MenuFixture(Store(1000));
        menu.Frames();
        menu.Shop.NextSkin();
        var buySound = menu.Audio.sounds[9].source;
        var selectSound = menu.Audio.sounds[10].source;
        menu.Shop.Buy();
        Assert.True(buySound.IsPlaying);
        var prefs = menu.Engine.Prefs;
        Assert.Equal(0, prefs.GetInt("Coins"));
        Assert.Equal(1, prefs.GetInt("s1"));
        Assert.False(menu.Tag(1).ActiveSelf);
        Assert.True(menu.Shop.select.ActiveSelf);
        // The purchase hides the tag and shows select, but selectedSkin stays 0 and the selection
        // sound stays silent until Select is called.
        Assert.True(menu.Shop.selectButton.Interactable);
        Assert.Equal(0, prefs.GetInt("selectedSkin"));
        Assert.False(selectSound.IsPlaying);
        menu.Shop.Select();
        Assert.True(selectSound.IsPlaying);
        Assert.Equal(1, prefs.GetInt("selectedSkin"));
        Assert.False(menu.Shop.selectButton.Interactable);
    }

    /// <summary>
    /// Three different reasons to refuse, with one outcome: coins, ownership and sound stay as they
    /// were. 999 is one coin short of skin 1's price of 1000.
    /// </summary>
    [Theory]
    [InlineData(999, 1, false)]    // too few coins
    [InlineData(5000, 0, false)]   // skin 0 is not for sale
    [InlineData(5000, 2, true)]    // already owned
    public void A_purchase_that_cannot_happen_only_rewrites_the_unchanged_total(int coins, int skin, bool ownSkin2)
    {
        var menu = new MenuFixture(ownSkin2 ? Store(coins, 0, 2) : Store(coins));
        menu.Frames();
        for (int i = 0; i < skin; i++) menu.Shop.NextSkin();
        menu.Shop.Buy();
        Assert.Equal(coins, menu.Engine.Prefs.GetInt("Coins"));
        // Math.Max turns skin 0 into key s1, so that row checks that buying on skin 0 does not
        // hand out skin 1. In the last row s2 is 1 from the start and stays 1.
        Assert.Equal(ownSkin2 ? 1 : 0, menu.Engine.Prefs.GetInt("s" + Math.Max(1, skin)));
        Assert.False(menu.Audio.sounds[9].source.IsPlaying); // no purchase, no sound
    }

    /// <summary>
    /// The valid skins are 0 to 7, so 8 is the first number past the end, while -1 and int.MinValue
    /// lie below the start.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(8)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_stored_selection_that_is_no_skin_reads_as_skin_0_and_every_shop_button_works(int stored)
    {
        var menu = new MenuFixture(Store(1000, stored));
        menu.Frames();
        Assert.Equal(0, menu.ActiveSkin());
        Assert.False(menu.Shop.selectButton.Interactable);
        // The shop must go on from 0 and not from the stored number: next leads to 1, the 1000
        // coins buy it, Select replaces the bad stored value with 1, and previous returns to 0.
        menu.Shop.NextSkin();
        Assert.Equal(1, menu.ActiveSkin());
        menu.Shop.Buy();
        Assert.Equal(1, menu.Engine.Prefs.GetInt("s1"));
        menu.Shop.Select();
        Assert.Equal(1, menu.Engine.Prefs.GetInt("selectedSkin"));
        menu.Shop.PreviousSkin();
        Assert.Equal(0, menu.ActiveSkin());
        menu.Frames();
        Assert.Equal(0, menu.Engine.HookErrors);
    }
}

[Collection("game statics")]
public class SkinWornTests
{
    /// <summary>
    /// The number of a skin is its index in playerSkins. -1 in the second column is only this
    /// test's mark for "unchanged".
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(9, -1)] // no such skin: the scene's own controller stays
    public void The_character_wears_the_selected_skin_in_the_next_level(int stored, int expected)
    {
        // Clears static state that earlier tests in the collection may have left; this test makes
        // its engine directly and so has to do it itself.
        GameStatics.Reset();
        var prefs = new PreferenceStore();
        prefs.SetInt("selectedSkin", stored);
        var engine = new Engine(prefs, new GameLog { Output = null });
        var controllers = Enumerable.Range(0, 8).Select(i => new AnimatorController("skin" + i)).ToList();
        var original = new AnimatorController("scene");
        Animator anim = null!;
        // The callback fills in anim while it builds the scene. Animator and Skin sit on the same
        // object, a child of Player, and the Animator starts with a controller that is not in the
        // list.
        engine.Scenes.LoadAdHoc("E0", s =>
        {
            var sprite = s.CreateObject("Sprite", s.CreateObject("Player"));
            anim = sprite.Add<Animator>();
            anim.Controller = original;
            sprite.Add<Skin>().playerSkins = controllers;
        }, 1);
        engine.Step(1.0 / 60);
        // Compares references, so another controller with the same name would not pass.
        Assert.Same(expected < 0 ? original : controllers[expected], anim.Controller);
    }
}

/// <summary>
/// A level keeps two records: its text under a key such as E0, which the rows show, and its seconds
/// under E0time, which the total adds up. Keys count from 0, so level 1 is E0 and level 18 is E17;
/// bonus levels use H0 and up, shown as Bonus A and up.
/// </summary>
[Collection("game statics")]
public class TimeBoardTests
{
    [Fact]
    public void Rows_show_their_labels_and_records_and_the_total_waits_for_all_levels()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("levelsComplete", 5);
        prefs.SetString("E0", "00:41.20");
        prefs.SetString("E9", "01:02.03");
        var menu = new MenuFixture(prefs);
        menu.Frames();
        // The spaces after the colon are part of the label and differ between rows. A level
        // without a record shows its label alone.
        Assert.Equal("Level 1:   00:41.20", menu.Board.level1.Text);
        Assert.Equal("Level 5:   ", menu.Board.level5.Text);
        Assert.Equal("Level 10: 01:02.03", menu.Board.level10.Text);
        Assert.Equal("Level 18: ", menu.Board.level18.Text);
        Assert.Equal("TOTAL TIME:  Complete all the levels.", menu.Board.totalTime.Text);
        Assert.False(prefs.HasKey("totalTime"));
    }

    /// <summary>
    /// The 18 times are stored in each row, so only the mark decides. 19 gives no total either,
    /// because the mark is compared for equality. The sum is 18 x 10 s = 180 s, shown as 03:00.00.
    /// </summary>
    [Theory]
    [InlineData(17, false)]
    [InlineData(18, true)]
    [InlineData(19, false)]
    public void The_total_shows_only_at_a_mark_of_exactly_18(int mark, bool total)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("levelsComplete", mark);
        for (int i = 0; i < 18; i++) prefs.SetFloat("E" + i + "time", 10f);
        var menu = new MenuFixture(prefs);
        menu.Frames();
        Assert.Equal(total ? "               TOTAL TIME: 03:00.00" : "TOTAL TIME:  Complete all the levels.", menu.Board.totalTime.Text);
        // The total is written to the store only when it is shown.
        Assert.Equal(total, prefs.HasKey("totalTimeString"));
    }

    [Fact]
    public void The_bonus_column_shows_the_bonus_records_and_they_never_count_in_the_total()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("levelsComplete", 18);
        for (int i = 0; i < 18; i++) prefs.SetFloat("E" + i + "time", 10f);
        prefs.SetString("H0", "00:52.10");
        // Were the two bonus times counted, the total would be 180 + 52.1 + 100 = 332.1 s, or
        // 05:32.10, and not 03:00.00.
        prefs.SetFloat("H0time", 52.1f);
        prefs.SetString("H3", "01:40.00");
        prefs.SetFloat("H3time", 100f);
        var menu = new MenuFixture(prefs);
        menu.Frames();
        Assert.Equal("Bonus A: 00:52.10", menu.Board.bonus1.Text);
        Assert.Equal("Bonus B: ", menu.Board.bonus2.Text);
        Assert.Equal("Bonus D: 01:40.00", menu.Board.bonus4.Text);
        Assert.Equal("               TOTAL TIME: 03:00.00", menu.Board.totalTime.Text);
    }

    [Fact]
    public void A_total_of_more_than_an_hour_shows_its_hours_and_is_saved()
    {
        using var dir = new TempDir();
        // This store gets a folder, so that a second store can read back what was written there.
        var prefs = new PreferenceStore(dir.Path);
        prefs.SetInt("levelsComplete", 18);
        for (int i = 0; i < 18; i++) prefs.SetFloat("E" + i + "time", 220f);
        // Replaces the 220 s that the loop gave E0. The sum is 3865.5 s; less 3600 s for the hour,
        // 265.5 s remain, which is 4 minutes and 25.5 s.
        prefs.SetFloat("E0time", 125.5f);
        var menu = new MenuFixture(prefs);
        menu.Frames();
        Assert.Equal("               TOTAL TIME: 1:04:25.50", menu.Board.totalTime.Text); // 17 x 220 s + 125.5 s
        prefs.WaitForSaves(); // written off the game thread
        var saved = new PreferenceStore(dir.Path);
        Assert.Equal("1:04:25.50", saved.GetString("totalTimeString"));
        // 3865.5 has an exact float value, so comparing without a tolerance works.
        Assert.Equal(3865.5f, saved.GetFloat("totalTime"));
    }

    [Fact]
    public void A_mark_of_18_reached_through_the_shortcut_shows_no_total_while_levels_lack_their_time()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("levelsComplete", 18);
        // Times exist for E0 to E5 and E10 to E17, 14 of 18. The mark alone is not enough: adding
        // up what is there would show 14 x 30 s = 07:00.00 as if it were complete.
        for (int i = 0; i < 18; i++) if (i < 6 || i > 9) prefs.SetFloat("E" + i + "time", 30f); // levels 7 to 10 skipped
        var menu = new MenuFixture(prefs);
        menu.Frames();
        Assert.Equal("TOTAL TIME:  Complete all the levels.", menu.Board.totalTime.Text);
        Assert.False(prefs.HasKey("totalTime"));
        Assert.False(prefs.HasKey("totalTimeString"));
    }

    [Fact]
    public void The_coin_label_follows_the_saved_total_every_frame()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("Coins", 1500);
        var menu = new MenuFixture(prefs);
        menu.Frames();
        Assert.Equal("1500", menu.Coins.textCoins.Text);
        // Skin 1 costs 1000, so 1500 falls to 500. The label is read after further frames, because
        // it takes the total from the store as frames run.
        menu.Shop.NextSkin();
        menu.Shop.Buy();
        menu.Frames();
        Assert.Equal("500", menu.Coins.textCoins.Text);
    }
}

[Collection("game statics")]
public class MuteButtonPictureTests
{
    /// <summary>
    /// The last row stores 2 and not 1, and that has to read as muted too.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, true, false)]
    [InlineData(0, 2, false, true)]
    public void Pictures_start_from_the_stored_settings(int music, int effects, bool musicMuted, bool effectsMuted)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("mutedMusic", music);
        prefs.SetInt("mutedSound", effects);
        var menu = new MenuFixture(prefs);
        menu.Frames();
        Assert.Same(musicMuted ? MenuFixture.Muted : MenuFixture.Playing, menu.MusicPicture.Owner.Find<Image>()!.Sprite);
        Assert.Same(effectsMuted ? MenuFixture.Muted : MenuFixture.Playing, menu.EffectsPicture.Owner.Find<Image>()!.Sprite);
    }

    [Fact]
    public void Two_presses_restore_the_first_picture_and_setting_and_the_buttons_are_independent()
    {
        var menu = new MenuFixture();
        menu.Frames();
        var musicButton = menu.MusicPicture.Owner;
        var musicImage = musicButton.Find<Image>()!;
        var effectsImage = menu.EffectsPicture.Owner.Find<Image>()!;
        // A press is made of two calls: MuteMusic turns the setting over and changeSpr swaps the
        // picture. The effects picture is checked in between to show that it does not follow the
        // music button.
        menu.Audio.MuteMusic();
        menu.MusicPicture.changeSpr();
        Assert.Same(MenuFixture.Muted, musicImage.Sprite);
        Assert.True(menu.Audio.mutedMusic);
        Assert.Same(MenuFixture.Playing, effectsImage.Sprite);
        menu.Audio.MuteMusic();
        menu.MusicPicture.changeSpr();
        Assert.Same(MenuFixture.Playing, musicImage.Sprite);
        Assert.False(menu.Audio.mutedMusic);
        Assert.Equal(0, menu.Engine.Prefs.GetInt("mutedMusic"));
    }
}
