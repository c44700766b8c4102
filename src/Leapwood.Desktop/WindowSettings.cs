using System.Text.Json;
using System.Text.Json.Serialization;

namespace Leapwood.Desktop;

/// <summary>
/// The window's last size and mode, kept in a small file next to the preference store so the game
/// reopens the way the player left it. A missing or unreadable file gives the defaults.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";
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
        try
        {
            string path = PathIn(folder);
            if (!File.Exists(path)) return new WindowSettings();
            var read = JsonSerializer.Deserialize(File.ReadAllText(path), WindowSettingsJson.Default.WindowSettings);
            return (read ?? new WindowSettings()).Sane();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return new WindowSettings();
        }
    }

    /// <summary>Saves through a temporary file; returns false (and leaves the old file) when the folder cannot be written.</summary>
    public bool Save(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string path = PathIn(folder);
            string temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(Sane(), WindowSettingsJson.Default.WindowSettings));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowSettingsJson : JsonSerializerContext;
