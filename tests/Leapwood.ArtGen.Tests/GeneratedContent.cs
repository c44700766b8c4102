/*
 * Gives the tests in the "content" collection one shared run of the generator. xUnit builds a
 * single instance for the collection, so the constructor runs once; the accessors then read files
 * under Root afresh on each call, and Dispose removes the folder at the end.
 */
using System.Text.Json;

namespace Leapwood.ArtGen.Tests;

/// <summary>Runs the generator once into a temporary content folder shared by the tests.</summary>
public sealed class GeneratedContent : IDisposable
{
    public GeneratedContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "leapwood-art-" + Guid.NewGuid().ToString("N"));
        Written = Generator.Run(Root);
    }

    public string Root { get; }
    public IReadOnlyList<string> Written { get; }

    public string Sprites => Path.Combine(Root, "sprites");

    /// <summary>Sheet names relative to sprites/, e.g. "backgrounds/sky".</summary>
    public IEnumerable<string> SheetNames =>
        Written.Where(p => p.StartsWith("sprites/", StringComparison.Ordinal) && p.EndsWith(".json", StringComparison.Ordinal))
            .Select(p => p["sprites/".Length..^".json".Length]);

    /// <summary>
    /// The caller owns the document and disposes it; "backgrounds/sky" resolves to
    /// sprites/backgrounds/sky.json.
    /// </summary>
    public JsonDocument Table(string sheet) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Sprites, sheet + ".json")));

    public PngReader Image(string sheet) => PngReader.Decode(File.ReadAllBytes(Path.Combine(Sprites, sheet + ".png")));

    public void Dispose()
    {
        // An IOException, such as from a file still open, leaves the folder behind instead of
        // failing the run.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition("content")]
public sealed class ContentCollection : ICollectionFixture<GeneratedContent>;
