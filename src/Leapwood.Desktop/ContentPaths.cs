namespace Leapwood.Desktop;

/// <summary>Resolves content references to files, never outside the content folder.</summary>
internal static class ContentPaths
{
    /// <summary>The file for a reference relative to the content folder, or null when it points
    /// outside it (an absolute path, or ".." climbing out) or there is no content folder.</summary>
    public static string? Resolve(string? contentRoot, string? relative)
    {
        if (contentRoot is null || string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        string root = Path.GetFullPath(contentRoot);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
