/*
 * Tests how the content library turns sheets, clips, sounds and JSON templates into objects.
 * Lookups by name return one shared instance, so many checks compare identity rather than values.
 * The later tests write small templates into a private Fixture to pin down the rules for includes,
 * for overrides by name and for references starting with "#". The last one clones a template into
 * a scene to show that its wiring follows the copy.
 */
using System.Numerics;
using Leapwood.Platform.Tests.Content.StandIns;

namespace Leapwood.Platform.Tests.Content;

public class TemplateTests
{
    [Fact]
    public void Sheets_give_sprites_and_clips_and_sounds_their_length()
    {
        var lib = Fixture.Library(Fixture.Source());
        var idle = lib.Sprite("hero/idle");
        Assert.Equal(("sprites/hero.png", 0, 0, 16, 16), (idle.TexturePath, idle.X, idle.Y, idle.Width, idle.Height));
        Assert.Equal(new Vector2(0.5f, 0f), idle.Pivot);
        // A sprite of 16 by 16 pixels is one unit wide and high, so this sheet uses 16 pixels per
        // unit.
        Assert.Equal(Vector2.One, idle.WorldSize);
        var run = lib.Clip("hero/run");
        Assert.Equal(["hero/run_0", "hero/run_1"], run.Frames.Select(f => f.Name));
        Assert.Equal((10f, true), (run.Fps, run.Loop));
        // a sheet in a folder: the last part is the sprite
        Assert.Equal("sprites/fx/sparkle.png", lib.Sprite("fx/sparkle/star").TexturePath);
        // The second lookup must give the same object, not an equal one, because the library keeps
        // what it has built.
        Assert.Same(idle, lib.Sprite("hero/idle"));
        Assert.Equal(0.5f, lib.Sound("Theme").LengthSeconds, 3);
        Assert.Equal(0.1f, lib.Sound("Blip").LengthSeconds, 3);
    }

