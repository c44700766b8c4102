/*
 * Runs the game's own content check over the repository's content folder and fails with the
 * reported problems listed one per line.
 */
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Content;

public class ContentCheckTests
{
    [Fact]
    public void The_game_content_passes_the_content_check()
    {
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        var problems = GameContent.Check(root);
        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
    }
}
