using System.Globalization;
using System.Text.Json;

namespace Leapwood.Platform;

/// <summary>
/// The persistent preference store: ints, floats and strings by key, with an explicit save.
/// A written value reads back at once, saved or not; a missing key reads as the caller's absent value.
///
/// <para>The file is human-readable JSON in the user's data folder (or a folder given by the front end).
/// A save writes a temporary file in the same folder, flushes it to disk, moves the previous file to the
/// backup name and renames the temporary file into place, so a crash at any point leaves the old or the
/// new state. A corrupt, empty or truncated file is loaded from the backup, or the store starts empty
/// with one logged reason; the unreadable file is kept aside and never overwritten with defaults.</para>
/// </summary>
public sealed class PreferenceStore : IFileWrite
{
    public const string FileName = "preferences.json";
    private const int FormatVersion = 1;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry(Kind kind, int i, float f, string? s)
    {
        public readonly Kind Kind = kind;
        public readonly int Int = i;
        public readonly float Float = f;
        public readonly string? String = s;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly GameLog? _log;

    /// <summary>The folder of the store file; null keeps the store in memory only.</summary>
    public string? Folder { get; }

    /// <summary>The name of the store's file in <see cref="Folder"/> (<see cref="FileName"/> for the saved progress).</summary>
    public string Name { get; } = FileName;

    public string? FilePath => Folder is null ? null : Path.Combine(Folder, Name);

    public string? BackupPath => Folder is null ? null : Path.Combine(Folder, Name + ".bak");

    private string? TempPath => Folder is null ? null : Path.Combine(Folder, Name + ".tmp");

    private string What => Name == FileName ? "preferences" : Path.GetFileNameWithoutExtension(Name);

    private string Fresh => Name == FileName ? "empty progress" : "the defaults";

    /// <summary>Unsaved writes exist.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Test hook: called after each step of a save with the step's name, to simulate a crash there.</summary>
    internal Action<string>? SaveStepHook { get; set; }

    /// <summary>Where the store was loaded from: "file", "backup", "empty" or "memory".</summary>
    public string LoadedFrom { get; private set; } = "memory";

    /// <summary>An in-memory store (tests, headless runs without a folder).</summary>
    public PreferenceStore() { }

    /// <summary>A store kept in a folder; loads what is there.</summary>
    public PreferenceStore(string folder, GameLog? log = null) : this(folder, FileName, log) { }

    /// <summary>A store of its own file name in a folder (another file written and recovered the same
    /// way, such as the player's settings); loads what is there.</summary>
    public PreferenceStore(string folder, string fileName, GameLog? log = null)
    {
        Folder = folder;
        Name = fileName;
        _log = log;
        Load();
        // the thread that writes it, ready before the first save
        _writer = FileWriterThread.Shared;
    }

    /// <summary>The default folder: XDG_DATA_HOME (or ~/.local/share) on Linux, %LOCALAPPDATA% on
    /// Windows, Application Support on macOS; a "Leapwood" folder inside.</summary>
    public static string DefaultFolder()
    {
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "Leapwood");
    }

    // ---- reads and writes ----

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int absent = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : absent;

    public float GetFloat(string key, float absent = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : absent;

    public string GetString(string key, string absent = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String ?? absent : absent;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"The preference '{key}' must be a finite number, not {value}.", nameof(value));
        Put(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    /// <summary>Forgets a key (it reads as absent again).</summary>
    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) IsDirty = true;
    }

