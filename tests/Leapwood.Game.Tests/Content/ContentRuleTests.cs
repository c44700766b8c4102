/*
 * Breaks a fresh copy of the content in one named way and expects the content check to report a
 * problem that starts with a given text. Breaks maps a name to the edit, Cases pairs the same name
 * with the expected text, and the theory joins the two by that name, so a new rule needs an entry
 * in both. Most edits change a shared template, yet the expected text names the scene in which the
 * fault shows up. The small helpers find the place to edit by child name, component type or sound
 * slot.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Content;

/// <summary>The game's rules on its content: a copy of the game's content, broken in one place,
/// gives the problem that names the file and what the game expected.</summary>
public class ContentRuleTests
{
    private const string Kit = "templates/LevelKit.template.json";
    private const string Character = "templates/kit/Player.template.json";
    private const string Sounds = "templates/kit/LevelSounds.template.json";
    private const string Controls = "templates/kit/Controls.template.json";
    private const string Menu = "templates/menu/MainMenu.template.json";
    private const string MenuSounds = "templates/menu/MenuAudio.template.json";

    /// <summary>
    /// Matches a child by its own name or by the template it includes, so "kit/Player" finds the
    /// entry that pulls in the player template. First throws when nothing matches, so a renamed
    /// object fails the case at the edit instead of leaving the copy unbroken.
    /// </summary>
    private static JsonNode Child(JsonNode parent, string name) =>
        parent["children"]!.AsArray().First(c => (string?)c!["name"] == name || (string?)c!["include"] == name)!;

    private static JsonArray Components(JsonNode obj) => obj["components"]!.AsArray();

    /// <summary>
    /// Takes out the first component of the given type only, and throws if the object has none.
    /// </summary>
    private static void Remove(JsonNode obj, string type)
    {
        var list = Components(obj);
        list.Remove(list.First(c => (string?)c!["type"] == type));
    }

    /// <summary>
    /// Reaches the sound list through component 0, so the sound template must keep the component
    /// that holds the list first. The indexes used in the edits are slot numbers.
    /// </summary>
    private static void KitSounds(JsonNode sounds, Action<JsonArray> edit) =>
        edit(Components(sounds)[0]!["sounds"]!.AsArray());

    /// <summary>
    /// The edits are only stored here; one runs when the theory looks it up by name. "too few
    /// slots" removes from the end until 6 remain, one below the 7 a scene needs, and "menu list
    /// too short" stops at 18, one below the menu's 19.
    /// </summary>
    private static readonly Dictionary<string, Action<ContentCopy>> Breaks = new()
    {
        ["player untagged"] = c => c.Edit(Character, p => p["tag"] = "Hero"),
        // the counter and the kit's wiring of its labels go together
        ["player without coin counter"] = c =>
        {
            c.Edit(Character, p => Remove(p, "CoinCounter"));
            c.Edit(Kit, k => Remove(Child(k, "kit/Player"), "CoinCounter"));
        },
        ["skin not on the animated object"] = c => c.Edit(Character, p => Remove(Child(p, "Sprite"), "Skin")),
        ["no flag"] = c => c.Edit("scenes/E0.tmj", m =>
        {
            // Layers without an objects array are skipped. In a layer that has no flag,
            // FirstOrDefault gives null and Remove then finds nothing to take out.
            foreach (var layer in m["layers"]!.AsArray())
                if (layer!["objects"] is JsonArray objects) objects.Remove(objects.FirstOrDefault(o => (string?)o!["type"] == "Flag"));
        }),
        ["game over hidden at load"] = c => c.Edit(Kit, k => Child(Child(k, "Screens"), "GameOver")["active"] = false),
        ["no canvas tag"] = c => c.Edit(Controls, k => k["tag"] = "UI"),
        ["no camera"] = c => c.Edit(Kit, k => Child(k, "ViewCam1")["name"] = "ViewCam2"),
        ["no time controller"] = c => c.Edit(Kit, k => k["children"]!.AsArray().Remove(Child(k, "Timer"))),
        ["slot 1 not the level music"] = c => c.Edit(Sounds, k => KitSounds(k, l => l[1]!["name"] = "Theme2")),
        ["music slot that does not loop"] = c => c.Edit(Sounds, k => KitSounds(k, l => l[6]!["loop"] = false)),
        ["theme in an effect slot"] = c => c.Edit(Sounds, k => KitSounds(k, l => l[2]!["name"] = "Theme")),
        ["too few slots"] = c => c.Edit(Sounds, k => KitSounds(k, l => { while (l.Count > 6) l.RemoveAt(l.Count - 1); })),
        ["a sound the character plays missing"] = c => c.Edit(Sounds, k => KitSounds(k, l => l[2]!["name"] = "Jump2")),
        ["a sound a pickup plays missing"] = c => c.Edit(Sounds, k => KitSounds(k, l => l[3]!["name"] = "Coins")),
        ["menu list too short"] = c => c.Edit(MenuSounds, m => { var l = Components(m)[0]!["sounds"]!.AsArray(); while (l.Count > 18) l.RemoveAt(18); }),
        ["logo shown at load"] = c => c.Edit(Menu, m => Child(m, "Logo")["active"] = true),
        ["level manager hidden at load"] = c => c.Edit(Menu, m => Child(m, "LevelManager")["active"] = false),
        ["scene list out of order"] = c => c.Edit("scenes/scenes.json", n => { n[3]!["name"] = "E9"; n[10]!["name"] = "E2"; }),
    };

    /// <summary>
    /// The expected text is only the start of the message, so the check may add detail after it.
    /// For "scene list out of order" the names at indexes 3 and 10 are both changed, but only the
    /// report for index 3 is asked for.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "player untagged", "scenes/E0.tmj: the object \"Player\" must be tagged \"Player\", not \"Hero\"" },
        { "player without coin counter", "scenes/E0.tmj: the object \"Player\" has no CoinCounter" },
        { "skin not on the animated object", "scenes/E0.tmj: the character's object that carries its Animator (\"Sprite\") has no Skin" },
        { "no flag", "scenes/E0.tmj: the level has no flag (an object with a FlagScript)" },
        { "game over hidden at load", "scenes/E0.tmj: the object \"GameOver\" must be active when the scene loads" },
        { "no canvas tag", "scenes/E0.tmj: the level has no active object tagged \"Canvas\"" },
        { "no camera", "scenes/E0.tmj: the scene has no object named \"ViewCam1\"" },
        { "no time controller", "scenes/E0.tmj: the level has no TimeControler" },
        { "slot 1 not the level music", "scenes/E0.tmj: sound slot 1 must hold the music of the level's run, \"Theme\", not \"Theme2\"" },
        { "music slot that does not loop", "scenes/E0.tmj: sound slot 6 (\"BossTheme\") is a music slot and must loop" },
        { "theme in an effect slot", "scenes/E0.tmj: \"Theme\" is music but sits in the effect slot 2" },
        { "too few slots", "scenes/E0.tmj: the sound list has 6 slots; a scene needs at least 7" },
        { "a sound the character plays missing", "scenes/E0.tmj: the sound list has no \"SecondJump\", which Movement plays" },
        { "a sound a pickup plays missing", "scenes/E0.tmj: the sound list has no \"Coin\", which Collectibles plays" },
        { "menu list too short", "scenes/MainMenu.tmj: the sound list has 18 slots; the menu needs at least 19" },
        { "logo shown at load", "scenes/MainMenu.tmj: the menu's \"Logo\" must be stored inactive" },
        { "level manager hidden at load", "scenes/MainMenu.tmj: the object \"LevelManager\" must be active when the scene loads" },
        { "scene list out of order", "scenes/scenes.json: $[3]: build index 3 must be the scene \"E2\", not \"E9\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Content_that_breaks_a_rule_of_the_game_is_reported(string name, string expected)
    {
        using var copy = new ContentCopy();
        // The untouched copy has to pass first; otherwise a problem found below could have been
        // there before the edit.
        Assert.Empty(GameContent.Check(copy.Root));
        Breaks[name](copy);
        var problems = GameContent.Check(copy.Root);
        // One matching problem is enough, since a single edit can break more than one rule:
        // putting "Theme" in slot 2 also overwrites the "SecondJump" that was there.
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)),
            $"expected a problem starting with: {expected}\ngot:\n{string.Join("\n", problems)}");
    }
}
