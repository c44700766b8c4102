namespace Leapwood.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        return Run(options, Console.Out, Console.Error);
    }

    /// <summary>Runs the game with parsed options; returns the exit code.</summary>
    public static int Run(Options options, TextWriter output, TextWriter errors, Action<Platform.Engine>? addScenes = null)
    {
        if (options.CheckContent) return ContentCheckCommand.Run(options, output, errors);
        GameHost host;
        try
        {
            host = GameHost.Create(options, new Platform.GameLog { Output = errors }, addScenes);
        }
        catch (StartupException e)
        {
            errors.Write(CommandLine.ErrorText(e.Message));
            return CommandLine.UsageExitCode;
        }
        string? report;
        if (options.Headless)
        {
            host.RunHeadless();
            report = host.Finish();
        }
        else
        {
            report = DesktopWindow.Run(host);
        }
        if (report is not null) output.WriteLine(report);
        return 0;
    }
}
