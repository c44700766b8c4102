using System.Numerics;
using Leapwood.Platform.Tests.Content.StandIns;

namespace Leapwood.Platform.Tests.Content;

public class MapTests
{
    /// <summary>Builds the fixture level into a scene without running any hook.</summary>
    private static Scene Build(ContentLibrary lib, string map = "scenes/Level.tmj")
    {
        var scene = new Scene(new Engine(log: new GameLog { Output = null }), "test", 1);
        scene.BeginBuild();
        lib.BuildScene(scene, map);
        return scene;
    }

    private static SceneObject Named(Scene s, string name) => s.Objects.First(o => o.Name == name);

    [Fact]
    public void Tile_layers_become_tiles_and_terrain_with_the_map_top_row_highest()
    {
        var scene = Build(Fixture.Library(Fixture.Source()));
        var ground = Named(scene, "Ground");
        Assert.Equal(9, ground.Layer);
        var tiles = ground.Find<TileMapLayer>()!;
        Assert.Equal((10, 6, 1, false), (tiles.Width, tiles.Height, tiles.SortingLayer, tiles.IsBackground));
        var terrain = ground.Find<TerrainGrid>()!;
        // the bottom row of the editor is y = 0
        for (int x = 0; x < 10; x++) Assert.Equal(TerrainKind.Solid, terrain[x, 0]);
        Assert.Equal("terrain/ground", tiles[0, 0].Sprite!.Name);
        Assert.Equal((TerrainKind.OneWay, TerrainKind.OneWay), (terrain[2, 2], terrain[3, 2]));
        // a tile with a collision shape and no collision property is solid
        Assert.Equal(TerrainKind.Solid, terrain[8, 1]);
        Assert.Equal(10 + 2 + 1, terrain.Count(TerrainKind.Solid) + terrain.Count(TerrainKind.OneWay));
        // spikes go on a child tagged "Traps", not on the terrain
        Assert.Equal(TerrainKind.Empty, terrain[6, 1]);
        var traps = ground.GetChild(0);
        Assert.Equal(("Traps", 9), (traps.Tag, traps.Layer));
        Assert.Equal(TerrainKind.Solid, traps.Find<TerrainGrid>()![6, 1]);
        Assert.Equal(1, traps.Find<TerrainGrid>()!.Count(TerrainKind.Solid));
        Assert.Equal("terrain/spikes", tiles[6, 1].Sprite!.Name);
    }

    [Fact]
    public void Flip_flags_are_kept_and_removed_from_the_tile_id()
    {
        var tiles = Named(Build(Fixture.Library(Fixture.Source())), "Ground").Find<TileMapLayer>()!;
        Assert.Equal(("terrain/4", TileFlip.Horizontal), (tiles[8, 1].Sprite!.Name, tiles[8, 1].Flip));
        Assert.Equal(("terrain/grass", TileFlip.Vertical | TileFlip.Diagonal), (tiles[0, 3].Sprite!.Name, tiles[0, 3].Flip));
        Assert.Equal((48, 0), (tiles[0, 3].Sprite!.X, tiles[0, 3].Sprite!.Y));
        Assert.Equal(TileFlip.None, tiles[0, 0].Flip);
        Assert.True(tiles[5, 5].IsEmpty);
    }

