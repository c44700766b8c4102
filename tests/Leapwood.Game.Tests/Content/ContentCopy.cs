/*
 * Gives a test its own copy of the content folder under the system's temporary path, so it can
 * break or add files there. Creating the object copies the tree, Edit rewrites one JSON file in
 * it, and disposal deletes it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Content;

/// <summary>A throw-away copy of the game's content folder.</summary>
internal sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        var source = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        Copy(source, Root);
    }

    /// <summary>
    /// Initializers run before the constructor body, so the path is set by the time the copying
    /// starts.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "leapwood-rules-" + Guid.NewGuid().ToString("N"));

    public void Edit(string file, Action<JsonNode> edit)
    {
        string path = Path.Combine(Root, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        edit(node);
        File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // An IOException, such as from a file still in use, leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
