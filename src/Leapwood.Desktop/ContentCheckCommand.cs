namespace Leapwood.Desktop;

/// <summary>The <c>--check-content</c> command: checks the game's content and prints what is wrong.</summary>
public static class ContentCheckCommand
{
    public static int Run(Options options, TextWriter output, TextWriter errors)
    {
        errors.WriteLine("Leapwood: this build has no content check yet.");
        return 1;
    }
}
