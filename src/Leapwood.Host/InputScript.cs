using System.Globalization;
using System.Text;
using Leapwood.Platform;

namespace Leapwood.Host;

/// <summary>A mistake in a scripted input file, with the file name and line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>A run of identical frames: how many, the axis values and the held buttons.</summary>
public sealed class InputRun
{
    public InputRun(int frames, float[] axes, bool[] held)
    {
        Frames = frames;
        Axes = axes;
        Held = held;
    }

    public int Frames { get; internal set; }

    /// <summary>One value per axis of the script, in the order of <see cref="InputScript.Axes"/>.</summary>
    public float[] Axes { get; }

    /// <summary>One flag per button of the script, in the order of <see cref="InputScript.Buttons"/>.</summary>
    public bool[] Held { get; }

    internal bool SameState(ReadOnlySpan<float> axes, ReadOnlySpan<bool> held) =>
        axes.SequenceEqual(Axes) && held.SequenceEqual(Held);
}

/// <summary>
/// The scripted input format: per-frame virtual axis values and held buttons, one line per run of
/// identical frames. A line is a frame count followed by <c>Axis=value</c> items and the names of
/// the held buttons; axes not named are 0 and buttons not named are released for those frames.
/// <c>#</c> starts a comment. Example:
/// <code>
/// 30                    # stand still for half a second
/// 60 Horizontal=1       # run right
/// 8  Horizontal=1 Jump  # keep running and jump
/// </code>
/// </summary>
public sealed class InputScript
{
    private readonly List<string> _axes;
    private readonly List<string> _buttons;

    public InputScript(IEnumerable<string> axes, IEnumerable<string> buttons)
    {
        _axes = axes.ToList();
        _buttons = buttons.ToList();
    }

    public IReadOnlyList<string> Axes => _axes;

    public IReadOnlyList<string> Buttons => _buttons;

    public List<InputRun> Runs { get; } = new();

    /// <summary>Frames the script covers.</summary>
    public int FrameCount
    {
        get
        {
            long n = 0;
            foreach (var r in Runs) n += r.Frames;
            return (int)Math.Min(n, int.MaxValue);
        }
    }

    /// <summary>Appends frames with this state, merging with the last run when it is the same.</summary>
    public void Append(int frames, ReadOnlySpan<float> axes, ReadOnlySpan<bool> held)
    {
        if (frames <= 0) return;
        if (axes.Length != _axes.Count || held.Length != _buttons.Count)
            throw new ArgumentException("The state does not match the script's axes and buttons.");
        if (Runs.Count > 0 && Runs[^1].SameState(axes, held))
        {
            Runs[^1].Frames = (int)Math.Min((long)Runs[^1].Frames + frames, int.MaxValue);
            return;
        }
        Runs.Add(new InputRun(frames, axes.ToArray(), held.ToArray()));
    }

    /// <summary>The value of an axis at a frame (0-based), 0 past the end or for an unknown axis.</summary>
    public float AxisAt(int frame, string axis)
    {
        int a = _axes.IndexOf(axis);
        var run = RunAt(frame);
        return a < 0 || run is null ? 0f : run.Axes[a];
    }

    /// <summary>Whether a button is held at a frame (0-based), false past the end or for an unknown button.</summary>
    public bool HeldAt(int frame, string button)
    {
        int b = _buttons.IndexOf(button);
        var run = RunAt(frame);
        return b >= 0 && run is not null && run.Held[b];
    }

    private InputRun? RunAt(int frame)
    {
        if (frame < 0) return null;
        foreach (var r in Runs)
        {
            if (frame < r.Frames) return r;
            frame -= r.Frames;
        }
        return null;
    }

    // ---- reading ----