    [Fact]
    public void A_template_sets_fields_of_every_kind_and_resolves_its_references()
    {
        var lib = Fixture.Library(Fixture.Source());
        var player = lib.Template("Player");
        // A template stands outside any scene; only a copy built or cloned from it is meant to run
        // in one.
        Assert.Null(player.Scene);
        Assert.Equal(("Player", "Player", 8), (player.Name, player.Tag, player.Layer));
        var move = player.Find<Movement>()!;
        Assert.Equal(7.5f, move.speed);
        // The mask holds one bit per layer number, so layers 9 and 10 give 512 + 1024 = 1536.
        Assert.Equal(new LayerMask((1 << 9) | (1 << 10)), move.whatIsGround);
        Assert.Equal(new Rgba(255, 128, 0), move.skinTint);
        Assert.Same(lib.Template("Sparkle"), move.jumpCloud); // another template, shared as an asset
        Assert.Same(player.FindByPath("Feet"), move.feet);
        Assert.Same(player.FindByPath("Body")!.Find<Animator>(), move.body);
        Assert.Equal(new Vector3(0, -0.05f, 0), move.feet.Transform.LocalPosition);
        var body = player.FindByPath("Body")!;
        Assert.Equal("hero/idle", body.Find<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal(3, body.Find<SpriteRenderer>()!.SortingLayer);
        Assert.Equal("Hero", body.Find<Animator>()!.Controller!.Name);
        Assert.Equal(2, body.Find<Skin>()!.playerSkins.Count);
        Assert.Equal(new Vector2(0.8f, 0.9f), player.Find<BoxCollider>()!.Size);
        Assert.Equal(3f, player.Find<RigidBody>()!.GravityScale);
        Assert.Same(player, lib.Template("Player"));
        // Template returns the shared instance, while BuildFromTemplate makes a new object that
        // can be changed without touching it.
        Assert.NotSame(player, lib.BuildFromTemplate("Player"));
    }

    [Fact]
    public void Includes_bring_in_another_template_with_overrides()
    {
        var lib = Fixture.Library(Fixture.Source());
        var menuAudio = lib.Template("MenuAudio");
        var sounds = menuAudio.Find<AudioManager>()!.sounds;
        Assert.Equal(19, sounds.Count);
        Assert.Equal("MenuTheme", sounds[5].name);
        Assert.Same(lib.Sound("Theme"), sounds[5].clip);
        Assert.Equal((0.8f, 1f, true), (sounds[5].volume, sounds[5].pitch, sounds[5].loop));
        // The override is merged into the AudioManager that came with the include; a second
        // component here would mean it had been added beside it.
        Assert.Single(menuAudio.Components.OfType<AudioManager>());
        // a child made from an include is named after it and keeps the included fields
        var kit = lib.Template("LevelKit");
        var audio = kit.FindByPath("AudioManager")!;
        Assert.Equal("Theme", audio.Find<AudioManager>()!.sounds[1].name);
        // The reference must reach the label inside this same kit, though the two objects sit in
        // different branches.
        Assert.Same(kit.FindByPath("Canvas/Countdown")!.Find<TextLabel>(), kit.FindByPath("TimeControler")!.Find<TimeControler>()!.countdownText);
        Assert.Equal("Canvas", kit.FindByPath("Canvas")!.Tag);
    }

    /// <summary>
    /// A path after "#" starts at the root object of the template file in which it is written, and
    /// "#" alone is that root. The names are chosen so that a wrong root shows: Part has no direct
    /// child Deep, and Whole has no direct child Inner.
    /// </summary>
    [Fact]
    public void A_reference_is_read_from_the_root_of_the_file_that_writes_it()
    {
        using var fx = new Fixture();
        // a part that points at its own objects, standing alone and as a child of a bigger template
        fx.Write("templates/Part.template.json", """
            {
              "components": [ { "type": "Zone", "target": "#", "wall": "#Inner/Deep" } ],
              "children": [ { "name": "Inner", "children": [ { "name": "Deep" } ] } ]
            }
            """);
        // Whole places Part two levels down as Piece and writes a new Zone onto the included
        // Inner. That puts references from two files into one tree, each with its own root.
        fx.Write("templates/Whole.template.json", """
            {
              "children": [
                { "name": "Deep" },
                { "name": "Holder", "children": [
                  { "include": "Part", "name": "Piece", "children": [ { "name": "Inner", "components": [ { "type": "Zone", "target": "#Deep", "wall": "#Holder/Piece" } ] } ] }
                ] }
              ]
            }
            """);
        var lib = fx.Library();

        var part = lib.Template("Part");
        // Standing alone, Part is its own root, so "#" gives the template object itself.
        Assert.Same(part, part.Find<Zone>()!.target);
        Assert.Same(part.FindByPath("Inner/Deep"), part.Find<Zone>()!.wall);

        var whole = lib.Template("Whole");
        var piece = whole.FindByPath("Holder/Piece")!;
        // the part's own fields find the part's objects wherever it is placed
        Assert.Same(piece, piece.Find<Zone>()!.target);
        Assert.Same(piece.FindByPath("Inner/Deep"), piece.Find<Zone>()!.wall);
        // what the bigger template writes over the part is read from the bigger template's root
        var inner = piece.FindByPath("Inner")!.Find<Zone>()!;
        // This is the Deep directly under Whole, not the one under Inner, although the Zone sits
        // right beside the latter.
        Assert.Same(whole.FindByPath("Deep"), inner.target);
        Assert.Same(piece, inner.wall);
    }

    /// <summary>
    /// A child whose name matches an included one is merged with it, component by component, and a
    /// name not found there becomes a new child.
    /// </summary>
    [Fact]
    public void Children_of_an_include_are_changed_by_name_and_new_ones_added()
    {
        using var fx = new Fixture();
        fx.Write("templates/BigKit.template.json", """
            {
              "include": "LevelKit",
              "children": [
                { "name": "Canvas", "children": [ { "name": "Countdown", "components": [ { "type": "TextLabel", "FontSize": 48 } ] } ] },
                { "name": "Extra", "position": [1, 2], "scale": [2, 3] }
              ]
            }
            """);
        var kit = fx.Library().Template("BigKit");
        Assert.Equal("BigKit", kit.Name);
        var label = kit.FindByPath("Canvas/Countdown")!.Find<TextLabel>()!;
        // Only FontSize was written over; the text "3" still comes from LevelKit.
        Assert.Equal((48f, "3"), (label.FontSize, label.Text));
        Assert.Single(kit.FindByPath("Canvas")!.Components.OfType<Canvas>());
        // Canvas is merged and Extra is added, so four children from LevelKit become five.
        Assert.Equal(5, kit.ChildCount);
        // Two numbers are enough for a scale; the missing third becomes 1, not 0, which would
        // flatten the object.
        Assert.Equal(new Vector3(2, 3, 1), kit.FindByPath("Extra")!.Transform.LocalScale);
    }

    /// <summary>
    /// The first case goes through two files: A includes B, and a child of B includes A again. The
    /// second needs one file, so third is null. The loader has to notice the loop itself, since a
    /// stack overflow cannot be caught and would end the whole test run.
    /// </summary>
    [Theory]
    [InlineData("A", "B", "A", "the templates include each other in a cycle: \"A\" -> \"B\" -> \"A\"")]
    [InlineData("A", "A", null, "the template \"A\" includes itself")]
    public void A_template_that_includes_itself_is_an_error_not_a_stack_overflow(string first, string includes, string? third, string expected)
    {
        using var fx = new Fixture();
        fx.Write($"templates/{first}.template.json", $$"""{ "include": "{{includes}}" }""");
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON.
        if (third is not null) fx.Write($"templates/{includes}.template.json", $$"""{ "children": [ { "include": "{{third}}" } ] }""");
        var e = Assert.Throws<ContentException>(() => fx.Library().Template(first));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // Place holds a JSON path, which starts with "$"; a null place becomes an empty string and
        // fails the check.
        Assert.Contains("$", e.Place ?? "", StringComparison.Ordinal);
        Assert.StartsWith("templates/", e.File, StringComparison.Ordinal);
    }

    /// <summary>
    /// Naming a template in a field only points at it, while an include copies its content, so a
    /// self-reference is no cycle. It has to resolve to the very object being built, without
    /// starting another build.
    /// </summary>
    [Fact]
    public void A_template_may_name_itself_in_a_field()
    {
        using var fx = new Fixture();
        fx.Write("templates/Spawner.template.json", """{ "components": [ { "type": "FlagScript", "popup": "Spawner" } ] }""");
        var t = fx.Library().Template("Spawner");
        Assert.Same(t, t.Find<FlagScript>()!.popup);
    }

    [Fact]
    public void Cloning_a_template_points_its_button_actions_at_the_clone()
    {
        var lib = Fixture.Library(Fixture.Source());
        var engine = new Engine(log: new GameLog { Output = null });
        SceneObject clone = null!;
        // The builder runs inside LoadAdHoc, so clone is set by the time the call returns.
        engine.Scenes.LoadAdHoc("test", s => clone = s.Clone(lib.Template("Popup"), Vector3.Zero, 0));
        engine.RunFrame();
        Assert.True(clone.FindByPath("Next")!.Find<Button>()!.Press());
        var script = clone.Find<PopupScript>()!;
        Assert.Equal((1, 3), (script.closed, script.went));
        // The library's template is shared by later clones; a count here would mean the button
        // still called the original's script.
        Assert.Equal(0, lib.Template("Popup").Find<PopupScript>()!.closed);
    }
}
