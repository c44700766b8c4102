using System.Globalization;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The settings page, opened from the main menu and from the pause screen. Its general side holds the
/// volumes, the window, the comfort settings and the ghost, each changed at once; its controls side
/// rebinds the keyboard's and the pad's actions through a "press a key" prompt (Esc, a click or
/// <see cref="ControlBindings.ListenSeconds"/> without a key cancel it) and resets them to the
/// defaults. The settings file is written when the page closes. A change of the effects volume plays
/// a coin at the new volume. Sits on an object that stays active,
/// so that it can be called while the page is hidden.
/// </summary>
[PlaysSounds("Coin")]
public class SettingsPage : Behaviour
{
    public const int Music = 0, Effects = 1, FullScreen = 2, WindowScale = 3, Shake = 4, Vignette = 5, FrameRate = 6, Ghost = 7;

    public const int SettingCount = 8;

    /// <summary>The page, stored inactive.</summary>
    public SceneObject page;

    /// <summary>Gets the focus back when the page closes.</summary>
    public Button opener;

    /// <summary>The two sides of the page and their tabs (whose sprites show which side is open).</summary>
    public SceneObject general;
    public SceneObject controls;
    public Image generalTab;
    public Image controlsTab;
    public Sprite tabSprite;
    public Sprite tabActiveSprite;

    /// <summary>Each setting's value button and its label, in the order of the constants above.</summary>
    public List<Button> valueButtons;
    public List<TextLabel> values;

    /// <summary>The music's and the effects' row of volume pips (their children, one per step).</summary>
    public SceneObject musicPips;
    public SceneObject effectsPips;
    public Sprite pipOn;
    public Sprite pipOff;

    /// <summary>The keyboard's and the pad's cell of each action, in <see cref="ControlBindings"/> order.</summary>
    public List<Button> keyCells;
    public List<TextLabel> keyLabels;
    public List<Button> padCells;
    public List<TextLabel> padLabels;

    /// <summary>The "press a key" prompt, stored inactive.</summary>
    public SceneObject prompt;
    public TextLabel promptText;
    public TextLabel promptHint;
    public TextLabel promptTimer;

    /// <summary>The line under the controls: what a rebinding came to, else the hint.</summary>
    public TextLabel message;
    public string hint = "ESC ALWAYS PAUSES AND GOES BACK. THE STICK ALWAYS STEERS.";
    public Rgba hintColor = new(168, 182, 196);
    public Rgba goodColor = new(140, 230, 120);
    public Rgba badColor = new(255, 112, 96);

    private static readonly string[] Seconds = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    [NotCloned] private float _listenLeft;
    [NotCloned] private int _shownVersion = -1;
    [NotCloned] private string? _shownMessage;
    [NotCloned] private bool _wasListening;
    [NotCloned] private Button? _listenCell;
    [NotCloned] private (bool FullScreen, int Scale, bool Exact) _shownWindow;

    private GameSettings Settings => Bindings.Settings;

    private ControlBindings Bindings => ControlBindings.For(Game);

    private IDisplayWindow? Window => Game.Service<IDisplayWindow>();