    /// <summary>Reads a script file. With <paramref name="known"/>, a name that is none of its axes
    /// or buttons is a mistake (a typo would otherwise change the run without a word).</summary>
    public static InputScript Load(string path, ScriptNames? known = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"{path}: cannot read the input file ({e.Message})");
        }
        return Parse(text, path, known);
    }

    public static InputScript Parse(string text, string sourceName = "input", ScriptNames? known = null)
    {
        var lines = new List<(int lineNo, int frames, List<(string name, float value)> axes, List<string> held)>();
        var axisNames = new List<string>();
        var buttonNames = new List<string>();
        using var reader = new StringReader(text);
        int lineNo = 0;
        for (string? raw = reader.ReadLine(); raw is not null; raw = reader.ReadLine())
        {
            lineNo++;
            int hash = raw.IndexOf('#', StringComparison.Ordinal);
            string line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{sourceName}:{lineNo}";
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                throw new InputScriptException($"{Where()}: a line starts with a frame count of 1 or more, not '{parts[0]}'");
            var axes = new List<(string, float)>();
            var held = new List<string>();
            for (int p = 1; p < parts.Length; p++)
            {
                string item = parts[p];
                int eq = item.IndexOf('=', StringComparison.Ordinal);
                if (eq >= 0)
                {
                    string name = item[..eq];
                    string v = item[(eq + 1)..];
                    CheckName(name, Where());
                    known?.CheckAxis(name, Where());
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value) || value < -1f || value > 1f)
                        throw new InputScriptException($"{Where()}: the axis value of '{name}' is a number from -1 to 1, not '{v}'");
                    if (axes.Exists(x => x.Item1 == name))
                        throw new InputScriptException($"{Where()}: the axis '{name}' is given twice");
                    if (buttonNames.Contains(name) || held.Contains(name))
                        throw new InputScriptException($"{Where()}: '{name}' is used both as a button and as an axis");
                    axes.Add((name, value));
                    if (!axisNames.Contains(name)) axisNames.Add(name);
                }
                else
                {
                    CheckName(item, Where());
                    known?.CheckButton(item, Where());
                    if (axisNames.Contains(item))
                        throw new InputScriptException($"{Where()}: '{item}' is used both as an axis and as a button");
                    if (held.Contains(item))
                        throw new InputScriptException($"{Where()}: the button '{item}' is given twice");
                    held.Add(item);
                    if (!buttonNames.Contains(item)) buttonNames.Add(item);
                }
            }
            lines.Add((lineNo, frames, axes, held));
        }
        var script = new InputScript(axisNames, buttonNames);
        var axisValues = new float[axisNames.Count];
        var heldFlags = new bool[buttonNames.Count];
        foreach (var (_, frames, axes, held) in lines)
        {
            Array.Clear(axisValues);
            Array.Clear(heldFlags);
            foreach (var (name, value) in axes) axisValues[axisNames.IndexOf(name)] = value;
            foreach (var name in held) heldFlags[buttonNames.IndexOf(name)] = true;
            script.Append(frames, axisValues, heldFlags);
        }
        return script;
    }

    private static void CheckName(string name, string where)
    {
        if (name.Length == 0) throw new InputScriptException($"{where}: an axis or button needs a name");
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ':'))
                throw new InputScriptException($"{where}: '{name}' is not a valid axis or button name (letters, digits, _ - . :)");
        }
        if (char.IsAsciiDigit(name[0]) || name[0] == '-')
            throw new InputScriptException($"{where}: '{name}' is not a valid axis or button name (it must start with a letter)");
    }

    // ---- writing ----

    /// <summary>The script as text in the scripted input format.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Leapwood scripted input: <frames> [Axis=value ...] [held buttons ...]");
        foreach (var run in Runs)
        {
            sb.Append(run.Frames.ToString(CultureInfo.InvariantCulture));
            for (int a = 0; a < _axes.Count; a++)
            {
                if (run.Axes[a] == 0f) continue;
                sb.Append(' ').Append(_axes[a]).Append('=').Append(run.Axes[a].ToString(CultureInfo.InvariantCulture));
            }
            for (int b = 0; b < _buttons.Count; b++)
                if (run.Held[b]) sb.Append(' ').Append(_buttons[b]);
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>Makes sure a recording can be written to <paramref name="path"/> before the run starts
    /// (so a long run is not played for nothing); throws <see cref="InputScriptException"/> naming the file.</summary>
    public static void CheckWritable(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) throw new InputScriptException($"{path}: cannot write the recording there: it is a folder");
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string temp = full + ".tmp";
            using (new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"{path}: cannot write the recording ({e.Message})");
        }
    }

    /// <summary>Writes the script to a file (through a temporary file, so a crash never leaves half a recording).</summary>
    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + ".tmp";
        File.WriteAllText(temp, Write());
        File.Move(temp, full, overwrite: true);
    }
}

