using System.Text;
using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>The keyboard or the gamepad.</summary>
public enum ControlDevice
{
    Keys = 0,
    Pad = 1,
}

/// <summary>How an offered key or button was taken.</summary>
public enum BindOutcome
{
    Bound,
    /// <summary>Another action already uses it; nothing changed.</summary>
    Conflict,
    /// <summary>The key belongs to the game (Esc, F11) or is not one the game knows.</summary>
    Refused,
}

/// <summary>
/// Which keys and pad buttons steer the game: for each action (left, right, jump, zoom, pause,
/// restart) the player's own choice from the settings, or the defaults. Keys and buttons are named as
/// the front end names them ("Space", "LeftFaceDown"); the front end reads <see cref="Names"/> at start
/// and again whenever <see cref="Version"/> changes. The settings page asks it to listen for the next
/// key or button (<see cref="Listen"/>), which the front end then offers (<see cref="Offer"/>); a key
/// that another action already uses is refused with a message naming that action.
/// Esc always pauses and goes back, F11 always switches full screen and the stick always steers:
/// those stay out of the bindings.
/// </summary>
public sealed class ControlBindings
{
    public const int Left = 0, Right = 1, Jump = 2, Zoom = 3, Pause = 4, Restart = 5;

    public const int ActionCount = 6;

    /// <summary>How long the page waits for a key, in real seconds.</summary>
    public const float ListenSeconds = 5f;

    private static readonly string[] ActionNames = ["left", "right", "jump", "zoom", "pause", "restart"];

    /// <summary>The actions as the page and its messages name them.</summary>
    public static IReadOnlyList<string> ActionTitles { get; } = ["RUN LEFT", "RUN RIGHT", "JUMP", "ZOOM OUT", "PAUSE", "RESTART"];

    private static readonly string[][] KeyDefaults =
        [["Left", "A"], ["Right", "D"], ["Space", "Z", "W", "Up"], ["X", "C"], ["P"], ["R"]];

    private static readonly string[][] PadDefaults =
        [["LeftFaceLeft"], ["LeftFaceRight"], ["RightFaceDown"], ["RightFaceLeft", "RightTrigger1"], ["MiddleRight"], ["MiddleLeft"]];

    /// <summary>Keys the game keeps for itself.</summary>
    public const string CancelKey = "Escape";
    public const string FullScreenKey = "F11";

    private static readonly Dictionary<string, string> KeyLabels = BuildKeyLabels();

    private static readonly Dictionary<string, string> PadLabels = new(StringComparer.Ordinal)
    {
        ["LeftFaceUp"] = "D-PAD UP", ["LeftFaceRight"] = "D-PAD RIGHT", ["LeftFaceDown"] = "D-PAD DOWN",
        ["LeftFaceLeft"] = "D-PAD LEFT", ["RightFaceUp"] = "Y", ["RightFaceRight"] = "B", ["RightFaceDown"] = "A",
        ["RightFaceLeft"] = "X", ["LeftTrigger1"] = "LB", ["LeftTrigger2"] = "LT", ["RightTrigger1"] = "RB",
        ["RightTrigger2"] = "RT", ["MiddleLeft"] = "SELECT", ["Middle"] = "HOME", ["MiddleRight"] = "START",
        ["LeftThumb"] = "L-STICK", ["RightThumb"] = "R-STICK",
    };

    private readonly GameSettings _settings;
    private readonly string[][][] _names = new string[2][][];

    public ControlBindings(GameSettings settings)
    {
        _settings = settings;
        _names[0] = new string[ActionCount][];
        _names[1] = new string[ActionCount][];
        Reload();
    }

    /// <summary>The bindings of the engine's settings (installed on first use; defaults in memory when
    /// the engine has no settings).</summary>
    public static ControlBindings For(Engine engine)
    {
        var b = engine.Service<ControlBindings>();
        if (b is not null) return b;
        var settings = engine.Service<GameSettings>();
        if (settings is null)
        {
            settings = new GameSettings();
            engine.SetService(settings);
        }
        b = new ControlBindings(settings);
        engine.SetService(b);
        return b;
    }

    public GameSettings Settings => _settings;

    /// <summary>Goes up with every change of the bindings.</summary>
    public int Version { get; private set; }

