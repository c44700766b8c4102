namespace Leapwood.Platform;

/// <summary>
/// Resolves the paths that content files write (a tileset next to a map, an image next to a tileset,
/// a sprite sheet by name). A map is data that a player may download and open, so every path must
/// stay inside the content folder: absolute paths, drive letters and ".." steps that climb out of it
/// are rejected.
/// </summary>
public sealed class ContentPaths
{
    public ContentPaths(string root)
    {
        Root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
    }

    /// <summary>The content folder, absolute, without a trailing separator.</summary>
    public string Root { get; }

    /// <summary>
    /// The content-relative path (forward slashes) of <paramref name="reference"/> read in the file
    /// <paramref name="fromFile"/> (content-relative; null to resolve from the content folder itself).
    /// Throws at <paramref name="at"/> when the path is absolute or leaves the content folder.
    /// </summary>
    public string Resolve(string reference, string? fromFile, Src at)
    {
        if (string.IsNullOrWhiteSpace(reference)) throw at.Error("expected a file path, got an empty string");
        if (reference.Contains('\0', StringComparison.Ordinal)) throw at.Error("the path contains a NUL character");
        string r = reference.Replace('\\', '/');
        if (r.StartsWith('/') || Path.IsPathRooted(r) || (r.Length >= 2 && r[1] == ':') || r.StartsWith("//", StringComparison.Ordinal))
            throw at.Error($"the path '{reference}' is absolute; content paths are relative to the file that names them");
        string baseDir = fromFile is null ? "" : ParentOf(fromFile);
        var parts = new List<string>();
        foreach (var p in (baseDir.Length == 0 ? r : baseDir + "/" + r).Split('/'))
        {
            if (p.Length == 0 || p == ".") continue;
            if (p == "..")
            {
                if (parts.Count == 0) throw at.Error($"the path '{reference}' leads outside the content folder");
                parts.RemoveAt(parts.Count - 1);
                continue;
            }
            parts.Add(p);
        }
        if (parts.Count == 0) throw at.Error($"the path '{reference}' names the content folder itself, not a file");
        string rel = string.Join('/', parts);
        // a last guard against anything the split missed
        string full = Path.GetFullPath(Path.Combine(Root, rel));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw at.Error($"the path '{reference}' leads outside the content folder");
        return rel;
    }

    /// <summary>The absolute path of a content-relative path (already resolved).</summary>
    public string Full(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public bool Exists(string relative) => File.Exists(Full(relative));

    /// <summary>The content-relative path of an absolute file inside the content folder.</summary>
    public string Relative(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace(Path.DirectorySeparatorChar, '/');

    internal static string ParentOf(string relative)
    {
        int i = relative.LastIndexOf('/');
        return i < 0 ? "" : relative[..i];
    }
}