/// <summary>The axes and buttons a game reads: the names a script for it may use.</summary>
public sealed class ScriptNames(IEnumerable<string> axes, IEnumerable<string> buttons)
{
    private readonly List<string> _axes = axes.ToList();
    private readonly List<string> _buttons = buttons.ToList();

    public IReadOnlyList<string> Axes => _axes;

    public IReadOnlyList<string> Buttons => _buttons;

    internal void CheckAxis(string name, string where)
    {
        if (_axes.Contains(name)) return;
        if (_buttons.Contains(name)) throw new InputScriptException($"{where}: '{name}' is a button, not an axis; name it without a value to hold it");
        throw new InputScriptException($"{where}: there is no axis named '{name}'; the axes are {string.Join(", ", _axes)}");
    }

    internal void CheckButton(string name, string where)
    {
        if (_buttons.Contains(name)) return;
        if (_axes.Contains(name)) throw new InputScriptException($"{where}: '{name}' is an axis, not a button; give it a value, as in {name}=1");
        throw new InputScriptException($"{where}: there is no button named '{name}'; the buttons are {string.Join(", ", _buttons)}");
    }
}

/// <summary>Plays a script into the virtual input, one frame per call.</summary>
public sealed class InputScriptPlayer
{
    private readonly InputScript _script;
    private int _run;
    private int _inRun;
    private bool _released;

    private readonly int _total;

    public InputScriptPlayer(InputScript script)
    {
        _script = script;
        _total = script.FrameCount;
    }

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>Every frame of the script has been played.</summary>
    public bool Finished => FramesPlayed >= _total;

    /// <summary>Reports the next frame's state to the virtual input (the game sees it in the frame that
    /// follows). Past the end, releases everything the script holds once and returns false.</summary>
    public bool Apply(VirtualInput input)
    {
        while (_run < _script.Runs.Count && _inRun >= _script.Runs[_run].Frames)
        {
            _run++;
            _inRun = 0;
        }
        if (_run >= _script.Runs.Count)
        {
            if (!_released)
            {
                _released = true;
                for (int a = 0; a < _script.Axes.Count; a++) input.SetAxis(_script.Axes[a], 0f);
                for (int b = 0; b < _script.Buttons.Count; b++) input.Release(_script.Buttons[b]);
            }
            return false;
        }
        var run = _script.Runs[_run];
        for (int a = 0; a < _script.Axes.Count; a++) input.SetAxis(_script.Axes[a], run.Axes[a]);
        for (int b = 0; b < _script.Buttons.Count; b++) input.SetButton(_script.Buttons[b], run.Held[b]);
        _inRun++;
        FramesPlayed++;
        return true;
    }
}

/// <summary>Records the device-side state of a set of virtual axes and buttons, one frame per call.</summary>
public sealed class InputRecorder
{
    private readonly float[] _axes;
    private readonly bool[] _held;

    public InputRecorder(IEnumerable<string> axes, IEnumerable<string> buttons)
    {
        Script = new InputScript(axes, buttons);
        _axes = new float[Script.Axes.Count];
        _held = new bool[Script.Buttons.Count];
    }

    public InputScript Script { get; }

    /// <summary>Takes the state that the game will see in the coming frame.</summary>
    public void Capture(VirtualInput input)
    {
        for (int a = 0; a < _axes.Length; a++) _axes[a] = input.GetRawAxis(Script.Axes[a]);
        for (int b = 0; b < _held.Length; b++) _held[b] = input.IsRawHeld(Script.Buttons[b]);
        Script.Append(1, _axes, _held);
    }
}
