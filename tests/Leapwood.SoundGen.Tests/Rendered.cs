/*
 * Gives the test classes one shared set of rendered sounds, and access to the committed sound
 * files for comparison. The first use of a sound renders the whole catalog; later uses read the
 * same dictionary, so tests must not change the samples they receive.
 */
using Leapwood.SoundGen.Catalog;

namespace Leapwood.SoundGen.Tests;

/// <summary>Every sound rendered once per test run and shared by the tests, plus the committed files.</summary>
internal static class Rendered
{
    /// <summary>
    /// Lazy lets one thread render while others wait, and a failed render is rethrown to later
    /// callers. A duplicate name makes ToDictionary throw.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, GeneratedSound>> Sounds = new(() =>
        Generator.GenerateAll(SoundCatalog.All).ToDictionary(s => s.Definition.Name));

    public static IReadOnlyList<GeneratedSound> All => SoundCatalog.All.Select(d => Sounds.Value[d.Name]).ToList();

    public static GeneratedSound Get(string name) => Sounds.Value[name];

    public static string SoundsFolder =>
        Path.Combine(Generator.FindRepositoryRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository not found"),
            "content", "sounds");

    public static byte[] Committed(string fileName) => File.ReadAllBytes(Path.Combine(SoundsFolder, fileName));

    /// <summary>
    /// Filters definitions only, so listing the test cases renders nothing.
    /// </summary>
    public static TheoryData<string> Names(Func<SoundDefinition, bool> which)
    {
        var data = new TheoryData<string>();
        foreach (SoundDefinition d in SoundCatalog.All.Where(which))
        {
            data.Add(d.Name);
        }
        return data;
    }
}