    /// <summary>The settings' key of an action ("keys.jump", "pad.zoom").</summary>
    public static string SettingKey(ControlDevice device, int action) =>
        (device == ControlDevice.Keys ? "keys." : "pad.") + ActionNames[action];

    public static IReadOnlyList<string> Defaults(ControlDevice device, int action) =>
        device == ControlDevice.Keys ? KeyDefaults[action] : PadDefaults[action];

    /// <summary>The keys or buttons bound to an action now.</summary>
    public IReadOnlyList<string> Names(ControlDevice device, int action) => _names[(int)device][action];

    /// <summary>The key or button names the game knows (the front end checks them against its own).</summary>
    public static IEnumerable<string> KnownNames(ControlDevice device) => device == ControlDevice.Keys ? KeyLabels.Keys : PadLabels.Keys;

    /// <summary>A key or button as the page shows it ("SPACE", "D-PAD LEFT"), or null for one the game does not know.</summary>
    public static string? Label(ControlDevice device, string name) =>
        (device == ControlDevice.Keys ? KeyLabels : PadLabels).TryGetValue(name, out var label) ? label : null;

    /// <summary>All of an action's keys or buttons, as the page shows them ("SPACE / Z / W / UP").</summary>
    public string Label(ControlDevice device, int action)
    {
        var names = Names(device, action);
        var sb = new StringBuilder();
        for (int i = 0; i < names.Count; i++)
        {
            if (i > 0) sb.Append(" / ");
            sb.Append(Label(device, names[i]));
        }
        return sb.ToString();
    }

    /// <summary>The action that uses this key or button, or −1.</summary>
    public int ActionUsing(ControlDevice device, string name)
    {
        for (int a = 0; a < ActionCount; a++)
            foreach (var n in _names[(int)device][a])
                if (n == name) return a;
        return -1;
    }

    /// <summary>Binds one key or button to an action (in place of the ones it had). A key that another
    /// action uses is refused and nothing changes.</summary>
    public BindOutcome Bind(ControlDevice device, int action, string name, out int usedBy)
    {
        usedBy = -1;
        if (Label(device, name) is null || (device == ControlDevice.Keys && name is CancelKey or FullScreenKey))
            return BindOutcome.Refused;
        int other = ActionUsing(device, name);
        if (other >= 0 && other != action)
        {
            usedBy = other;
            return BindOutcome.Conflict;
        }
        _settings.SetBinding(SettingKey(device, action), name);
        Reload();
        return BindOutcome.Bound;
    }

    /// <summary>Every action back to its default keys and buttons.</summary>
    public void ResetToDefaults()
    {
        _settings.ResetBindings();
        StopListening();
        Reload();
        Message = "CONTROLS BACK TO THE DEFAULTS";
        MessageIsError = false;
        MessageIsChange = true;
    }

    // the stored choice of each action, when it names keys the game knows and that no other action
    // took; otherwise the default (a damaged or hand-edited file never leaves an action without keys)
    private void Reload()
    {
        for (int d = 0; d < 2; d++)
        {
            var device = (ControlDevice)d;
            for (int a = 0; a < ActionCount; a++)
            {
                string? stored = _settings.Binding(SettingKey(device, a));
                string[]? names = stored?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                if (names is null || names.Length == 0 || names.Any(n => Label(device, n) is null || n is CancelKey or FullScreenKey))
                    names = (string[])Defaults(device, a);
                _names[d][a] = names;
            }
            // two actions on one key (an edited file): the later action goes back to its defaults,
            // or to nothing of its own if those are taken too
            for (int a = 1; a < ActionCount; a++)
            {
                if (!Clashes(d, a)) continue;
                _names[d][a] = (string[])Defaults(device, a);
                if (Clashes(d, a)) _names[d][a] = [];
            }
        }
        Version++;
    }

    private bool Clashes(int d, int action)
    {
        for (int b = 0; b < ActionCount; b++)
        {
            if (b == action) continue;
            foreach (var n in _names[d][action])
                if (Array.IndexOf(_names[d][b], n) >= 0) return true;
        }
        return false;
    }

    // ---- listening for a key ----

