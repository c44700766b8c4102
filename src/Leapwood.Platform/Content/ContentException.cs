namespace Leapwood.Platform;

/// <summary>
/// A content file that cannot be used: names the file (relative to the content folder), the place in
/// it (a JSON path such as <c>$.layers[2].objects[5].properties[1]</c>, or the line and column where
/// the JSON itself is broken) and what was expected there.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? place, string problem, Exception? inner = null)
        : base(Format(file, place, problem), inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file, relative to the content folder, with forward slashes.</summary>
    public string File { get; }

    /// <summary>The JSON path or "line L, column C"; null when the whole file is at fault.</summary>
    public string? Place { get; }

    /// <summary>What is wrong, without the file and place.</summary>
    public string Problem { get; }

    private static string Format(string file, string? place, string problem) =>
        place is null ? $"{file}: {problem}" : $"{file}: {place}: {problem}";
}

/// <summary>A place in a content file: the file and a JSON path into it.</summary>
public readonly record struct Src(string File, string Path)
{
    public Src Prop(string name) => new(File, JsonPath.Prop(Path, name));

    public Src Index(int i) => new(File, $"{Path}[{i}]");

    public ContentException Error(string problem, Exception? inner = null) => new(File, Path, problem, inner);

    public override string ToString() => $"{File}: {Path}";
}

internal static class JsonPath
{
    public static string Prop(string path, string name)
    {
        bool plain = name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_');
        foreach (char c in name) if (!char.IsLetterOrDigit(c) && c != '_') { plain = false; break; }
        return plain ? $"{path}.{name}" : $"{path}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";
    }
}
