using System.Text.Json.Nodes;

namespace Leapwood.Platform.Tests.Content;

public class ContentCheckTests
{
    private static IReadOnlyList<string> Check(string root) => ContentCheck.Run(root, [typeof(StandIns.Movement).Assembly]);

    [Fact]
    public void The_fixture_content_passes_every_check()
    {
        Assert.Empty(Check(Fixture.Source()));
    }

    private static JsonNode Sounds(JsonNode map) => JsonNode.Parse((string)map["properties"]![0]!["value"]!)!;

    private static void SetSounds(JsonNode map, Action<JsonArray> edit)
    {
        var list = Sounds(map).AsArray();
        edit(list);
        map["properties"]![0]!["value"] = list.ToJsonString();
    }

    private static JsonNode Child(JsonNode kit, string name) => kit["children"]!.AsArray().First(c => (string?)c!["name"] == name)!;

    private static readonly Dictionary<string, Action<Fixture>> Breaks = new()
    {
        ["player untagged"] = f => f.Edit("templates/Player.template.json", n => n["tag"] = "Hero"),
        ["player without coin counter"] = f => f.Edit("templates/Player.template.json", n => n["components"]!.AsArray().RemoveAt(4)),
        ["skin not on the animated object"] = f => f.Edit("templates/Player.template.json", n => n["children"]![0]!["components"]!.AsArray().RemoveAt(2)),
        ["no flag"] = f => f.Edit("scenes/Level.tmj", n =>
        {
            var objects = n["layers"]![5]!["objects"]!.AsArray();
            objects.RemoveAt(3);
            objects[3]!["properties"]![0]!["value"] = 0; // the gate pointed at the flag
        }),
        ["game over hidden at load"] = f => f.Edit("templates/LevelKit.template.json", n => Child(n, "GameOver")["active"] = false),
        ["no canvas tag"] = f => f.Edit("templates/LevelKit.template.json", n => Child(n, "Canvas")["tag"] = "UI"),
        ["no camera"] = f => f.Edit("scenes/Level.tmj", n => n["layers"]![5]!["objects"]!.AsArray().RemoveAt(2)),
        ["no time controller"] = f => f.Edit("templates/LevelKit.template.json", n => n["children"]!.AsArray().RemoveAt(1)),
        ["slot 1 not the level music"] = f => f.Edit("scenes/Level.tmj", n => SetSounds(n, l => l[1]!["name"] = "Theme2")),
        ["music slot that does not loop"] = f => f.Edit("scenes/Level.tmj", n => SetSounds(n, l => l[6]!["loop"] = false)),
        ["theme in an effect slot"] = f => f.Edit("scenes/Level.tmj", n => SetSounds(n, l => l[2]!["name"] = "Theme")),
        ["too few slots"] = f => f.Edit("scenes/Level.tmj", n => SetSounds(n, l => { while (l.Count > 6) l.RemoveAt(l.Count - 1); })),
        ["a played sound missing"] = f => f.Edit("scenes/Level.tmj", n => SetSounds(n, l => l[3]!["name"] = "Jump2")),
        ["menu list too short"] = f => f.Edit("templates/MenuAudio.template.json", n => { var l = n["components"]![0]!["sounds"]!.AsArray(); while (l.Count > 18) l.RemoveAt(18); }),
        ["logo shown at load"] = f => f.Edit("templates/MenuKit.template.json", n => Child(n, "Logo")["active"] = true),
        ["no level manager"] = f => f.Edit("templates/MenuKit.template.json", n => Child(n, "LevelManager")["name"] = "Levels"),
        ["scene list out of order"] = f => f.Edit("scenes/scenes.json", n => { n[3]!["name"] = "E9"; n[10]!["name"] = "E2"; }),
    };

    public static TheoryData<string, string> Cases => new()
    {
        { "player untagged", "scenes/Level.tmj: the object \"Player\" must be tagged \"Player\", not \"Hero\"" },
        { "player without coin counter", "scenes/Level.tmj: the object \"Player\" has no CoinCounter" },
        { "skin not on the animated object", "scenes/Level.tmj: the character's object that carries its Animator (\"Body\") has no Skin" },
        { "no flag", "scenes/Level.tmj: the level has no flag (an object with a FlagScript)" },
        { "game over hidden at load", "scenes/Level.tmj: the object \"GameOver\" must be active when the scene loads" },
        { "no canvas tag", "scenes/Level.tmj: the level has no active object tagged \"Canvas\"" },
        { "no camera", "scenes/Level.tmj: the scene has no object named \"ViewCam1\"" },
        { "no time controller", "scenes/Level.tmj: the level has no TimeControler" },
        { "slot 1 not the level music", "scenes/Level.tmj: sound slot 1 must hold the music of the level's run, \"Theme\", not \"Theme2\"" },
        { "music slot that does not loop", "scenes/Level.tmj: sound slot 6 (\"Wind\") is a music slot and must loop" },
        { "theme in an effect slot", "scenes/Level.tmj: \"Theme\" is music but sits in the effect slot 2" },
        { "too few slots", "scenes/Level.tmj: the sound list has 6 slots; a scene needs at least 7" },
        { "a played sound missing", "scenes/Level.tmj: the sound list has no \"SecondJump\", which Movement plays" },
        { "menu list too short", "scenes/Menu.tmj: the sound list has 18 slots; the menu needs at least 19" },
        { "logo shown at load", "scenes/Menu.tmj: the menu's \"Logo\" must be stored inactive" },
        { "no level manager", "scenes/Menu.tmj: the scene has no object named \"LevelManager\"" },
        { "scene list out of order", "scenes/scenes.json: $[3]: build index 3 must be the scene \"E2\", not \"E9\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scene_that_breaks_a_rule_is_reported(string name, string expected)
    {
        using var fx = new Fixture();
        Breaks[name](fx);
        var problems = Check(fx.Root);
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_content_folder_is_one_problem()
    {
        var problems = ContentCheck.Run(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid().ToString("N")));
        Assert.Single(problems);
    }
}
