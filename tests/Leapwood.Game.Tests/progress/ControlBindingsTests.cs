/*
 * Tests how actions are bound to keys and pad buttons, and how the settings page drives the window
 * and a running level. Binding tests open a prompt with Listen, answer it with Offer and read the
 * outcome, message and names; bindings are kept in GameSettings, from which a new ControlBindings
 * picks them up. Page tests step or press settings and check both the text shown and the effect,
 * on a fake window or on a loaded level. Listen has to come before Offer, and a prompt ends once a
 * key is bound or conflicts.
 */
using System.Numerics;
using Leapwood.Game.Tests.progress;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Progress;

/// <summary>The keys and pad buttons of the actions: what a rebinding takes, refuses and keeps.</summary>
public sealed class ControlBindingsTests
{
    /// <summary>
    /// A usedBy of -1 means no owning action is looked up. Binding replaces the whole list: jump
    /// has four keys by default, and taking Space, one of them, leaves Space alone.
    /// </summary>
    [Theory]
    [InlineData(ControlBindings.Jump, "K", BindOutcome.Bound, -1, "JUMP: K")]
    [InlineData(ControlBindings.Jump, "Space", BindOutcome.Bound, -1, "JUMP: SPACE")] // one of its own keys
    [InlineData(ControlBindings.Jump, "A", BindOutcome.Conflict, ControlBindings.Left, "A IS ALREADY USED BY RUN LEFT")]
    [InlineData(ControlBindings.Left, "R", BindOutcome.Conflict, ControlBindings.Restart, "R IS ALREADY USED BY RESTART")]
    [InlineData(ControlBindings.Zoom, "F11", BindOutcome.Refused, -1, "F11 SWITCHES FULL SCREEN: TRY ANOTHER KEY")]
    [InlineData(ControlBindings.Zoom, "Escape", BindOutcome.Refused, -1, "THAT KEY CANNOT BE USED: TRY ANOTHER")]
    [InlineData(ControlBindings.Zoom, "Gizmo", BindOutcome.Refused, -1, "THAT KEY CANNOT BE USED: TRY ANOTHER")]
    public void A_key_offered_to_the_prompt_is_taken_refused_with_the_action_that_has_it_or_kept_waiting(
        int action, string key, BindOutcome outcome, int usedBy, string message)
    {
        var b = new ControlBindings(new GameSettings());
        // Copied into an array, so the comparison after a refusal is with the names as they were
        // before the offer.
        var before = b.Names(ControlDevice.Keys, action).ToArray();
        int version = b.Version;
        b.Listen(ControlDevice.Keys, action);
        Assert.Equal(outcome, b.Offer(ControlDevice.Keys, key));
        Assert.Equal(message, b.Message);
        Assert.Equal(outcome != BindOutcome.Bound, b.MessageIsError);
        Assert.Equal(outcome == BindOutcome.Bound, b.MessageIsChange);
        // only a key of the game's own keeps the prompt waiting for another
        Assert.Equal(outcome == BindOutcome.Refused, b.IsListening);
        if (outcome == BindOutcome.Bound)
        {
            Assert.Equal([key], b.Names(ControlDevice.Keys, action));
            // Version moves when a binding changes and stays put on a conflict or refusal, so it
            // can tell a reader that names or labels are out of date.
            Assert.NotEqual(version, b.Version);
        }
        else
        {
            Assert.Equal(before, b.Names(ControlDevice.Keys, action));
            Assert.Equal(version, b.Version);
        }
        if (usedBy >= 0) Assert.Equal(usedBy, b.ActionUsing(ControlDevice.Keys, key));
    }

