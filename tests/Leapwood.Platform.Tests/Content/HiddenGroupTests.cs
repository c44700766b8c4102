/*
 * Builds scenes from edited copies of the fixture level and checks what the content library made
 * of them. Each test changes Level.tmj (and may write a template) through a Fixture, then calls
 * Build, then looks the objects up by name. The edit must come before Build, which reads the
 * files. Expected places follow from the level's 6 rows of 16-pixel tiles: world x is pixel x /
 * 16, and world y is 6 - pixel y / 16.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Leapwood.Platform.Tests.Content.StandIns;

namespace Leapwood.Platform.Tests.Content;

/// <summary>
/// Hidden group layers and hidden object layers become one hidden object each, holding their layers and
/// objects, so that a zone can show a whole secret room; a drawn rectangle sizes what of a template
/// covers an area.
/// </summary>
public class HiddenGroupTests
{
    /// <summary>
    /// Builds the level without starting the scene, so the assertions see objects just as the map
    /// and templates set them up. Output is null to keep the log quiet.
    /// </summary>
    private static Scene Build(ContentLibrary lib)
    {
        var scene = new Scene(new Engine(log: new GameLog { Output = null }), "test", 1);
        scene.BeginBuild();
        lib.BuildScene(scene, "scenes/Level.tmj");
        return scene;
    }

    /// <summary>
    /// Makes a map object in pixels, with y counted down from the top. A width and height of 0 make
    /// it a point, and the type picks the template: "Zone" and "Pool" below, or "" for a bare
    /// object.
    /// </summary>
    private static JsonObject Obj(int id, string name, string type, double x, double y, double w = 0, double h = 0, JsonArray? props = null)
    {
        var o = new JsonObject
        {
            ["id"] = id, ["name"] = name, ["type"] = type, ["x"] = x, ["y"] = y, ["width"] = w, ["height"] = h,
            ["rotation"] = 0, ["visible"] = true,
        };
        if (props is not null) o["properties"] = props;
        return o;
    }

    [Fact]
    public void A_hidden_group_and_a_hidden_object_layer_are_one_hidden_object_each_that_zones_can_point_to()
    {
        using var f = new Fixture();
        f.Edit("scenes/Level.tmj", map =>
        {
            var layers = map["layers"]!.AsArray();
            // The clone is needed twice over: a JsonNode can have only one parent, so the layer
            // could not be added to the group as it is, and renaming it would change the level's
            // own Ground.
            var ground = layers.First(l => (string?)l!["name"] == "Ground")!.DeepClone().AsObject();
            ground["name"] = "RoomWall";
            ground["id"] = 40;
            // Replaces the properties copied from Ground, so the wall is drawn but adds no
            // terrain.
            ground["properties"] = new JsonArray(new JsonObject { ["name"] = "collides", ["type"] = "bool", ["value"] = false });
            layers.Add(new JsonObject
            {
                ["id"] = 41, ["name"] = "Room", ["type"] = "group", ["visible"] = false, ["opacity"] = 1, ["x"] = 0, ["y"] = 0,
                ["layers"] = new JsonArray(ground, new JsonObject
                {
                    ["id"] = 42, ["name"] = "RoomThings", ["type"] = "objectgroup", ["visible"] = true, ["opacity"] = 1, ["x"] = 0, ["y"] = 0,
                    ["objects"] = new JsonArray(Obj(50, "Treasure", "", 40, 40)),
                }),
            });
            layers.Add(new JsonObject
            {
                ["id"] = 43, ["name"] = "Later", ["type"] = "objectgroup", ["visible"] = false, ["opacity"] = 1, ["x"] = 0, ["y"] = 0,
                ["objects"] = new JsonArray(Obj(51, "Door", "", 64, 48)),
            });
            // a zone pointing at the room by name and at the treasure inside it by path
            layers.First(l => (string?)l!["name"] == "Objects")!["objects"]!.AsArray().Add(Obj(52, "RoomZone", "Zone", 16, 16, 48, 32, new JsonArray(
                new JsonObject { ["name"] = "target", ["type"] = "string", ["value"] = "#Room" },
                new JsonObject { ["name"] = "wall", ["type"] = "string", ["value"] = "#Room/Treasure" })));
        });
        var scene = Build(f.Library());

        var room = scene.Roots.Single(o => o.Name == "Room");
        Assert.False(room.ActiveSelf);
        // The visible object layer RoomThings leaves no object of its own: its Treasure hangs
        // straight under Room, next to the tile layer. This is why the zone's path is
        // "#Room/Treasure" with no layer name in it.
        Assert.Equal(["RoomWall", "Treasure"], Enumerable.Range(0, room.ChildCount).Select(i => room.GetChild(i).Name));
        var wall = room.GetChild(0);
        Assert.True(wall.ActiveSelf); // shown with its group
        Assert.False(wall.ActiveInHierarchy);
        Assert.NotNull(wall.Find<TileLayerRenderer>());
        // Pixel (40, 40) gives x = 40 / 16 = 2.5 and y = 6 - 2.5 = 3.5.
        Assert.Equal(new Vector3(2.5f, 3.5f, 0), room.GetChild(1).Transform.Position); // world places kept

        var later = scene.Roots.Single(o => o.Name == "Later");
        Assert.False(later.ActiveSelf);
        // Only the layer's object is switched off. Its children stay active themselves, so one
        // SetActive on the parent shows them all.
        Assert.True(later.GetChild(0).ActiveSelf);
        Assert.DoesNotContain(scene.Roots, o => o.Name is "Door" or "Treasure" or "RoomWall");

        var zone = scene.Objects.Single(o => o.Name == "RoomZone").Find<Zone>()!;
        Assert.Same(room, zone.target);
        Assert.Same(room.GetChild(1), zone.wall);
        // Switching on the room alone must be enough, since that is all a zone holding it as
        // target has to do.
        room.SetActive(true);
        Assert.True(wall.ActiveInHierarchy);
    }

    [Fact]
    public void A_hidden_group_without_a_name_is_an_error_naming_the_place()
    {
        using var f = new Fixture();
        f.Edit("scenes/Level.tmj", map => map["layers"]!.AsArray().Add(new JsonObject
        {
            ["id"] = 41, ["name"] = "", ["type"] = "group", ["visible"] = false, ["opacity"] = 1, ["x"] = 0, ["y"] = 0, ["layers"] = new JsonArray(),
        }));
        var e = Assert.Throws<ContentException>(() => Build(f.Library()));
        Assert.Contains("scenes/Level.tmj", e.Message);
        Assert.Contains("hidden group needs a name", e.Message);
    }

    [Fact]
    public void A_drawn_rectangle_sizes_the_liquids_dark_areas_and_fitting_particles_of_its_template()
    {
        using var f = new Fixture();
        // Three kinds of particle system: "Area" fills the rectangle, "Top" lies along its upper
        // edge, and the one without FitsRectangle must keep its own shape.
        f.Write("templates/Pool.template.json", """
            {
              "components": [
                { "type": "LiquidRenderer" },
                { "type": "BoxCollider", "IsTrigger": true },
                { "type": "DarkArea" }
              ],
              "children": [
                { "name": "Fill", "components": [ { "type": "ParticleSystem", "FitsRectangle": "Area" } ] },
                { "name": "Surface", "components": [ { "type": "ParticleSystem", "FitsRectangle": "Top", "ShapeSize": [1, 0.25] } ] },
                { "name": "Still", "components": [ { "type": "ParticleSystem", "ShapeSize": [2, 2] } ] }
              ]
            }
            """);
        f.Edit("scenes/Level.tmj", map =>
            map["layers"]!.AsArray().First(l => (string?)l!["name"] == "Objects")!["objects"]!.AsArray().Add(Obj(60, "Pool", "Pool", 32, 48, 96, 32)));
        var pool = Build(f.Library()).Objects.Single(o => o.Name == "Pool");
        // 96 x 32 pixels are 6 x 2 tiles.
        var size = new Vector2(6, 2);
        Assert.Equal(size, pool.Find<LiquidRenderer>()!.Size);
        Assert.Equal(size, pool.Find<DarkArea>()!.Size);
        // The object sits at the top-left corner and y points up, so the centre of a 6 x 2 box is
        // 3 to the right and 1 down.
        Assert.Equal((size, new Vector2(3, -1)), (pool.Find<BoxCollider>()!.Size, pool.Find<BoxCollider>()!.Offset));
        var fill = pool.FindByPath("Fill")!.Find<ParticleSystem>()!;
        Assert.Equal((size, new Vector2(3, -1)), (fill.ShapeSize, fill.ShapeOffset));
        var surface = pool.FindByPath("Surface")!.Find<ParticleSystem>()!;
        // Only the width is taken from the rectangle: the height stays at the template's 0.25, and
        // the offset (3, 0) is the middle of the top edge.
        Assert.Equal((new Vector2(6, 0.25f), new Vector2(3, 0)), (surface.ShapeSize, surface.ShapeOffset));
        Assert.Equal((new Vector2(2, 2), Vector2.Zero), (pool.FindByPath("Still")!.Find<ParticleSystem>()!.ShapeSize, pool.FindByPath("Still")!.Find<ParticleSystem>()!.ShapeOffset));
        // the top-left corner of the rectangle is the object's place: the dark covers the rectangle
        Assert.Equal(new RectF(2, 1, 6, 2), pool.Find<DarkArea>()!.WorldRect);
    }
}
