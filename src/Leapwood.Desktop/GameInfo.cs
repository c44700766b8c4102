using System.Reflection;

namespace Leapwood.Desktop;

/// <summary>The game's name and version, as the build stamped them from Game.props.</summary>
public static class GameInfo
{
    private static readonly Assembly Self = typeof(GameInfo).Assembly;

    public static string Name { get; } = Self.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? "Leapwood";

    public static string Version { get; } = Self.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>What --version prints.</summary>
    public static string VersionLine => Name + " " + Version;

    /// <summary>The corner label of the main menu.</summary>
    public static string MenuLabel { get; } = "v" + Version;

    /// <summary>The icon's PNG inside the content folder (the window's icon).</summary>
    public static string IconFile { get; } = Metadata("GameIcon") ?? "icon/leapwood.png";

    private static string? Metadata(string key)
    {
        foreach (var a in Self.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value;
        return null;
    }
}