    [Fact]
    public void The_keyboard_and_the_pad_are_bound_apart_and_a_pad_button_never_answers_a_key_prompt()
    {
        var b = new ControlBindings(new GameSettings());
        b.Listen(ControlDevice.Keys, ControlBindings.Zoom);
        // The wrong device is refused rather than reported as a conflict, so the key prompt stays
        // open and has to be stopped by hand.
        Assert.Equal(BindOutcome.Refused, b.Offer(ControlDevice.Pad, "RightFaceUp"));
        Assert.True(b.IsListening);
        b.StopListening();

        // the pad's A is free of the keyboard's A
        b.Listen(ControlDevice.Pad, ControlBindings.Zoom);
        Assert.Equal(BindOutcome.Conflict, b.Offer(ControlDevice.Pad, "RightFaceDown")); // the pad's jump
        // The conflict closed the prompt, so it must be opened again before another button can be
        // offered.
        b.Listen(ControlDevice.Pad, ControlBindings.Zoom);
        Assert.Equal(BindOutcome.Bound, b.Offer(ControlDevice.Pad, "RightFaceUp"));
        Assert.Equal("ZOOM OUT: Y", b.Message);
        Assert.Equal("Y", b.Label(ControlDevice.Pad, ControlBindings.Zoom));
        Assert.Equal("X / C", b.Label(ControlDevice.Keys, ControlBindings.Zoom));

        // Brings back both default buttons of the pad, although the rebinding had left only one.
        b.ResetToDefaults();
        Assert.Equal("X / RB", b.Label(ControlDevice.Pad, ControlBindings.Zoom));
    }

    /// <summary>
    /// One bad entry discards the whole stored list: in "Q,NotAKey" the usable Q is dropped too. In
    /// the last row RUN LEFT keeps A and jump falls back to its own keys.
    /// </summary>
    [Theory]
    [InlineData("keys.jump", "Q,NotAKey")]   // a key the game does not know
    [InlineData("keys.jump", ",, ,")]         // nothing at all
    [InlineData("keys.jump", "Escape")]       // the game's own key
    [InlineData("keys.jump", "A")]            // RUN LEFT's key
    public void A_damaged_or_hand_edited_binding_leaves_the_action_its_defaults(string key, string stored)
    {
        var settings = new GameSettings();
        // Stored before the bindings are created, because they are read from the settings at that
        // point.
        settings.SetBinding(key, stored);
        var b = new ControlBindings(settings);
        Assert.Equal(["Space", "Z", "W", "Up"], b.Names(ControlDevice.Keys, ControlBindings.Jump));
        Assert.Equal(["Left", "A"], b.Names(ControlDevice.Keys, ControlBindings.Left));
    }

    [Fact]
    public void Stored_bindings_come_back_from_the_settings_file()
    {
        using var dir = new TempDir();
        var settings = GameSettings.In(dir.Path);
        var b = new ControlBindings(settings);
        b.Listen(ControlDevice.Keys, ControlBindings.Pause);
        b.Offer(ControlDevice.Keys, "Tab");
        // An accepted offer already puts the binding in the settings object; Save writes it to
        // disk, where the second set, loaded from the same folder, finds it. Actions that were not
        // rebound still have their defaults.
        Assert.True(settings.Save());
        var again = new ControlBindings(GameSettings.In(dir.Path));
        Assert.Equal(["Tab"], again.Names(ControlDevice.Keys, ControlBindings.Pause));
        Assert.Equal(["Right", "D"], again.Names(ControlDevice.Keys, ControlBindings.Right));
    }
}

/// <summary>The page's window settings with a stand-in for the window.</summary>
[Collection("game statics")]
public sealed class SettingsPageWindowTests
{
    /// <summary>
    /// Keeps a plain size in place of a real window, so the page's arithmetic can be checked
    /// without a display. SetScale does not limit its argument: staying within MaxScale is up to
    /// the page.
    /// </summary>
    private sealed class FakeWindow : IDisplayWindow
    {
        public int Width = 1280, Height = 720, Monitor = 3;
        public bool FullScreen { get; set; }
        public void SetFullScreen(bool on) => FullScreen = on;
        /// <summary>
        /// Whole-number division, so this is the largest scale that fits: 1500 x 800 gives min(2,
        /// 2) = 2. ExactScale is false there, because scale 2 is exactly 1280 x 720.
        /// </summary>
        public int Scale => Math.Max(1, Math.Min(Width / 640, Height / 360));
        public bool ExactScale => Width == 640 * Scale && Height == 360 * Scale;
        public int MaxScale => Monitor;
        public void SetScale(int scale) => (Width, Height) = (640 * scale, 360 * scale);
    }

