/*
 * Copies the test content into a new temp folder, so a test can break files there and no other
 * test sees it. The constructor makes the copy, Write, Edit or a plain write to PathOf changes it,
 * Library() opens it and Dispose deletes it. Tests that only read can pass Source() to the static
 * Library and skip the copy.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Leapwood.Platform.Tests.Content;

/// <summary>The test content folder, and throw-away copies of it to break.</summary>
internal sealed class Fixture : IDisposable
{
    /// <summary>
    /// The compiler fills in the calling file's path, so the result is right only for callers in
    /// this folder.
    /// </summary>
    public static string Source([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "content");

    public Fixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "leapwood-content-" + Guid.NewGuid().ToString("N"));
        Copy(Source(), Root);
    }

    public string Root { get; }

    public static ContentLibrary Library(string root) =>
        new ContentLibrary(root).RegisterAssembly(typeof(StandIns.Movement).Assembly);

    /// <summary>Makes the stand-in behaviours known to a library (for the content check).</summary>
    public static void RegisterStandIns(ContentLibrary lib) => lib.RegisterAssembly(typeof(StandIns.Movement).Assembly);

    public ContentLibrary Library() => Library(Root);

    public string PathOf(string file) => Path.Combine(Root, file);

    public void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(file))!);
        File.WriteAllText(PathOf(file), text);
    }

    /// <summary>Edits a JSON file of the copy.</summary>
    public void Edit(string file, Action<JsonNode> edit)
    {
        // The file is parsed and written out anew, so line and column numbers can move.
        var node = JsonNode.Parse(File.ReadAllText(PathOf(file)))!;
        edit(node);
        File.WriteAllText(PathOf(file), node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // An IOException leaves the copy in temp instead of failing the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
