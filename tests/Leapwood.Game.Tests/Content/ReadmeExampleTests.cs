/*
 * Turns the JSON blocks of the README.md files below the content folder into test cases, each a
 * relative path and a block index. The test runs the same pattern over a fresh copy, so the index
 * picks the same block, then saves it as a template, loads it by name and runs the content check
 * on the result.
 */
using System.Text.RegularExpressions;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Content;

/// <summary>The examples in the content folder's READMEs work when copied: each JSON example, saved
/// as a template next to the game's own, loads with the game's behaviours.</summary>
public sealed partial class ReadmeExampleTests
{
    public static TheoryData<string, int> Examples()
    {
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        var data = new TheoryData<string, int>();
        foreach (var readme in Directory.EnumerateFiles(root, "README.md", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            int n = JsonBlock().Matches(File.ReadAllText(readme)).Count;
            for (int i = 0; i < n; i++) data.Add(Path.GetRelativePath(root, readme).Replace('\\', '/'), i);
        }
        return data;
    }

    [Fact]
    public void The_template_readme_has_examples()
    {
        // Fails if the pattern stops matching this README, which would otherwise just leave fewer
        // cases to run.
        Assert.Contains(Examples(), row => (string)row[0] == "templates/README.md");
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void A_json_example_loads_as_a_template(string readme, int index)
    {
        using var copy = new ContentCopy();
        string json = JsonBlock().Matches(File.ReadAllText(Path.Combine(copy.Root, readme)))[index].Groups[1].Value;
        File.WriteAllText(Path.Combine(copy.Root, "templates", "ReadmeExample.template.json"), json);
        var lib = GameContent.Register(new ContentLibrary(copy.Root));
        var example = lib.Template("ReadmeExample");
        Assert.NotNull(example);
        Assert.Empty(GameContent.Check(copy.Root));
    }

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the lazy match stops at the nearest closing
    /// fence, so two blocks never merge into one.
    /// </summary>
    [GeneratedRegex(@"```json\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();
}
