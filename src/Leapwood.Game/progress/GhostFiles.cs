using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The ghosts of the best runs: one file per level beside the saved progress ("ghost-E3.dat"), written
/// the way the progress is (a temporary file flushed to disk, the previous file kept as the backup, then
/// a rename), off the game thread. A ghost belongs to the record it was run for: one whose run time is not
/// the level's record (an older run, a progress file restored from its backup) is not shown, and neither
/// is a damaged, cut-short or foreign one (the backup is tried, then the level has no ghost; one line in
/// the log says why). Also holds the buffer that the running level records into, made once.
///
/// <para>A new record's path is handed to the writer as it is, without a copy: the writer encodes the
/// file from the buffer, reads its own bytes back as the ghost shown from then on, gives the buffer back
/// for the next run's recording, and only then writes the file. The game thread waits only where it needs
/// what the writer has not got to yet (the next run's recording buffer, or the new ghost on the next
/// start of the level), and that is the encoding, never the disk. A write still in flight when the game
/// ends completes before the process does.</para>
/// </summary>
public sealed class GhostFiles : IFileWrite
{
    private const string Prefix = "ghost-";
    private const string Extension = ".dat";

    private readonly GameLog? _log;
    private readonly Dictionary<string, (float Seconds, GhostPath? Path)> _known = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private GhostPath? _recording;

    // ---- shared with the writer (under _gate) ----
    private readonly object _gate = new();
    private readonly FileWriterThread _writer;
    private readonly Queue<Job> _jobs = new(4);
    private readonly List<Job> _encoded = new(4);   // read back by the writer, not yet taken by the game thread
    private bool _writing;      // the writer thread has records to do
    private bool _lent;         // the recording buffer is with the writer
    private string? _writeFailure;

    private struct Job
    {
        public GhostPath Run;        // the recording buffer, until the writer gives it back
        public string Level;
        public float Seconds;
        public string? File;
        public GhostPath? Kept;      // the writer's reading of the encoded file (null: it could not be encoded)
    }

    // ghost files with a write in flight; the process waits for them when it ends
    private static readonly HashSet<GhostFiles> InFlight = new();

    static GhostFiles()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            GhostFiles[] all;
            lock (InFlight) all = [.. InFlight];
            foreach (var g in all) g.WaitForWrites(report: false);
        };
    }

    /// <summary>Ghosts kept in <paramref name="folder"/>; null keeps them in memory only.</summary>
    public GhostFiles(string? folder, GameLog? log = null)
    {
        Folder = folder;
        _log = log;
        // the thread that encodes and writes them, ready before the first record
        _writer = FileWriterThread.Shared;
    }

    public string? Folder { get; }

    /// <summary>Test hook: called on the writer with the step it is about to take ("encode", "write"),
    /// to make it slow there.</summary>
    internal Action<string>? WriterStepHook { get; set; }

    /// <summary>The file of a level's ghost, or null (no folder, or a name that is not a plain file name).</summary>
    public string? FileOf(string level)
    {
        if (Folder is null || level.Length is 0 or > 32) return null;
        foreach (char c in level)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return null;
        return Path.Combine(Folder, Prefix + level + Extension);
    }

    /// <summary>The buffer a level records its run into: long enough for the longest run kept, made on
    /// the first use and shared by every level after. Still with the writer (a record set a moment ago),
    /// it is waited for until the writer has encoded it.</summary>
    public GhostPath Recording
    {
        get
        {
            lock (_gate)
            {
                while (_lent) Monitor.Wait(_gate);
            }
            return _recording ??= new GhostPath(GhostPath.MaxSamples);
        }
    }

    /// <summary>The ghost of the level's record of <paramref name="recordSeconds"/>, or null. Read once
    /// per record; a restart of the level finds it in memory.</summary>
    public GhostPath? Best(string level, float recordSeconds)
    {
        ReportWriteFailure();
        TakeEncoded(waitFor: level);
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
    /// <paramref name="recordSeconds"/>: shown on the next run, on disk soon after. The path is the
    /// writer's until it has encoded it: nothing more may be added to it.</summary>
    public void Keep(GhostPath run, float recordSeconds)
    {
        ReportWriteFailure();
        TakeEncoded(waitFor: null);
        var job = new Job { Run = run, Level = run.Level, Seconds = recordSeconds, File = FileOf(run.Level) };
        // until the writer's reading comes back, the level's ghost is the one being encoded
        _known[run.Level] = (recordSeconds, null);
        bool start;
        lock (_gate)
        {
            if (ReferenceEquals(run, _recording)) _lent = true;
            _jobs.Enqueue(job);
            start = !_writing;
            _writing = true;
        }
        if (!start) return; // the running writer takes it next
        lock (InFlight) InFlight.Add(this);
        _writer.Post(this);
    }

    /// <summary>Waits until every ghost asked for is on disk (the game's exit, tests).</summary>
    public void WaitForWrites() => WaitForWrites(report: true);

    private void WaitForWrites(bool report)
    {
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
        }
        if (!report) return;
        TakeEncoded(waitFor: null);
        ReportWriteFailure();
    }

    /// <summary>The records the writer has read back become the ghosts shown; with a level named, waits
    /// until none of that level's is still being encoded.</summary>
    private void TakeEncoded(string? waitFor)
    {
        lock (_gate)
        {
            while (waitFor is not null && Encoding(waitFor)) Monitor.Wait(_gate);
            if (_encoded.Count == 0) return;
            foreach (var done in _encoded)
            {
                // a newer record of the level set meanwhile stays the one waited for
                if (_known.TryGetValue(done.Level, out var known) && known.Seconds.Equals(done.Seconds))
                    _known[done.Level] = (done.Seconds, done.Kept);
            }
            _encoded.Clear();
        }

        bool Encoding(string level)
        {
            foreach (var job in _jobs)
                if (job.Level == level) return true;
            return false;
        }
    }

    // the writer thread: encodes, hands back, then writes, one record after the other
    void IFileWrite.Write()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                if (!_jobs.TryPeek(out job))
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    lock (InFlight) InFlight.Remove(this);
                    return;
                }
            }
            byte[]? bytes = null;
            string? failure = null;
            try
            {
                WriterStepHook?.Invoke("encode");
                bytes = job.Run.Encode(job.Seconds);
                // the copy shown from now on is the file's own reading, so what plays is what was written
                job.Kept = GhostPath.Decode(bytes, job.Level, out _);
            }
            catch (Exception e)
            {
                failure = $"Could not keep the ghost of level {job.Level}: {e.Message}";
                bytes = null;
            }
            lock (_gate)
            {
                _jobs.Dequeue();
                if (ReferenceEquals(job.Run, _recording)) _lent = false;
                job.Run = null!;
                _encoded.Add(job);
                if (failure is not null) _writeFailure = failure;
                Monitor.PulseAll(_gate);
            }
            if (bytes is not null && job.File is not null) Write(job.File, bytes, job.Level);
        }
    }

    private void Write(string file, byte[] bytes, string level)
    {
        string temp = file + ".tmp", backup = file + ".bak";
        try
        {
            WriterStepHook?.Invoke("write");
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
