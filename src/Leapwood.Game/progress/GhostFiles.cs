using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The ghosts of the best runs: one file per level beside the saved progress ("ghost-E3.dat"), written
/// the way the progress is (a temporary file flushed to disk, the previous file kept as the backup, then
/// a rename), off the game thread. A ghost belongs to the record it was run for: one whose run time is not
/// the level's record (an older run, a progress file restored from its backup) is not shown, and neither
/// is a damaged, cut-short or foreign one (the backup is tried, then the level has no ghost; one line in
/// the log says why). Also holds the buffer that the running level records into, made once.
/// </summary>
public sealed class GhostFiles
{
    private const string Prefix = "ghost-";
    private const string Extension = ".dat";

    private readonly GameLog? _log;
    private readonly Dictionary<string, (float Seconds, GhostPath? Path)> _known = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private Task _writes = Task.CompletedTask;
    private string? _writeFailure;
    private GhostPath? _recording;

    /// <summary>Ghosts kept in <paramref name="folder"/>; null keeps them in memory only.</summary>
    public GhostFiles(string? folder, GameLog? log = null)
    {
        Folder = folder;
        _log = log;
    }

    public string? Folder { get; }

    /// <summary>The file of a level's ghost, or null (no folder, or a name that is not a plain file name).</summary>
    public string? FileOf(string level)
    {
        if (Folder is null || level.Length is 0 or > 32) return null;
        foreach (char c in level)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return null;
        return Path.Combine(Folder, Prefix + level + Extension);
    }

    /// <summary>The buffer a level records its run into: long enough for the longest run kept, made on
    /// the first use and shared by every level after.</summary>
    public GhostPath Recording => _recording ??= new GhostPath(GhostPath.MaxSamples);

    /// <summary>The ghost of the level's record of <paramref name="recordSeconds"/>, or null. Read once
    /// per record; a restart of the level finds it in memory.</summary>
    public GhostPath? Best(string level, float recordSeconds)
    {
        ReportWriteFailure();
        if (recordSeconds <= 0f) return null;
        if (_known.TryGetValue(level, out var known) && known.Seconds.Equals(recordSeconds)) return known.Path;
        var path = Read(level, recordSeconds);
        _known[level] = (recordSeconds, path);
        return path;
    }

    private GhostPath? Read(string level, float recordSeconds)
    {
        string? file = FileOf(level);
        if (file is null) return null;
        string? damage = null;
        foreach (string candidate in (ReadOnlySpan<string>)[file, file + ".bak"])
        {
            byte[] bytes;
            try
            {
                if (!File.Exists(candidate)) continue;
                bytes = File.ReadAllBytes(candidate);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                damage ??= $"{candidate}: {e.Message}";
                continue;
            }
            var path = GhostPath.Decode(bytes, level, out string problem);
            if (path is null)
            {
                damage ??= $"{candidate}: {problem}";
                continue;
            }
            // a ghost of another run than the record is not damage: it is simply not this record's
            if (path.Seconds.Equals(recordSeconds)) return path;
        }
        if (damage is not null && _reported.Add(level))
            _log?.Warning($"The ghost of level {level} is not shown: {damage}.");
        return null;
    }

    /// <summary>Keeps <paramref name="run"/> as the ghost of its level's new record of
    /// <paramref name="recordSeconds"/>: shown at once on the next run, on disk soon after.</summary>
    public void Keep(GhostPath run, float recordSeconds)
    {
        ReportWriteFailure();
        byte[] bytes = run.Encode(recordSeconds);
        // the copy shown from now on is the file's own reading, so what plays is what was written
        var kept = GhostPath.Decode(bytes, run.Level, out _);
        _known[run.Level] = (recordSeconds, kept);
        string? file = FileOf(run.Level);
        if (file is null) return;
        lock (_gate) _writes = _writes.ContinueWith(_ => Write(file, bytes, run.Level), TaskScheduler.Default);
    }

    /// <summary>Waits until every ghost asked for is on disk (the level's end, the game's exit, tests).</summary>
    public void WaitForWrites()
    {
        Task writes;
        lock (_gate) writes = _writes;
        writes.Wait();
        ReportWriteFailure();
    }

    private void Write(string file, byte[] bytes, string level)
    {
        string temp = file + ".tmp", backup = file + ".bak";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // the backup is the previous good ghost; a damaged file never replaces it
            if (File.Exists(file) && IsGhost(file, level)) File.Move(file, backup, overwrite: true);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e)
        {
            // never let the writer take the game down; the game thread hears of it
            lock (_gate) _writeFailure = $"Could not save the ghost of level {level} to {file}: {e.Message}";
        }
    }

    private static bool IsGhost(string file, string level)
    {
        try
        {
            return GhostPath.Decode(File.ReadAllBytes(file), level, out _) is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void ReportWriteFailure()
    {
        string? failure;
        lock (_gate)
        {
            failure = _writeFailure;
            _writeFailure = null;
        }
        if (failure is not null) _log?.Error(failure);
    }
}
