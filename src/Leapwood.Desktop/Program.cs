/*
 * Turns a command line into one run of the game and its exit code. Main answers a bad command
 * line, help and version itself, and passes anything else to Run. Run either checks the content or
 * takes the data folder's lock, then plays headless or in a window. The signal listener and the
 * lock live until Run returns, and the host polls the listener through StopRequested.
 */
using System.Runtime.InteropServices;
using Leapwood.Host;

namespace Leapwood.Desktop;

public static partial class Program
{
    public static int Main(string[] args)
    {
        // the Windows release has no console of its own: messages go to the one it was started from
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        var options = CommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.Write(CommandLine.ErrorText(error ?? "bad command line"));
            return CommandLine.UsageExitCode;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine(GameInfo.VersionLine);
            return 0;
        }
        return Run(options, Console.Out, Console.Error);
    }

    /// <summary>Runs the game with parsed options; returns the exit code.</summary>
    public static int Run(Options options, TextWriter output, TextWriter errors, Action<Platform.Engine>? addScenes = null)
    {
        // Returns before the lock is taken, so content can be checked while a copy of the game is
        // running.
        if (options.CheckContent) return ContentCheckCommand.Run(options, output, errors);
        var log = new Platform.GameLog { Output = errors };
        using var signals = ExitSignals.Listen();
        string dataFolder = options.PrefsFolder ?? Platform.PreferenceStore.DefaultFolder();
        using var instance = InstanceLock.Take(dataFolder);
        if (instance.InUse)
        {
            errors.WriteLine($"Leapwood: the game is already running with the data folder {dataFolder}; close it first (two copies would overwrite each other's progress)");
            return 1;
        }
        if (instance.Problem is not null) log.Warning($"could not lock the data folder {dataFolder} ({instance.Problem}); a second copy of the game would not be noticed");
        // Called only inside the try below, by the headless branch or by the window, so a
        // StartupException thrown while the host is built becomes an exit code.
        GameHost Create()
        {
            var host = GameHost.Create(options, log, addScenes);
            host.StopRequested = () => signals.Received;
            return host;
        }
        string? report;
        try
        {
            if (options.Headless)
            {
                var host = Create();
                host.RunHeadless();
                report = host.Finish();
            }
            else
            {
                report = DesktopWindow.Run(options, log, Create);
            }
        }
        catch (StartupException e)
        {
            // The exception's own code picks the format: a usage error goes through
            // CommandLine.ErrorText, others print as one prefixed line.
            if (e.ExitCode == CommandLine.UsageExitCode) errors.Write(CommandLine.ErrorText(e.Message));
            else errors.WriteLine("Leapwood: " + e.Message);
            return e.ExitCode;
        }
        catch (WindowException e)
        {
            errors.WriteLine("Leapwood: " + e.Message);
            return 1;
        }
        // The report goes to output while messages go to errors, so the two can be redirected
        // separately.
        if (report is not null) output.WriteLine(report);
        return 0;
    }

    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
