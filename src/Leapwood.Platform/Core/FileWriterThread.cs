namespace Leapwood.Platform;

/// <summary>Work for the <see cref="FileWriterThread"/>: a save, written off the game thread.</summary>
public interface IFileWrite
{
    /// <summary>Runs on the writer thread; catches its own failures and reports them to the game thread.</summary>
    void Write();
}

/// <summary>
/// The thread that writes the game's files (the saved progress, the ghosts of the best runs) off the game
/// thread. It is made once, when the first store asks for it at start-up, and then waits for work, so the
/// frame that saves (a finish) only wakes it: a thread of the pool would do too, until the pool lets its
/// idle threads go after a while of play without saves and the save then waits for a new one to start.
/// Writes run one after another, in the order given. The thread does not keep the process alive; the
/// stores wait for their writes in flight when the game ends.
/// </summary>
public sealed class FileWriterThread
{
    private static readonly Lazy<FileWriterThread> Instance = new(() => new FileWriterThread());

    private readonly object _gate = new();
    private readonly Queue<IFileWrite> _work = new(8);

    private FileWriterThread()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Leapwood file writer" };
        thread.Start();
    }

    /// <summary>The writer thread, made on the first use.</summary>
    public static FileWriterThread Shared => Instance.Value;

    /// <summary>Hands a write to the thread (it runs after the ones handed before).</summary>
    public void Post(IFileWrite write)
    {
        lock (_gate)
        {
            _work.Enqueue(write);
            if (_work.Count == 1) Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            IFileWrite write;
            lock (_gate)
            {
                while (_work.Count == 0) Monitor.Wait(_gate);
                write = _work.Dequeue();
            }
            try
            {
                write.Write();
            }
            catch (Exception)
            {
                // each write reports its own failures to the game thread; one that got away must not stop
                // the writes after it
            }
        }
    }
}