    /// <summary>The action waiting for a key or button, or −1.</summary>
    public int ListeningAction { get; private set; } = -1;

    public ControlDevice ListeningDevice { get; private set; }

    public bool IsListening => ListeningAction >= 0;

    /// <summary>What the last rebinding came to ("" before any), and whether it was refused.</summary>
    public string Message { get; private set; } = "";

    public bool MessageIsError { get; private set; }

    /// <summary>The message tells of a change (not of a refusal, nor of a prompt given up).</summary>
    public bool MessageIsChange { get; private set; }

    /// <summary>The next key (or pad button) pressed goes to this action.</summary>
    public void Listen(ControlDevice device, int action)
    {
        if ((uint)action >= ActionCount) return;
        ListeningDevice = device;
        ListeningAction = action;
        Message = "";
    }

    /// <summary>Stops waiting without a change (Esc, a click, the time ran out).</summary>
    public void StopListening(string? why = null)
    {
        if (!IsListening) return;
        ListeningAction = -1;
        if (why is not null)
        {
            Message = why;
            MessageIsError = false;
            MessageIsChange = false;
        }
    }

    /// <summary>The front end saw this key or pad button go down while listening. Returns what came of it.</summary>
    public BindOutcome Offer(ControlDevice device, string name)
    {
        if (!IsListening || device != ListeningDevice) return BindOutcome.Refused;
        int action = ListeningAction;
        var outcome = Bind(device, action, name, out int usedBy);
        string label = Label(device, name) ?? name.ToUpperInvariant();
        switch (outcome)
        {
            case BindOutcome.Bound:
                ListeningAction = -1;
                Message = ActionTitles[action] + ": " + label;
                MessageIsError = false;
                MessageIsChange = true;
                break;
            case BindOutcome.Conflict:
                ListeningAction = -1;
                Message = label + " IS ALREADY USED BY " + ActionTitles[usedBy];
                MessageIsError = true;
                MessageIsChange = false;
                break;
            default:
                // keep listening: the key is the game's own, try another
                Message = name == FullScreenKey ? "F11 SWITCHES FULL SCREEN: TRY ANOTHER KEY" : "THAT KEY CANNOT BE USED: TRY ANOTHER";
                MessageIsError = true;
                MessageIsChange = false;
                break;
        }
        return outcome;
    }

    private static Dictionary<string, string> BuildKeyLabels()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (char c = 'A'; c <= 'Z'; c++) d[c.ToString()] = c.ToString();
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        for (int i = 0; i < 10; i++)
        {
            d[digits[i]] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            d["Kp" + i] = "NUM " + i;
        }
        for (int i = 1; i <= 12; i++) d["F" + i] = "F" + i;
        foreach (var (name, label) in new[]
        {
            ("Space", "SPACE"), ("Enter", "ENTER"), ("Tab", "TAB"), ("Backspace", "BACKSPACE"), ("Insert", "INSERT"),
            ("Delete", "DELETE"), ("Home", "HOME"), ("End", "END"), ("PageUp", "PAGE UP"), ("PageDown", "PAGE DOWN"),
            ("Up", "UP"), ("Down", "DOWN"), ("Left", "LEFT"), ("Right", "RIGHT"), ("LeftShift", "L-SHIFT"),
            ("RightShift", "R-SHIFT"), ("LeftControl", "L-CTRL"), ("RightControl", "R-CTRL"), ("LeftAlt", "L-ALT"),
            ("RightAlt", "R-ALT"), ("CapsLock", "CAPS LOCK"), ("Apostrophe", "'"), ("Comma", ","), ("Minus", "-"),
            ("Period", "."), ("Slash", "/"), ("Semicolon", "SEMICOLON"), ("Equal", "EQUALS"), ("LeftBracket", "L-BRACKET"),
            ("RightBracket", "R-BRACKET"), ("Backslash", "BACKSLASH"), ("Grave", "GRAVE"), ("KpDecimal", "NUM ."),
            ("KpDivide", "NUM /"), ("KpMultiply", "NUM TIMES"), ("KpSubtract", "NUM -"), ("KpAdd", "NUM +"),
            ("KpEnter", "NUM ENTER"),
        })
            d[name] = label;
        return d;
    }
}
