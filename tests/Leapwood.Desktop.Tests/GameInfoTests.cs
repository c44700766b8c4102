/*
 * Compares what GameInfo reports with the values in Game.props, read afresh from the nearest
 * folder at or above the test binaries.
 */
using System.Xml.Linq;

namespace Leapwood.Desktop.Tests;

public class GameInfoTests
{
    // the build stamps the program from Game.props: the version printed and shown is the one written there
    [Fact]
    public void Name_version_and_icon_come_from_Game_props()
    {
        // GetDirectoryName gives null above the root, so the climb ends and the assertion fails
        // instead of looping.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Game.props"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var props = XDocument.Load(Path.Combine(dir, "Game.props")).Descendants();
        // Single throws when an element is missing or repeated.
        string Prop(string name) => props.Single(e => e.Name.LocalName == name).Value.Trim();

        Assert.Equal(Prop("GameName"), GameInfo.Name);
        Assert.Equal(Prop("GameVersion"), GameInfo.Version);
        Assert.Equal(Prop("GameName") + " " + Prop("GameVersion"), GameInfo.VersionLine);
        Assert.Equal(Prop("GameIcon") + ".png", GameInfo.IconFile);
        Assert.True(File.Exists(Path.Combine(dir, "content", GameInfo.IconFile)), "the icon is in the content folder");
    }
}