    /// <summary>The page is open in this scene (the pause and restart keys then leave the level alone).</summary>
    public static bool IsOpenIn(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (o.Find<SettingsPage>() is { } p && !p.page.IsAbsent() && p.page.ActiveInHierarchy) return true;
        }
        return false;
    }

    public bool IsOpen => !page.IsAbsent() && page.ActiveInHierarchy;

    // ---- button actions ----

    public void Open()
    {
        page.SetActive(true);
        prompt.SetActive(false);
        ShowGeneral();
    }

    public void Close()
    {
        Bindings.StopListening();
        prompt.SetActive(false);
        page.SetActive(false);
        if (Settings.Store.IsDirty) Settings.Save();
        if (opener is not null) UiSystem.For(Game).Focus(opener);
    }

    public void ShowGeneral() => Side(showGeneral: true);

    public void ShowControls() => Side(showGeneral: false);

    /// <summary>A value button pressed: the next value (after the last comes the first).</summary>
    public void Change(int setting) => Step(setting, +1, wrap: true);

    /// <summary>The small arrows beside a value.</summary>
    public void Lower(int setting) => Step(setting, -1, wrap: false);

    public void Raise(int setting) => Step(setting, +1, wrap: false);

    public void RebindKey(int action) => Listen(ControlDevice.Keys, action);

    public void RebindPad(int action) => Listen(ControlDevice.Pad, action);

    /// <summary>A click on the prompt.</summary>
    public void CancelPrompt() => Bindings.StopListening("NOTHING CHANGED");

    public void ResetControls()
    {
        Bindings.ResetToDefaults();
        RefreshControls();
    }

    // ---- hooks ----

    public override void OnFrame()
    {
        if (!IsOpen) return;
        var bindings = Bindings;
        if (bindings.IsListening)
        {
            _listenLeft -= Time.RealDeltaTime;
            if (_listenLeft <= 0f) bindings.StopListening("NO KEY PRESSED: NOTHING CHANGED");
            else promptTimer.Text = Seconds[Math.Clamp((int)MathF.Ceiling(_listenLeft), 0, 9)];
        }
        if (bindings.IsListening != _wasListening)
        {
            _wasListening = bindings.IsListening;
            prompt.SetActive(_wasListening);
            // back to the cell that asked, for the next key press
            if (!_wasListening && _listenCell is not null) UiSystem.For(Game).Focus(_listenCell);
        }
        if (bindings.Version != _shownVersion || !ReferenceEquals(bindings.Message, _shownMessage)) RefreshControls();
        // the window changes a frame after it is asked to, or by F11 and Alt+Enter
        if (Window is { } window && (window.FullScreen, window.Scale, window.ExactScale) != _shownWindow) RefreshGeneral(window);
    }

    // ---- the settings ----

    /// <summary>Changes one setting by one step and applies it at once.</summary>
    public void Step(int setting, int direction, bool wrap)
    {
        var s = Settings;
        var window = Window;
        switch (setting)
        {
            case Music:
                s.MusicVolume = Volume(s.MusicVolume, direction, wrap);
                ApplyVolumes();
                break;
            case Effects:
                s.EffectsVolume = Volume(s.EffectsVolume, direction, wrap);
                ApplyVolumes();
                // a coin at the new volume, so the player hears what they chose
                if (!AudioManager.instance.IsAbsent()) AudioManager.instance.Play("Coin");
                break;
            case FullScreen:
                window?.SetFullScreen(wrap ? !window.FullScreen : direction > 0);
                break;
            case WindowScale:
                if (window is null || window.FullScreen) break;
                int scale = window.Scale;
                // between two scales, Left goes to the one below and Right to the one above
                int next = direction > 0 || window.ExactScale ? scale + direction : scale;
                // a window already bigger than the monitor allows may stay as big, never grow
                int max = Math.Max(window.MaxScale, scale);
                if (wrap && next > max) next = 1;
                next = Math.Clamp(next, 1, max);
                // the window keeps its size in its own file (window.txt), as after a resize by hand
                if (next != scale || !window.ExactScale) window.SetScale(next);
                break;
            case Shake:
                int shake = (int)s.CameraShake + direction;
                s.CameraShake = (ShakeLevel)(wrap ? (shake + 3) % 3 : Math.Clamp(shake, 0, 2));
                ApplyComfort();
                break;
            case Vignette:
                s.Vignette = Flip(s.Vignette, direction, wrap);
                ApplyComfort();
                break;
            case FrameRate:
                s.FrameRateLabel = Flip(s.FrameRateLabel, direction, wrap);
                ApplyComfort();
                break;
            case Ghost:
                s.Ghost = Flip(s.Ghost, direction, wrap);
                break;
        }
        RefreshGeneral(window);
    }

    private static int Volume(int now, int direction, bool wrap)
    {
        if (wrap && direction > 0 && now >= 100) return 0;
        return Math.Clamp(now + direction * GameSettings.VolumeStep, 0, 100);
    }

    // a press flips a switch; Right turns it on and Left off
    private static bool Flip(bool now, int direction, bool wrap) => wrap ? !now : direction > 0;

    private void ApplyVolumes()
    {
        if (!AudioManager.instance.IsAbsent()) AudioManager.instance.ApplyVolumes(Settings);
    }

    private void ApplyComfort()
    {
        var objects = Owner.Scene!.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Find<ComfortSettings>() is { } comfort) comfort.Apply(Settings);
    }

    private void Side(bool showGeneral)
    {
        general.SetActive(showGeneral);
        controls.SetActive(!showGeneral);
        generalTab.Sprite = showGeneral ? tabActiveSprite : tabSprite;
        controlsTab.Sprite = showGeneral ? tabSprite : tabActiveSprite;
        RefreshGeneral(Window);
        RefreshControls();
        var first = showGeneral ? valueButtons[Music] : keyCells[0];
        UiSystem.For(Game).Focus(first);
    }

    private void Listen(ControlDevice device, int action)
    {
        if ((uint)action >= ControlBindings.ActionCount) return;
        Bindings.Listen(device, action);
        _listenLeft = ControlBindings.ListenSeconds;
        _listenCell = (device == ControlDevice.Keys ? keyCells : padCells)[action];
        string title = ControlBindings.ActionTitles[action];
        promptText.Text = device == ControlDevice.Keys ? "PRESS A KEY FOR " + title : "PRESS A PAD BUTTON FOR " + title;
        promptHint.Text = device == ControlDevice.Keys ? "ESC OR A CLICK CANCELS" : "ESC, A CLICK OR WAITING CANCELS";
        promptTimer.Text = Seconds[(int)ControlBindings.ListenSeconds];
        _wasListening = true;
        prompt.SetActive(true);
        RefreshControls();
    }

    // ---- what the page shows ----

    private void RefreshGeneral(IDisplayWindow? window)
    {
        var s = Settings;
        SetValue(Music, GameSettings.Percent(s.MusicVolume), true);
        SetValue(Effects, GameSettings.Percent(s.EffectsVolume), true);
        Pips(musicPips, s.MusicVolume);
        Pips(effectsPips, s.EffectsVolume);
        if (window is null)
        {
            SetValue(FullScreen, "-", false);
            SetValue(WindowScale, "-", false);
        }
        else
        {
            SetValue(FullScreen, window.FullScreen ? "ON" : "OFF", true);
            string size = window.FullScreen ? "FULL SCREEN"
                : window.ExactScale ? ScaleText(window.Scale) : "CUSTOM";
            SetValue(WindowScale, size, !window.FullScreen);
            _shownWindow = (window.FullScreen, window.Scale, window.ExactScale);
        }
        SetValue(Shake, s.CameraShake switch { ShakeLevel.Reduced => "REDUCED", ShakeLevel.Off => "OFF", _ => "ON" }, true);
        SetValue(Vignette, s.Vignette ? "ON" : "OFF", true);
        SetValue(FrameRate, s.FrameRateLabel ? "ON" : "OFF", true);
        SetValue(Ghost, s.Ghost ? "ON" : "OFF", true);
    }

    /// <summary>"1280 x 720" for scale 2 (the font draws a lone x as the times sign).</summary>
    public static string ScaleText(int scale) =>
        (640 * scale).ToString(CultureInfo.InvariantCulture) + " x " + (360 * scale).ToString(CultureInfo.InvariantCulture);

    private void SetValue(int setting, string text, bool available)
    {
        if (setting < values.Count && values[setting] is { } label) label.Text = text;
        if (setting >= valueButtons.Count || valueButtons[setting] is not { } button) return;
        button.Interactable = available;
        // the small arrows beside it go with it
        if (button.Owner.Parent is not { } row) return;
        for (int i = 0; i < row.ChildCount; i++)
            if (row.GetChild(i).Find<Button>() is { } arrow && arrow != button) arrow.Interactable = available;
    }

    private void Pips(SceneObject row, int volume)
    {
        if (row.IsAbsent()) return;
        int on = volume / GameSettings.VolumeStep;
        for (int i = 0; i < row.ChildCount; i++)
            if (row.GetChild(i).Find<Image>() is { } pip) pip.Sprite = i < on ? pipOn : pipOff;
    }

    private void RefreshControls()
    {
        var b = Bindings;
        for (int a = 0; a < ControlBindings.ActionCount; a++)
        {
            bool keyWaits = b.IsListening && b.ListeningAction == a && b.ListeningDevice == ControlDevice.Keys;
            bool padWaits = b.IsListening && b.ListeningAction == a && b.ListeningDevice == ControlDevice.Pad;
            if (a < keyLabels.Count) keyLabels[a].Text = keyWaits ? "..." : b.Label(ControlDevice.Keys, a);
            if (a < padLabels.Count) padLabels[a].Text = padWaits ? "..." : b.Label(ControlDevice.Pad, a);
        }
        _shownVersion = b.Version;
        _shownMessage = b.Message;
        if (message is null) return;
        bool hasMessage = b.Message.Length > 0;
        message.Text = hasMessage ? b.Message : hint;
        message.Color = b.MessageIsError ? badColor : b.MessageIsChange ? goodColor : hintColor;
        if (b.IsListening && promptHint is not null && b.MessageIsError) promptHint.Text = b.Message;
    }
}
