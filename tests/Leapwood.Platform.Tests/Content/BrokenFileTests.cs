/*
 * Checks the messages that ContentCheck gives for damaged content. Breaks maps a case name to an
 * action that makes one change in a Fixture's files, and Cases lists, under the same names, the
 * file, the place and the text that the message must contain. For each row the test creates a
 * fixture, applies the break, runs the check on the fixture's folder and looks for a matching
 * problem. A new case therefore needs an entry in both tables, and the indices used in the two
 * have to point to the same element.
 */
using System.Text.Json.Nodes;

namespace Leapwood.Platform.Tests.Content;

/// <summary>Each broken file gives one message naming the file, the place and what was expected.</summary>
public class BrokenFileTests
{
    /// <summary>
    /// Packs bytes the way a compressed tile layer stores them: zlib, then base64 text. The "short
    /// zlib data" case passes 8 bytes; a tile id takes 4, so the layer unpacks properly but yields
    /// 2 ids where a 10 x 6 map needs 60. That makes the count fail, not the decompression.
    /// </summary>
    private static string Zlib(byte[] data)
    {
        var ms = new MemoryStream();
        // The compressor must be disposed before the bytes are read, because it writes its last
        // block and checksum only then. Disposing it also closes the memory stream, but ToArray
        // still works on a closed MemoryStream.
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Optimal)) z.Write(data);
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>
    /// The gzip counterpart of Zlib, with the same need to dispose before reading. The "long gzip
    /// data" case passes 61 x 4 = 244 bytes, one tile id more than the 60 of the layer, so it is
    /// the smallest whole-tile excess that must be reported.
    /// </summary>
    private static string Gzip(byte[] data)
    {
        var ms = new MemoryStream();
        using (var z = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.Optimal)) z.Write(data);
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>
    /// Gives the map object at an index of the layer at position 5, which has to be the object
    /// layer. Obj(n, 2) is the element that the messages call $.layers[5].objects[2], so moving
    /// layers or objects in the fixture map breaks these cases and their expected places together.
    /// </summary>
    private static JsonNode Obj(JsonNode map, int index) => map["layers"]![5]!["objects"]![index]!;

    /// <summary>
    /// Each action must leave the rest of the fixture valid. Entries are set through the indexer,
    /// so a repeated name silently replaces the earlier action. The cases that use Replace depend
    /// on the exact text in the file: if it is not found, nothing changes and the row fails for
    /// want of a problem. 1e400 is put in as text because a double cannot hold it, whereas 1e39
    /// fits a double but exceeds the largest float, about 3.4e38, so the two reach different
    /// messages.
    /// </summary>
    private static readonly Dictionary<string, Action<Fixture>> Breaks = new()
    {
        ["malformed json"] = f => f.Write("templates/Flag.template.json", "{\n  \"name\": \"Flag\",\n  \"components\": [ }\n"),
        ["unknown field"] = f => f.Edit("templates/Sparkle.template.json", n => n["components"]![0]!["Sprit"] = "fx/sparkle/star"),
        ["wrong type"] = f => f.Edit("templates/Camera.template.json", n => n["components"]![0]!["OrthographicSize"] = "big"),
        ["wrong vector"] = f => f.Edit("templates/Player.template.json", n => n["components"]![1]!["Size"] = new JsonArray(1)),
        ["unknown enum"] = f => f.Edit("templates/LevelKit.template.json", n => n["children"]![3]!["children"]![0]!["components"]![0]!["Alignment"] = "Middle"),
        ["bad colour"] = f => f.Edit("templates/Sparkle.template.json", n => n["components"]![0]!["Color"] = "#12345"),
        ["layer out of range"] = f => f.Edit("templates/Player.template.json", n => n["components"]![2]!["whatIsGround"] = new JsonArray(9, 32)),
        ["missing sprite"] = f => f.Edit("templates/Sparkle.template.json", n => n["components"]![0]!["Sprite"] = "hero/jump"),
        ["missing sheet"] = f => f.Edit("templates/Sparkle.template.json", n => n["components"]![0]!["Sprite"] = "villain/jump"),
        ["missing sound"] = f => f.Edit("templates/Audio.template.json", n => n["components"]![0]!["sounds"]![2]!["clip"] = "Boom"),
        ["missing template"] = f => f.Edit("templates/Flag.template.json", n => n["components"]![1]!["popup"] = "Popover"),
        ["missing controller"] = f => f.Edit("templates/Player.template.json", n => n["children"]![0]!["components"]![1]!["Controller"] = "Villain"),
        ["reference to nothing"] = f => f.Edit("templates/Player.template.json", n => n["components"]![2]!["feet"] = "#Toes"),
        ["component that is not there"] = f => f.Edit("templates/Player.template.json", n => n["components"]![2]!["body"] = "#Feet:Animator"),
        ["unknown component"] = f => f.Edit("templates/Zone.template.json", n => n["components"]![1]!["type"] = "Jetpack"),
        ["transform as a component"] = f => f.Edit("templates/Zone.template.json", n => n["components"]![1]!["type"] = "Transform"),
        ["button method missing"] = f => f.Edit("templates/Popup.template.json", n => n["children"]![0]!["components"]![1]!["Actions"]![0]!["method"] = "Shut"),
        ["non-finite number"] = f => f.Write("sprites/hero.json", File.ReadAllText(f.PathOf("sprites/hero.json")).Replace("\"pixelsPerUnit\": 16", "\"pixelsPerUnit\": 1e400", StringComparison.Ordinal)),
        ["too large for a float"] = f => f.Edit("templates/Camera.template.json", n => n["components"]![0]!["OrthographicSize"] = 1e39),
        ["setter refuses"] = f => f.Edit("templates/Player.template.json", n => n["components"]![0]!["Mass"] = -1),
        ["frame outside the image"] = f => f.Edit("sprites/hero.json", n => n["sprites"]!["run_1"]!["x"] = 40),
        ["clip frame missing"] = f => f.Edit("sprites/hero.json", n => n["clips"]!["run"]!["frames"]![1] = "run_2"),
        ["not a wav"] = f => f.Write("sounds/Blip.wav", "hello"),
        ["not a png"] = f => f.Write("sprites/sky.png", "hello"),
        ["isometric map"] = f => f.Edit("scenes/Level.tmj", n => n["orientation"] = "isometric"),
        ["infinite map"] = f => f.Edit("scenes/Level.tmj", n => n["infinite"] = true),
        ["zstd data"] = f => f.Edit("scenes/Level.tmj", n => n["layers"]![3]!["compression"] = "zstd"),
        ["damaged zlib data"] = f => f.Edit("scenes/Level.tmj", n => n["layers"]![3]!["data"] = Convert.ToBase64String([0x78, 0x9c, 0xff, 0xff, 0xff, 0xff])),
        ["short zlib data"] = f => f.Edit("scenes/Level.tmj", n => n["layers"]![3]!["data"] = Zlib(new byte[8])),
        ["long gzip data"] = f => f.Edit("scenes/Level.tmj", n => n["layers"]![1]!["data"] = Gzip(new byte[61 * 4])),
        ["short csv data"] = f => f.Edit("scenes/Level.tmj", n => n["layers"]![2]!["data"]!.AsArray().RemoveAt(0)),
        ["tile in no tileset"] = f => f.Edit("scenes/Level.tmj", n => n["layers"]![2]!["data"]![3] = 99),
        ["tileset outside the content folder"] = f => f.Edit("scenes/Level.tmj", n => n["tilesets"]![0]!["source"] = "../../../../etc/passwd.tsj"),
        ["absolute tileset path"] = f => f.Edit("scenes/Level.tmj", n => n["tilesets"]![0]!["source"] = "/etc/terrain.tsj"),
        ["missing tileset"] = f => f.Edit("scenes/Level.tmj", n => n["tilesets"]![0]!["source"] = "../tilesets/rocks.tsj"),
        ["bad collision kind"] = f => f.Edit("tilesets/terrain.tsj", n => n["tiles"]![0]!["properties"]![0]!["value"] = "sticky"),
        ["unknown layer property"] = f => f.Edit("scenes/Level.tmj", n => n["layers"]![2]!["properties"]![0]!["name"] = "physicsLayer"),
        ["object property names no field"] = f => f.Edit("scenes/Level.tmj", n => Obj(n, 0)["properties"]![0]!["name"] = "sped"),
        ["object property names a missing component"] = f => f.Edit("scenes/Level.tmj", n => Obj(n, 0)["properties"]![1]!["name"] = "Armour.lives"),
        ["object property of the wrong type"] = f => f.Edit("scenes/Level.tmj", n => Obj(n, 0)["properties"]![0]!["value"] = "fast"),
        ["object reference to a missing id"] = f => f.Edit("scenes/Level.tmj", n => Obj(n, 2)["properties"]![0]!["value"] = 77),
        ["json text property broken"] = f => f.Edit("scenes/Level.tmj", n => Obj(n, 0)["properties"]![2]!["value"] = "[0.7, "),
        ["map reference to nothing"] = f => f.Edit("scenes/Level.tmj", n => Obj(n, 4)["properties"]![2]!["value"] = "#Walls"),
        ["tiled object template"] = f => f.Edit("scenes/Level.tmj", n => Obj(n, 5)["template"] = "spawn.tx"),
        ["duplicate scene"] = f => f.Edit("scenes/scenes.json", n => n[2]!["name"] = "E0"),
        ["controller clip missing"] = f => f.Write("animations/Hero.controller.json", File.ReadAllText(f.PathOf("animations/Hero.controller.json")).Replace("hero/run", "hero/walk", StringComparison.Ordinal)),
        ["scene map missing"] = f => f.Edit("scenes/scenes.json", n => n[2]!["map"] = "E1.tmj"),
        ["placeholder not a flag"] = f => f.Edit("scenes/scenes.json", n => n[2]!["placeholder"] = "yes"),
    };

    /// <summary>
    /// Columns are the case name, the file, the place and a fragment of the message. An entry of
    /// Breaks without a row here is never run. The numbers follow from the damage: id 99 at index 3
    /// of a layer 10 wide is column 3, row 0; a 16 wide frame moved to x 40 ends at 56, beyond the
    /// 48 wide image; removing one of 60 ids leaves 59. The file is the one the message must name,
    /// which is the damaged one. An empty place suits files that are not JSON, where there is no
    /// path to give.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "malformed json", "templates/Flag.template.json", "line 3, column 19", "the file is not valid JSON" },
        { "unknown field", "templates/Sparkle.template.json", "$.components[0].Sprit", "SpriteRenderer has no public field or settable property \"Sprit\" (did you mean \"Sprite\"?)" },
        { "wrong type", "templates/Camera.template.json", "$.components[0].OrthographicSize", "expected a number, got the text \"big\"" },
        { "wrong vector", "templates/Player.template.json", "$.components[1].Size", "expected 2 numbers in the vector, got 1" },
        { "unknown enum", "templates/LevelKit.template.json", "$.children[3].children[0].components[0].Alignment", "expected one of \"Left\", \"Center\", \"Right\", got \"Middle\"" },
        { "bad colour", "templates/Sparkle.template.json", "$.components[0].Color", "expected a colour \"#rrggbb\" or \"#rrggbbaa\", got \"#12345\"" },
        { "layer out of range", "templates/Player.template.json", "$.components[2].whatIsGround[1]", "expected a layer number from 0 to 31, got 32" },
        { "missing sprite", "templates/Sparkle.template.json", "$.components[0].Sprite", "the sheet has no sprite \"jump\"" },
        { "missing sheet", "templates/Sparkle.template.json", "$.components[0].Sprite", "there is no sprite sheet \"villain\"" },
        { "missing sound", "templates/Audio.template.json", "$.components[0].sounds[2].clip", "there is no sound \"Boom\"" },
        { "missing template", "templates/Flag.template.json", "$.components[1].popup", "there is no template \"Popover\"" },
        { "missing controller", "templates/Player.template.json", "$.children[0].components[1].Controller", "there is no animation controller \"Villain\"" },
        { "reference to nothing", "templates/Player.template.json", "$.components[2].feet", "\"#Toes\" points to nothing: the template \"Player\" has no object at \"Toes\"" },
        { "component that is not there", "templates/Player.template.json", "$.components[2].body", "the object \"Feet\" has no Animator" },
        { "unknown component", "templates/Zone.template.json", "$.components[1].type", "there is no component type named \"Jetpack\"" },
        { "transform as a component", "templates/Zone.template.json", "$.components[1].type", "every object has its transform" },
        { "button method missing", "templates/Popup.template.json", "$.children[0].components[1].Actions[0].method", "no behaviour of \"LevelCompletePopup\" (PopupScript) has a public method \"Shut\"" },
        { "non-finite number", "sprites/hero.json", "$.pixelsPerUnit", "expected a finite number, got 1e400" },
        { "too large for a float", "templates/Camera.template.json", "$.components[0].OrthographicSize", "(too large)" },
        { "setter refuses", "templates/Player.template.json", "$.components[0].Mass", "Mass refuses the value" },
        { "frame outside the image", "sprites/hero.json", "$.sprites.run_1", "the frame (40, 0, 16 x 16) lies outside the 48 x 16 image 'sprites/hero.png'" },
        { "clip frame missing", "sprites/hero.json", "$.clips.run.frames[1]", "the sheet has no sprite \"run_2\"" },
        { "not a wav", "sounds/Blip.wav", "", "expected a WAV file" },
        { "not a png", "sprites/sky.png", "", "expected a PNG image" },
        { "isometric map", "scenes/Level.tmj", "$.orientation", "only orthogonal maps are supported, this one is \"isometric\"" },
        { "infinite map", "scenes/Level.tmj", "$.infinite", "infinite maps are not supported" },
        { "zstd data", "scenes/Level.tmj", "$.layers[3].compression", "zstd-compressed tile data is not supported" },
        { "damaged zlib data", "scenes/Level.tmj", "$.layers[3].data", "the zlib tile data is damaged" },
        { "short zlib data", "scenes/Level.tmj", "$.layers[3].data", "expected 60 tile ids (10 x 6), got 2" },
        { "long gzip data", "scenes/Level.tmj", "$.layers[1].data", "the tile data holds more than the 60 tiles of the layer" },
        { "short csv data", "scenes/Level.tmj", "$.layers[2].data", "expected 60 tile ids (10 x 6), got 59" },
        { "tile in no tileset", "scenes/Level.tmj", "$.layers[2].data[3]", "the tile id 99 at column 3, row 0 is in none of the map's tilesets" },
        { "tileset outside the content folder", "scenes/Level.tmj", "$.tilesets[0].source", "leads outside the content folder" },
        { "absolute tileset path", "scenes/Level.tmj", "$.tilesets[0].source", "the path '/etc/terrain.tsj' is absolute" },
        { "missing tileset", "scenes/Level.tmj", "$.tilesets[0].source", "the tileset 'tilesets/rocks.tsj' does not exist" },
        { "bad collision kind", "tilesets/terrain.tsj", "$.tiles[0].properties[0].value", "expected \"solid\", \"oneway\" or \"hazard\", got \"sticky\"" },
        { "unknown layer property", "scenes/Level.tmj", "$.layers[2].properties[0].name", "unknown layer property \"physicsLayer\"" },
        { "object property names no field", "scenes/Level.tmj", "$.layers[5].objects[0].properties[0].name", "no component of \"Player\" (Transform, RigidBody, BoxCollider, Movement, Health, CoinCounter) has a public field or settable property \"sped\"" },
        { "object property names a missing component", "scenes/Level.tmj", "$.layers[5].objects[0].properties[1].name", "the object \"Player\" has no Armour" },
        { "object property of the wrong type", "scenes/Level.tmj", "$.layers[5].objects[0].properties[0].value", "expected a number, got the text \"fast\"" },
        { "object reference to a missing id", "scenes/Level.tmj", "$.layers[5].objects[2].properties[0].value", "points to the id 77, which no object of the map has" },
        { "json text property broken", "scenes/Level.tmj", "$.layers[5].objects[0].properties[2].value", "is read as JSON for Vector2" },
        { "map reference to nothing", "scenes/Level.tmj", "$.layers[5].objects[4].properties[2].value", "\"#Walls\" points to nothing: the map has no object at \"Walls\"" },
        { "tiled object template", "scenes/Level.tmj", "$.layers[5].objects[5].template", "object templates are not supported" },
        { "duplicate scene", "scenes/scenes.json", "$[2].name", "the scene \"E0\" is listed twice" },
        { "controller clip missing", "animations/Hero.controller.json", "$.states.run.clip", "hero/walk" },
        { "scene map missing", "scenes/scenes.json", "$[2].map", "the map 'scenes/E1.tmj' does not exist" },
        { "placeholder not a flag", "scenes/scenes.json", "$[2].placeholder", "expected true or false" },
    };

    /// <summary>
    /// Runs once for each row of Cases, so a failure names the damaged case by its first argument.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_gives_one_message_with_its_file_place_and_expectation(string name, string file, string place, string expected)
    {
        // Each row has its own fixture, which is disposed when the method ends, also when an
        // assertion throws.
        using var fx = new Fixture();
        // Has to come before the check, which reads the files from the fixture's folder. A row
        // whose name has no entry in Breaks throws KeyNotFoundException here, so a misspelt name
        // cannot pass unnoticed.
        Breaks[name](fx);
        // No game rules are handed in, so the problems come from the engine's own checks alone.
        var problems = ContentCheck.Run(fx.Root, Fixture.RegisterStandIns);
        // The colon after the place closes it, so a message about $.components[0].Sprites would
        // not satisfy a row for $.components[0].Sprite. With a place the prefix reads
        // "sprites/hero.json: $.pixelsPerUnit: ", without one "sounds/Blip.wav: ".
        string prefix = place.Length == 0 ? file + ": " : $"{file}: {place}: ";
        // Place and expectation must occur in the same problem; two problems that each hold one
        // half do not count. The comparison is ordinal, so case and punctuation of the messages
        // matter, and rewording a message means changing its row. Other problems in the list do
        // not fail the test.
        Assert.Contains(problems, p => p.Contains(prefix, StringComparison.Ordinal) && p.Contains(expected, StringComparison.Ordinal));
    }
}
