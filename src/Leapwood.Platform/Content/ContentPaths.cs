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

    /// <summary>The largest content file that is read (a long piece of music as a WAV file is about 40 MB).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private string? _realRoot;

    /// <summary>
    /// The real path of a content file that may be read: a file whose place with every symbolic link
    /// followed is inside the content folder, with some bytes and at most <see cref="MaxFileBytes"/>.
    /// A link that leads out of the folder, a device, a pipe (whose opening would wait for a writer) or
    /// an endless file is refused before it is opened, with a <see cref="ContentException"/> naming it.
    /// </summary>
    public string Readable(string relative)
    {
        string real;
        try
        {
            _realRoot ??= RealPath(Root);
            real = RealPath(Full(relative));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relative, null, "the file cannot be read: " + e.Message, e);
        }
        if (!Inside(real) || string.Equals(real, _realRoot, PathComparison))
            throw new ContentException(relative, null, "the file is a link to a place outside the content folder");
        var info = new FileInfo(real);
        if (!info.Exists) throw new ContentException(relative, null, Directory.Exists(real) ? "expected a file, found a folder" : "the file does not exist");
        // devices and pipes report no length: they are refused without being opened
        if (info.Length == 0) throw new ContentException(relative, null, "the file is empty (or it is a device or a pipe, not a file)");
        if (info.Length > MaxFileBytes) throw new ContentException(relative, null, $"the file is {info.Length / (1024 * 1024)} MB; content files are at most {MaxFileBytes / (1024 * 1024)} MB");
        return real;
    }

    /// <summary>The bytes of a content file checked by <see cref="Readable"/>, never more than <see cref="MaxFileBytes"/>.</summary>
    public byte[] ReadAll(string relative)
    {
        string real = Readable(relative);
        try
        {
            using var fs = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            long length = fs.Length;
            if (length <= 0 || length > MaxFileBytes)
                throw new ContentException(relative, null, "the file changed while it was read");
            var bytes = new byte[length];
            int got = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            return got == bytes.Length ? bytes : bytes[..got];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relative, null, "the file cannot be read: " + e.Message, e);
        }
    }

    /// <summary>
    /// The files under a content folder whose names match <paramref name="pattern"/>, as paths relative
    /// to that folder (forward slashes, in order). A folder that is a link is followed when it leads to
    /// a place inside the content folder not visited yet (so a link to a parent ends there instead of
    /// going round); one that leads out is not entered and is named in <paramref name="refused"/>.
    /// </summary>
    public List<string> FindFiles(string folder, string pattern, List<string>? refused = null)
    {
        var found = new List<string>();
        var seen = new HashSet<string>(OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);
        void Walk(string relative, string under)
        {
            string full = Full(relative);
            string real;
            try
            {
                _realRoot ??= RealPath(Root);
                real = RealPath(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { refused?.Add(relative); return; }
            if (!Inside(real)) { refused?.Add(relative); return; }
            if (!seen.Add(real)) return;
            foreach (var f in Directory.EnumerateFiles(full, pattern)) found.Add(under + Path.GetFileName(f));
            foreach (var d in Directory.EnumerateDirectories(full))
            {
                string name = Path.GetFileName(d);
                Walk(relative + "/" + name, under + name + "/");
            }
        }
        if (Directory.Exists(Full(folder))) Walk(folder, "");
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private bool Inside(string real) =>
        string.Equals(real, _realRoot, PathComparison)
        || real.StartsWith(_realRoot!.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, PathComparison);

    private static StringComparison PathComparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    /// <summary>The path with every symbolic link in it followed (at most 40 links, as the system allows).</summary>
    internal static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var pending = new List<string>(Parts(full[current.Length..]));
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending[0];
            pending.RemoveAt(0);
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > 40) throw new IOException($"'{path}' goes through too many symbolic links");
            // the link's target takes its place: an absolute one starts again from its root
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            pending.InsertRange(0, Parts(target));
        }
        return current;
    }

    private static string[] Parts(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    public bool Exists(string relative) => File.Exists(Full(relative));

    /// <summary>The content-relative path of an absolute file inside the content folder.</summary>
    public string Relative(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace(Path.DirectorySeparatorChar, '/');

    internal static string ParentOf(string relative)
    {
        int i = relative.LastIndexOf('/');
        return i < 0 ? "" : relative[..i];
    }
}
