using System.Globalization;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>How much the camera shakes.</summary>
public enum ShakeLevel
{
    On = 0,
    Reduced = 1,
    Off = 2,
}

/// <summary>
/// The player's settings: volumes, comfort, the ghost and the controls. They live in their own file
/// next to the saved progress (<see cref="FileName"/>), written and recovered the same way as the saved
/// progress (temporary file, flush to disk, backup, rename; a damaged file falls back to its backup or
/// to the defaults), and never among the keys of the saved progress. A value that is out of range or of
/// the wrong type reads as its default.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>Volumes go from 0 to 100 in steps of this.</summary>
    public const int VolumeStep = 10;

    public const int MaxScale = 6;

    private const string MusicKey = "musicVolume";
    private const string EffectsKey = "effectsVolume";
    private const string ScaleKey = "windowScale";
    private const string ShakeKey = "cameraShake";
    private const string VignetteKey = "vignette";
    private const string FrameRateKey = "frameRateLabel";
    private const string GhostKey = "ghost";
    private const string BindingPrefix = "bind.";

    private readonly PreferenceStore _store;

    /// <summary>Settings kept in a store of their own (in memory when it has no folder).</summary>
    public GameSettings(PreferenceStore store) => _store = store;

    /// <summary>The settings file in the folder of the saved progress.</summary>
    public static GameSettings In(string folder, GameLog? log = null) => new(new PreferenceStore(folder, FileName, log));

    /// <summary>Defaults only, kept in memory.</summary>
    public GameSettings() : this(new PreferenceStore()) { }

    public PreferenceStore Store => _store;

    /// <summary>Music volume, 0 to 100 in steps of <see cref="VolumeStep"/>, on top of the music mute.</summary>
    public int MusicVolume
    {
        get => Volume(MusicKey);
        set => _store.SetInt(MusicKey, StepVolume(value));
    }

    /// <summary>Effects volume, 0 to 100 in steps of <see cref="VolumeStep"/>, on top of the effects mute.</summary>
    public int EffectsVolume
    {
        get => Volume(EffectsKey);
        set => _store.SetInt(EffectsKey, StepVolume(value));
    }

    /// <summary>The window's whole-number scale over the game's 640 by 360 view; 0 leaves the window as it is.</summary>
    public int WindowScale
    {
        get => Ranged(ScaleKey, 0, MaxScale, 0);
        set => _store.SetInt(ScaleKey, Math.Clamp(value, 0, MaxScale));
    }

    public ShakeLevel CameraShake
    {
        get => (ShakeLevel)Ranged(ShakeKey, 0, 2, 0);
        set => _store.SetInt(ShakeKey, Math.Clamp((int)value, 0, 2));
    }

    /// <summary>What the camera multiplies a shake's gain by.</summary>
    public float ShakeGain => CameraShake switch { ShakeLevel.Reduced => 0.5f, ShakeLevel.Off => 0f, _ => 1f };

    public bool Vignette
    {
        get => Flag(VignetteKey, true);
        set => _store.SetInt(VignetteKey, value ? 1 : 0);
    }

    /// <summary>The frame-rate label shows when a level starts.</summary>
    public bool FrameRateLabel
    {
        get => Flag(FrameRateKey, false);
        set => _store.SetInt(FrameRateKey, value ? 1 : 0);
    }

    /// <summary>The ghost of the best run races the character.</summary>
    public bool Ghost
    {
        get => Flag(GhostKey, true);
        set => _store.SetInt(GhostKey, value ? 1 : 0);
    }

    /// <summary>The keys or buttons bound to an action ("keys.jump", "pad.jump"...), as the front end
    /// names them, or null when the player kept the defaults.</summary>
    public string? Binding(string action)
    {
        string key = BindingPrefix + action;
        if (!_store.HasKey(key)) return null;
        string value = _store.GetString(key, "\u0000");
        return value == "\u0000" ? null : value;
    }

    public void SetBinding(string action, string names) => _store.SetString(BindingPrefix + action, names);

    /// <summary>Back to the default controls (the other settings stay).</summary>
    public void ResetBindings()
    {
        foreach (var key in _store.Keys.Where(k => k.StartsWith(BindingPrefix, StringComparison.Ordinal)).ToList())
            _store.DeleteKey(key);
    }

    /// <summary>Writes the settings file now; false when it could not be written (the settings still hold).</summary>
    public bool Save() => _store.Save();

    /// <summary>0 to 1, for the mixer.</summary>
    public static float Gain(int volume) => Math.Clamp(volume, 0, 100) / 100f;

    public static int StepVolume(int value) =>
        Math.Clamp((int)MathF.Round(value / (float)VolumeStep, MidpointRounding.AwayFromZero) * VolumeStep, 0, 100);

    public static string Percent(int volume) => volume.ToString(CultureInfo.InvariantCulture) + " %";

    private int Volume(string key)
    {
        int v = Ranged(key, 0, 100, 100);
        return v % VolumeStep == 0 ? v : StepVolume(v);
    }

    private int Ranged(string key, int min, int max, int absent)
    {
        if (!_store.HasKey(key)) return absent;
        int v = _store.GetInt(key, int.MinValue);
        return v >= min && v <= max ? v : absent;
    }

    private bool Flag(string key, bool absent) => Ranged(key, 0, 1, absent ? 1 : 0) == 1;
}