    [Fact]
    public void Base64_data_plain_zlib_and_gzip_reads_like_csv_with_embedded_tilesets_and_group_offsets()
    {
        var scene = Build(Fixture.Library(Fixture.Source()));
        // zlib, with a tile from the tileset embedded in the map; "collides" false keeps it decoration
        var deco = Named(scene, "Deco");
        var d = deco.Find<TileMapLayer>()!;
        Assert.Equal("terrain/grass", d[1, 1].Sprite!.Name);
        Assert.Equal(("deco/3", "tilesets/terrain.png", 48), (d[4, 1].Sprite!.Name, d[4, 1].Sprite!.TexturePath, d[4, 1].Sprite!.X));
        Assert.Equal(2, d.Cells.Count(c => !c.IsEmpty));
        Assert.Null(deco.Find<TerrainGrid>());
        // gzip, with parallax: a background that never collides, tinted and faded
        var far = Named(scene, "Far").Find<TileMapLayer>()!;
        Assert.True(far.IsBackground);
        Assert.Equal(new Vector2(0.5f, 1f), far.Parallax);
        Assert.Equal(10, far.Cells.Count(c => !c.IsEmpty));
        Assert.Equal(new Rgba(255, 0, 0, 64), far.Tint);
        Assert.Null(Named(scene, "Far").Find<TerrainGrid>());
        // uncompressed, inside a group moved one tile right and one up
        var pillar = Named(scene, "Pillar");
        Assert.Equal(new Vector3(1, 1, 0), pillar.Transform.LocalPosition);
        Assert.Equal(TerrainKind.Solid, pillar.Find<TerrainGrid>()![0, 1]);
        // an image layer: its top-left corner at the map's top-left
        var sky = Named(scene, "Sky").Find<MapImageLayer>()!;
        Assert.Equal((true, false, new Vector2(0.2f, 0.5f)), (sky.RepeatX, sky.RepeatY, sky.Parallax));
        Assert.Equal(new Vector3(0, 6, 0), sky.Owner.Transform.LocalPosition);
        Assert.Equal(new Vector2(2, 2), sky.Image!.WorldSize);
        // layers draw in map order
        Assert.True(Named(scene, "Sky").Find<MapImageLayer>()!.Order < far.Order && far.Order < Named(scene, "Ground").Find<TileMapLayer>()!.Order);
    }

    [Fact]
    public void Objects_become_templates_at_their_place_with_properties_set_on_fields()
    {
        var scene = Build(Fixture.Library(Fixture.Source()));
        var player = Named(scene, "Player");
        // pixel (24, 64) in a 6-tile-high map of 16-pixel tiles
        Assert.Equal(new Vector3(1.5f, 2f, 0), player.Transform.Position);
        Assert.Equal(9.25f, player.Find<Movement>()!.speed);
        Assert.Equal(7.5f, Fixture.Library(Fixture.Source()).Template("Player").Find<Movement>()!.speed);
        Assert.Equal(2, player.Find<Health>()!.lives);
        Assert.Equal(new Vector2(0.7f, 0.8f), player.Find<BoxCollider>()!.Size);
        // references inside the copy point into the copy
        Assert.Same(player.FindByPath("Feet"), player.Find<Movement>()!.feet);
        var flag = Named(scene, "Flag").Find<FlagScript>()!;
        Assert.Equal((0.5f, new Rgba(0x11, 0x22, 0x33, 0xff)), (flag.wait, flag.flagColour));
        var spawn = Named(scene, "SpawnPoint");
        Assert.Equal(new Vector3(2.5f, 3f, 0), spawn.Transform.Position);
        Assert.Single(spawn.Components);
        // a rectangle sizes the template's box to cover it
        var gate = Named(scene, "Gate");
        Assert.Equal(new Vector3(5, 4, 0), gate.Transform.Position);
        Assert.Equal((new Vector2(2, 1), new Vector2(1, -0.5f)), (gate.Find<BoxCollider>()!.Size, gate.Find<BoxCollider>()!.Offset));
        // hidden in the editor: inactive; turned clockwise there, counter-clockwise in the world
        var hidden = scene.Objects.Single(o => o.Name == "Zone");
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(-90f, hidden.Transform.LocalRotation);
        Assert.Null(hidden.Find<Zone>()!.target);
    }

    [Fact]
    public void Object_properties_and_map_references_point_at_the_map_objects()
    {
        var scene = Build(Fixture.Library(Fixture.Source()));
        var gate = Named(scene, "Gate").Find<Zone>()!;
        Assert.Same(Named(scene, "Flag"), gate.target);
        Assert.Same(Named(scene, "Player").Find<RigidBody>(), gate.targetBody);
        Assert.Same(Named(scene, "Deco"), gate.wall);
        var cam = Named(scene, "ViewCam1").Find<FollowCamera>()!;
        Assert.Same(Named(scene, "Player"), cam.Follow);
        Assert.Equal(6f, cam.OrthographicSize);
        // the map's "sounds" property replaces the kit's list
        var sounds = Named(scene, "AudioManager").Find<AudioManager>()!.sounds;
        Assert.Equal(("Wind", true, 9), (sounds[6].name, sounds[6].loop, sounds.Count));
    }
}
