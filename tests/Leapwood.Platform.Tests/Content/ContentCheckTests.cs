namespace Leapwood.Platform.Tests.Content;

/// <summary>The engine's side of the content check: every file loads, every listed map builds, and
/// the rules a game hands in see the scene list and each built scene. (The game's own rules are
/// tested with the game.)</summary>
public class ContentCheckTests
{
    /// <summary>Writes down what it was shown, and reports one problem on the level.</summary>
    private sealed class Witness : IContentRule
    {
        public List<string> ListNames { get; } = [];
        public Dictionary<string, List<string>> Sounds { get; } = [];
        public Dictionary<string, bool> HasMovement { get; } = [];

        public void CheckSceneList(SceneListCheck list)
        {
            ListNames.AddRange(list.Scenes.Select(e => e.Name));
            list.Problem("the list was seen");
        }

        public void CheckScene(SceneCheck scene)
        {
            Sounds[scene.Entry.Name] = scene.SoundsPlayed().Select(s => s.Behaviour + ":" + s.Sound).ToList();
            HasMovement[scene.Entry.Name] = scene.Has<StandIns.Movement>();
            if (scene.Entry.BuildIndex == 1) scene.Problem("the level was seen");
            scene.Named("NoSuchObject", mustBeActive: true);
        }
    }

    [Fact]
    public void The_fixture_content_passes_every_check_of_the_engine()
    {
        Assert.Empty(ContentCheck.Run(Fixture.Source(), Fixture.RegisterStandIns));
    }

    [Fact]
    public void A_games_rules_see_the_list_and_every_built_scene_and_their_problems_name_the_file()
    {
        var witness = new Witness();
        var problems = ContentCheck.Run(Fixture.Source(), Fixture.RegisterStandIns, [witness]);

        Assert.Equal("MainMenu", witness.ListNames[0]);
        Assert.Equal(20, witness.ListNames.Count);
        // only the scenes with a map are built
        Assert.Equal(["E0", "MainMenu"], witness.HasMovement.Keys.Order(StringComparer.Ordinal));
        Assert.True(witness.HasMovement["E0"]);
        Assert.False(witness.HasMovement["MainMenu"]);
        Assert.Contains("scenes/scenes.json: the list was seen", problems);
        Assert.Contains("scenes/Level.tmj: the level was seen", problems);
        Assert.Contains("scenes/Menu.tmj: the scene has no object named \"NoSuchObject\"", problems);
    }

    [Fact]
    public void The_sounds_a_scene_plays_come_from_its_behaviours_and_the_templates_they_clone()
    {
        var witness = new Witness();
        ContentCheck.Run(Fixture.Source(), Fixture.RegisterStandIns, [witness]);

        // the character's movement, and the popup that the flag clones; the health's sound belongs
        // to build index 11 only
        Assert.Equal(["Movement:FirstJump", "Movement:SecondJump", "PopupScript:Fanfare"], witness.Sounds["E0"]);
        Assert.Empty(witness.Sounds["MainMenu"]);
    }

    [Fact]
    public void A_missing_content_folder_is_one_problem()
    {
        var problems = ContentCheck.Run(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid().ToString("N")));
        Assert.Single(problems);
    }
}
