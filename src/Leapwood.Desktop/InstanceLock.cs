namespace Leapwood.Desktop;

/// <summary>
/// One copy of the game per data folder: two copies sharing a folder would each save their own
/// progress over the other's. The lock is a file in the folder held open, and locked, for the whole
/// run; the system lets go of it when the process ends in any way (a crash or kill -9 included), so a
/// stale file never blocks the next start.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "leapwood.lock";

    private FileStream? _stream;

    private InstanceLock(FileStream? stream) => _stream = stream;

    /// <summary>Another copy of the game holds the folder.</summary>
    public bool InUse { get; private init; }

    /// <summary>Why no lock could be made (a folder that cannot be written); the game runs without one.</summary>
    public string? Problem { get; private init; }

    /// <summary>Takes the lock of <paramref name="folder"/> (created when missing).</summary>
    public static InstanceLock Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new InstanceLock(null) { Problem = e.Message };
        }
        try
        {
            // an exclusive open is refused while another process has the file open this way
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException e)
        {
            return new InstanceLock(null) { Problem = e.Message };
        }
        catch (IOException e)
        {
            return File.Exists(path) ? new InstanceLock(null) { InUse = true } : new InstanceLock(null) { Problem = e.Message };
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
