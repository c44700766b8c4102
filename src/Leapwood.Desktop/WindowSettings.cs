using System.Globalization;
using System.Text;

namespace Leapwood.Desktop;

/// <summary>
/// The window's last size and mode, kept in a small file next to the preference store so the game
/// reopens the way the player left it. The file is a few <c>key=value</c> lines (read before the
/// window opens, so it stays cheap to read); a missing, unreadable or damaged file gives the defaults.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.txt";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 180;
    private const int MaxSide = 16384;

    /// <summary>The windowed size (also kept while full screen, for when the player goes back).</summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Borderless full screen.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Sizes kept within what a window can be.</summary>
    public WindowSettings Sane() => this with
    {
        Width = Width is >= MinWidth and <= MaxSide ? Width : DefaultWidth,
        Height = Height is >= MinHeight and <= MaxSide ? Height : DefaultHeight,
    };

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    public static WindowSettings Load(string folder)
    {
        string text;
        try
        {
            string path = PathIn(folder);
            if (!File.Exists(path)) return new WindowSettings();
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new WindowSettings();
        }
        return Parse(text);
    }

    /// <summary>Reads the file's text; unknown keys are skipped, a damaged value keeps its default.</summary>
    public static WindowSettings Parse(string text)
    {
        var s = new WindowSettings();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            switch (key)
            {
                case "width" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int w): s = s with { Width = w }; break;
                case "height" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int h): s = s with { Height = h }; break;
                case "fullscreen" when bool.TryParse(value, out bool f): s = s with { Fullscreen = f }; break;
            }
        }
        return s.Sane();
    }

    public string Write()
    {
        var s = Sane();
        var sb = new StringBuilder();
        sb.Append("width=").Append(s.Width.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("height=").Append(s.Height.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("fullscreen=").Append(s.Fullscreen ? "true" : "false").Append('\n');
        return sb.ToString();
    }

    /// <summary>Saves through a temporary file; returns false (and leaves the old file) when the folder cannot be written.</summary>
    public bool Save(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string path = PathIn(folder);
            string temp = path + ".tmp";
            File.WriteAllText(temp, Write());
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
