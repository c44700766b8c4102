using System.Globalization;
using System.Text;

namespace Leapwood.Host;

/// <summary>What the player, a level designer or a test asked for on the command line.</summary>
public sealed record Options
{
    public bool Help { get; init; }

    /// <summary>Print the game's name and version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>Start in this scene instead of the first one of the scene list.</summary>
    public string? Scene { get; init; }

    /// <summary>No window and no audio device; frames of exactly 1/60 s as fast as possible.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames (null: run until the window closes or the game quits).</summary>
    public int? Frames { get; init; }

    /// <summary>Drive the virtual input from this scripted input file.</summary>
    public string? InputFile { get; init; }

    /// <summary>Write the virtual input of this run to this file.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Write a PNG of the last frame here (needs the window).</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Folder of the preference store (and of the window settings).</summary>
    public string? PrefsFolder { get; init; }

    /// <summary>Print one JSON line about the run at exit.</summary>
    public bool Report { get; init; }

    /// <summary>Check the game's content, print the findings and exit.</summary>
    public bool CheckContent { get; init; }

    /// <summary>The content folder (found next to the program or above it when not given).</summary>
    public string? ContentFolder { get; init; }
}

/// <summary>Reads the command line. Any mistake gives an error message; the caller prints the usage and exits with 2.</summary>
public static class CommandLine
{
    public const int UsageExitCode = 2;

    public const string Usage = """
        Usage: Leapwood [options]

        Without options the game opens its window at the main menu.

        Options:
          --scene NAME        start in the named scene (for example E0) instead of the menu
          --headless          no window and no sound device; frames of exactly 1/60 s, as fast as possible
          --frames N          quit after N frames
          --input FILE        drive the controls from a scripted input file (see README.md)
          --record FILE       write the controls of this run to FILE, in the scripted input format
          --screenshot FILE   write a PNG of the last frame (needs the window)
          --prefs DIR         keep the saved progress (and the window settings) in DIR
          --content DIR       read the game's content from DIR
          --report            print one JSON line about the run at exit
          --check-content     check the game's content, print what is wrong and exit
          --version           print the game's version
          --help              print this text

        Keys: Left/Right or A/D run; Space, Z, W or Up jump; X or C zoom; Esc or P pause;
        arrows, Enter and Esc on menus; Alt+Enter or F11 full screen.
        """;

    /// <summary>Parses the arguments. Returns the options, or null with an error message.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (name is "-h" or "-?") name = "--help";
            if (!Known(name))
            {
                error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                return null;
            }
            if (!seen.Add(name))
            {
                error = $"'{name}' is given twice";
                return null;
            }
            bool takesValue = TakesValue(name);
            if (!takesValue && inlineValue is not null)
            {
                error = $"'{name}' takes no value";
                return null;
            }
            string value = "";
            if (takesValue)
            {
                if (inlineValue is not null) value = inlineValue;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else
                {
                    error = $"'{name}' needs a value";
                    return null;
                }
                if (value.Length == 0)
                {
                    error = $"'{name}' needs a value";
                    return null;
                }
            }
            switch (name)
            {
                case "--help": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--report": o = o with { Report = true }; break;
                case "--check-content": o = o with { CheckContent = true }; break;
                case "--scene": o = o with { Scene = value }; break;
                case "--input": o = o with { InputFile = value }; break;
                case "--record": o = o with { RecordFile = value }; break;
                case "--screenshot": o = o with { ScreenshotFile = value }; break;
                case "--prefs": o = o with { PrefsFolder = value }; break;
                case "--content": o = o with { ContentFolder = value }; break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"'--frames' needs a whole number of 1 or more, not '{value}'";
                        return null;
                    }
                    o = o with { Frames = frames };
                    break;
            }
        }
        if (o.Help || o.Version) return o;
        if (o.Headless && o.ScreenshotFile is not null)
        {
            error = "'--screenshot' needs the window; it cannot be used with '--headless'";
            return null;
        }
        if (o.InputFile is not null && o.RecordFile is not null && SamePath(o.InputFile, o.RecordFile))
        {
            error = "'--record' would overwrite the '--input' file";
            return null;
        }
        return o;
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    private static bool Known(string name) => name is "--help" or "--version" or "--headless" or "--report" or "--check-content"
        or "--scene" or "--input" or "--record" or "--screenshot" or "--prefs" or "--content" or "--frames";

    private static bool TakesValue(string name) => name is "--scene" or "--input" or "--record" or "--screenshot"
        or "--prefs" or "--content" or "--frames";

    /// <summary>The text printed for a command-line mistake: the message, then the usage.</summary>
    public static string ErrorText(string error)
    {
        var sb = new StringBuilder();
        sb.Append("Leapwood: ").AppendLine(error).AppendLine();
        sb.AppendLine(Usage);
        return sb.ToString();
    }
}