    [Fact]
    public void Full_screen_and_the_window_scale_step_within_what_fits_and_a_hand_sized_window_steps_to_its_neighbours()
    {
        var menu = new ContentMenu();
        var window = new FakeWindow();
        // Installed before the click that opens the page, so the first text shown already
        // describes this window.
        menu.Engine.SetService<IDisplayWindow>(window);
        menu.Click("Frame/Side/Settings");
        var page = menu.Get<SettingsPage>("Frame/Settings");
        Assert.True(page.IsOpen);
        string Shown(int setting) => page.values[setting].Text;
        Assert.Equal("1280 x 720", Shown(SettingsPage.WindowScale));

        page.Step(SettingsPage.WindowScale, +1, wrap: false);
        Assert.Equal("1920 x 1080", Shown(SettingsPage.WindowScale));
        page.Step(SettingsPage.WindowScale, +1, wrap: false); // 3 is all the monitor holds
        Assert.Equal((1920, 1080), (window.Width, window.Height));
        // Unlike Step with wrap off, which stopped at 3, Change goes on from the largest scale to
        // the smallest.
        page.Change(SettingsPage.WindowScale); // a press goes round
        Assert.Equal((640, 360), (window.Width, window.Height));

        (window.Width, window.Height) = (1500, 800); // dragged by hand: between 2 and 3
        // The size was changed behind the page's back, so it has to be shown again before its text
        // is right.
        page.ShowGeneral();
        Assert.Equal("CUSTOM", Shown(SettingsPage.WindowScale));
        // A step down goes to 2, the nearest exact size below, and not to 1, even though Scale
        // already reads 2 for the custom size.
        page.Step(SettingsPage.WindowScale, -1, wrap: false);
        Assert.Equal((1280, 720), (window.Width, window.Height));

        page.Change(SettingsPage.FullScreen);
        Assert.True(window.FullScreen);
        Assert.Equal("ON", Shown(SettingsPage.FullScreen));
        Assert.Equal("FULL SCREEN", Shown(SettingsPage.WindowScale));
        // The scale means nothing in full screen, so its button is locked until full screen is off
        // again.
        Assert.False(page.valueButtons[SettingsPage.WindowScale].Interactable);
        page.Step(SettingsPage.FullScreen, -1, wrap: false); // Left switches it off
        Assert.False(window.FullScreen);
        Assert.True(page.valueButtons[SettingsPage.WindowScale].Interactable);

        // headless there is no window to change
        menu.Engine.SetService<IDisplayWindow>(null!);
        page.ShowGeneral();
        Assert.Equal("-", Shown(SettingsPage.FullScreen));
        Assert.False(page.valueButtons[SettingsPage.FullScreen].Interactable);
        Assert.Equal(0, menu.Engine.HookErrors);
    }

    [Fact]
    public void Comfort_settings_changed_from_the_pause_screen_apply_to_the_running_level_at_once()
    {
        // Clears the static state left by earlier tests before a level is loaded.
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot()!;
        var settings = new GameSettings();
        var engine = new Engine { ScreenSize = new Vector2(1280, 720) };
        // Registered before the level loads, so the page and the level share the object that is
        // checked at the end.
        engine.SetService(settings);
        new ContentLibrary(root).RegisterAssembly(typeof(Keys).Assembly).RegisterScenes(engine);
        PhysicsSetup.Install(engine);
        Assert.True(engine.Scenes.LoadNow("E0"));
        engine.Run(2);
        var kit = engine.Scenes.Active.Roots.Single(r => r.Name == "LevelKit");
        var page = kit.FindByPath("Screens/Settings")!.Find<SettingsPage>()!;
        var volume = engine.Scenes.Active.FindFirst<PostProcessingVolume>()!;
        var fps = kit.FindByPath("HUD/FPS")!;
        page.Open();

        // One step from full shake to reduced, which reaches the active camera as a factor of 0.5
        // without a reload.
        page.Step(SettingsPage.Shake, +1, wrap: false);
        Assert.Equal(0.5f, CameraSystem.For(engine).ActiveFollow!.ShakeComfort);
        page.Step(SettingsPage.Vignette, -1, wrap: false);
        Assert.False(volume.Vignette!.Enabled);
        page.Step(SettingsPage.FrameRate, +1, wrap: false);
        Assert.True(fps.ActiveSelf);
        // Change flips these two back, showing that the level follows in both directions. The
        // shake is left reduced, hence the mixed values in the stored settings below.
        page.Change(SettingsPage.Vignette);
        page.Change(SettingsPage.FrameRate);
        Assert.True(volume.Vignette!.Enabled);
        Assert.False(fps.ActiveSelf);
        Assert.Equal((ShakeLevel.Reduced, true, false), (settings.CameraShake, settings.Vignette, settings.FrameRateLabel));
        Assert.Equal(0, engine.HookErrors);
    }
}
