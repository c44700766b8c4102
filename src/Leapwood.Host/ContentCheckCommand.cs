using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Host;

/// <summary>The <c>--check-content</c> command: checks the game's content, prints each problem on a
/// line of its own and exits with 1 when there is one (0 when all is well).</summary>
public static class ContentCheckCommand
{
    public static int Run(Options options, TextWriter output, TextWriter errors)
    {
        string? root = GameSetup.ContentRoot(options);
        if (root is null)
        {
            errors.WriteLine(options.ContentFolder is null
                ? "Leapwood: no content folder (content/scenes/scenes.json) was found next to the game or above it"
                : $"Leapwood: '{options.ContentFolder}' is not a content folder (it has no scenes/scenes.json)");
            return 1;
        }
        var problems = GameContent.Check(root);
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine(problems.Count == 0 ? $"content check: {root}: all good" : $"content check: {root}: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }
}