    private void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old.Kind == e.Kind && old.Int == e.Int &&
            old.Float.Equals(e.Float) && old.String == e.String) return;
        _entries[key] = e;
        IsDirty = true;
    }

    /// <summary>All keys (for tools and tests).</summary>
    public IEnumerable<string> Keys => _entries.Keys;

    // ---- persistence ----

    /// <summary>Makes all writes so far durable. Returns false (and logs why) when the disk refused.
    /// A save still being written in the background is finished first.</summary>
    public bool Save()
    {
        SaveRequested = false;
        WaitForSaves();
        if (Folder is null) { IsDirty = false; return true; }
        string? failure = WriteFile(Serialize());
        if (failure is not null)
        {
            _log?.Error(failure);
            return false;
        }
        IsDirty = false;
        return true;
    }

    // ---- saving off the game thread ----

    private readonly object _writeGate = new();
    private readonly FileWriterThread? _writer;
    private List<KeyValuePair<string, Entry>> _queued = new();    // the newest state waiting for the writer
    private List<KeyValuePair<string, Entry>> _beingWritten = new(); // the writer's own
    private bool _hasQueued;
    private bool _writing;     // the writer thread has this store's saves to do
    private string? _writeFailure;

    // stores with a save in flight; the process waits for them when it ends
    private static readonly HashSet<PreferenceStore> InFlight = new();

    static PreferenceStore()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            PreferenceStore[] stores;
            lock (InFlight) stores = [.. InFlight];
            foreach (var s in stores) s.WaitForSaves(report: false);
        };
    }

    /// <summary>A save was asked for in this frame (see <see cref="RequestSave"/>).</summary>
    public bool SaveRequested { get; private set; }

    /// <summary>Asks for a save at the end of the frame: however many a frame asks for, the engine then
    /// saves once, with the file written and flushed off the game thread (<see cref="SaveInBackground"/>).</summary>
    public void RequestSave() => SaveRequested = true;

    /// <summary>
    /// Saves the state as it is now without waiting for the disk: the game thread only copies the entries
    /// aside (into a list kept for it); a writer thread turns them into text and writes it exactly as
    /// <see cref="Save"/> does (temporary file, flush, backup, rename). States saved while one is being
    /// written are written after it, only the newest. A save in flight when the game ends still completes
    /// before the process does;
    /// <see cref="Save"/> and <see cref="WaitForSaves"/> wait for it. A failure is logged on the game
    /// thread at the next save or wait, and the store counts as unsaved again.
    /// </summary>
    /// <remarks>The writer is the <see cref="FileWriterThread"/>, made when the store is, so the frame that
    /// saves does not wait for a thread to start; the end of the process waits for a save still in flight.</remarks>
    public void SaveInBackground()
    {
        SaveRequested = false;
        ReportWriteFailure();
        if (Folder is null) { IsDirty = false; return; }
        IsDirty = false;
        lock (_writeGate)
        {
            _queued.Clear();
            foreach (var kv in _entries) _queued.Add(kv);
            _hasQueued = true;
            if (_writing) return; // the running writer takes it next
            _writing = true;
        }
        lock (InFlight) InFlight.Add(this);
        _writer!.Post(this);
    }

    /// <summary>A background save is still being written.</summary>
    public bool SaveInFlight
    {
        get { lock (_writeGate) return _writing; }
    }

    /// <summary>Waits until every background save is on disk.</summary>
    public void WaitForSaves() => WaitForSaves(report: true);

    private void WaitForSaves(bool report)
    {
        lock (_writeGate)
        {
            while (_writing) Monitor.Wait(_writeGate);
        }
        if (report) ReportWriteFailure();
    }

    void IFileWrite.Write()
    {
        while (true)
        {
            List<KeyValuePair<string, Entry>> state;
            lock (_writeGate)
            {
                if (!_hasQueued)
                {
                    _writing = false;
                    Monitor.PulseAll(_writeGate);
                    lock (InFlight) InFlight.Remove(this);
                    return;
                }
                // the lists change hands: the game thread copies its next state into the other one
                (_queued, _beingWritten) = (_beingWritten, _queued);
                _hasQueued = false;
                state = _beingWritten;
            }
            string? failure;
            try
            {
                state.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
                failure = WriteFile(Serialize(state));
            }
            catch (Exception e)
            {
                // never let the writer take the game down; the game thread hears of it
                failure = $"Could not save the {What} to {FilePath}: {e.GetType().Name}: {e.Message}";
            }
            if (failure is not null) lock (_writeGate) _writeFailure = failure;
        }
    }

    private void ReportWriteFailure()
    {
        string? failure;
        lock (_writeGate)
        {
            failure = _writeFailure;
            _writeFailure = null;
        }
        if (failure is null) return;
        IsDirty = true;
        _log?.Error(failure);
    }

    /// <summary>Writes a state to the store's file safely; returns why it failed, or null.</summary>
    private string? WriteFile(byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Folder!);
            using (var fs = new FileStream(TempPath!, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                SaveStepHook?.Invoke("written");
                fs.Flush(flushToDisk: true);
            }
            SaveStepHook?.Invoke("flushed");
            if (File.Exists(FilePath!) && IsReadable(FilePath!))
            {
                File.Move(FilePath!, BackupPath!, overwrite: true);
                SaveStepHook?.Invoke("backed-up");
            }
            File.Move(TempPath!, FilePath!, overwrite: true);
            SaveStepHook?.Invoke("renamed");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Could not save the {What} to {FilePath}: {e.Message}";
        }
    }

    private byte[] Serialize()
    {
        var sorted = new List<KeyValuePair<string, Entry>>(_entries);
        sorted.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return Serialize(sorted);
    }

    /// <summary>The file's text of entries sorted by key.</summary>
    private static byte[] Serialize(List<KeyValuePair<string, Entry>> sorted)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var (key, e) in sorted)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    // "R" keeps every float bit-exact through the text
                    case Kind.Float: w.WritePropertyName("float"); w.WriteRawValue(e.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("string", e.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        _entries.Clear();
        bool mainExists = File.Exists(FilePath!);
        bool backupExists = File.Exists(BackupPath!);
        string? mainError = mainExists ? ReadFile(FilePath!) : "missing";
        if (mainError is null) { LoadedFrom = "file"; return; }
        if (mainExists) KeepAside(FilePath!);
        string? backupError = backupExists ? ReadFile(BackupPath!) : "there is no backup";
        if (backupError is null)
        {
            LoadedFrom = "backup";
            if (mainExists) _log?.Warning($"The {What} file {FilePath} was unreadable ({mainError}); loaded the backup. The unreadable file was kept as {Name}.corrupt.");
            return;
        }
        _entries.Clear();
        LoadedFrom = "empty";
        // a damaged backup is copied aside too: the second save from now replaces it
        if (backupExists) KeepAside(BackupPath!);
        if (mainExists)
        {
            string backup = backupExists ? $"the backup was unreadable too ({backupError})" : "there is no backup";
            string kept = backupExists ? $"{Name}.corrupt and {Name}.bak.corrupt" : $"{Name}.corrupt";
            _log?.Warning($"The {What} file {FilePath} was unreadable ({mainError}) and {backup}; starting with {Fresh}. The unreadable files were kept as {kept}.");
        }
        else if (backupExists)
            _log?.Warning($"The {What} file {FilePath} is missing and its backup was unreadable ({backupError}); starting with {Fresh}. The backup was kept as {Name}.bak.corrupt.");
    }

    private static void KeepAside(string path)
    {
        try { File.Copy(path, path + ".corrupt", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsReadable(string path)
    {
        var probe = new PreferenceStore();
        return probe.ReadFile(path) is null;
    }

    /// <summary>Reads a store file into the entries; returns the reason it is unreadable, or null.
    /// Only a file that reads fully and cleanly counts: strict UTF-8 (a leading byte-order mark is
    /// allowed), valid JSON, the plain integer version, and every key and value a well-formed text
    /// or number of its kind.</summary>
    private string? ReadFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
        if (text.Length == 0) return "the file is empty";
        if (!System.Text.Unicode.Utf8.IsValid(text.Span)) return "not UTF-8 text";
        var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number)
                return "no format version";
            if (!v.TryGetInt32(out int version) || version != FormatVersion)
                return $"unknown format version {v.GetRawText()}";
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                return "no entries object";
            foreach (var p in entries.EnumerateObject())
            {
                // a text with an escaped half of a surrogate pair cannot be read back: the whole file is damaged
                string name = p.Name;
                var val = p.Value;
                if (val.ValueKind != JsonValueKind.Object) return $"entry '{name}' is not an object";
                if (val.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv))
                    parsed[name] = new Entry(Kind.Int, iv, 0, null);
                else if (val.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number &&
                         float.TryParse(f.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fv) && float.IsFinite(fv))
                    parsed[name] = new Entry(Kind.Float, 0, fv, null);
                else if (val.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                    parsed[name] = new Entry(Kind.String, 0, 0, s.GetString());
                else return $"entry '{name}' has no int, float or string value";
            }
        }
        catch (JsonException e)
        {
            return "broken JSON: " + e.Message;
        }
        catch (InvalidOperationException)
        {
            return "a key or a text holds a broken character escape";
        }
        foreach (var kv in parsed) _entries[kv.Key] = kv.Value;
        return null;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
}
