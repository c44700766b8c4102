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

    private static int TileAt(TileLayerRenderer r, int column, int row) => TileCell.Index(r.CellAt(column, row));

    [Fact]
    public void Tile_layers_become_tiles_and_terrain_with_the_map_top_row_highest()
    {
        var scene = Build(Fixture.Library(Fixture.Source()));
        var ground = Named(scene, "Ground");
        Assert.Equal(9, ground.Layer);
        var tiles = ground.Find<TileLayerRenderer>()!;
        Assert.Equal(("terrain", "tilesets/terrain.png", 10, 6), (tiles.Tileset!.Name, tiles.Tileset.TexturePath, tiles.Width, tiles.Height));
        Assert.Equal(Vector2.One, tiles.Tileset.TileWorldSize);
        Assert.Equal((SortingLayers.Terrain, new Vector2(0, 6)), (tiles.SortingLayer, tiles.Offset));
        // the top-left corner of the map is at world (0, 6): the bottom row is world y 0 to 1
        Assert.Equal(new Vector2(0, 6), tiles.DrawOrigin(Vector2.Zero));
        var terrain = ground.Find<TerrainGrid>()!;
        Assert.Equal(new Vector2(4, 0), terrain.CellBottomLeft(4, 5));
        for (int x = 0; x < 10; x++) Assert.Equal(TerrainKind.Solid, terrain[x, 5]);
        Assert.Equal(0, TileAt(tiles, 0, 5));
        Assert.Equal((TerrainKind.OneWay, TerrainKind.OneWay), (terrain[2, 3], terrain[3, 3]));
        // a tile with a collision shape and no collision property is solid
        Assert.Equal(TerrainKind.Solid, terrain[8, 4]);
        Assert.Equal(10 + 2 + 1, terrain.Count(TerrainKind.Solid) + terrain.Count(TerrainKind.OneWay));
        // spikes go on a child tagged "Traps", not on the terrain
        Assert.Equal(TerrainKind.Empty, terrain[6, 4]);
        var traps = ground.GetChild(0);
        Assert.Equal(("Traps", 9), (traps.Tag, traps.Layer));
        Assert.Equal(TerrainKind.Solid, traps.Find<TerrainGrid>()![6, 4]);
        Assert.Equal(1, traps.Find<TerrainGrid>()!.Count(TerrainKind.Solid));
        Assert.Equal(2, TileAt(tiles, 6, 4));
    }

    [Fact]
    public void Flip_flags_are_kept_and_removed_from_the_tile_id()
    {
        var tiles = Named(Build(Fixture.Library(Fixture.Source())), "Ground").Find<TileLayerRenderer>()!;
        Assert.Equal((4, TileCell.FlipX), (TileAt(tiles, 8, 4), tiles.CellAt(8, 4) & ~TileCell.IndexMask));
        Assert.Equal((3, TileCell.FlipY | TileCell.FlipDiagonal), (TileAt(tiles, 0, 2), tiles.CellAt(0, 2) & ~TileCell.IndexMask));
        Assert.Equal(0u, tiles.CellAt(0, 5) & ~TileCell.IndexMask);
        Assert.Equal(-1, TileAt(tiles, 5, 0));
    }

    [Fact]
    public void Base64_data_plain_zlib_and_gzip_reads_like_csv_with_embedded_tilesets_and_group_offsets()
    {
        var scene = Build(Fixture.Library(Fixture.Source()));
        // zlib, mixing the external tileset and the one embedded in the map: one renderer each;
        // "collides" false keeps it decoration
        var deco = Named(scene, "Deco");
        var renderers = deco.Components.OfType<TileLayerRenderer>().ToList();
        Assert.Equal(["terrain", "deco"], renderers.Select(r => r.Tileset!.Name));
        Assert.Equal(3, TileAt(renderers[0], 1, 4));
        Assert.Equal(-1, TileAt(renderers[0], 4, 4));
        Assert.Equal(3, TileAt(renderers[1], 4, 4));
        Assert.Equal("tilesets/terrain.png", renderers[1].Tileset!.TexturePath);
        Assert.Equal(1, renderers[1].Tiles.Count(t => t != 0));
        Assert.Null(deco.Find<TerrainGrid>());
        // gzip, with parallax: a background that never collides, tinted and faded
        var far = Named(scene, "Far").Find<TileLayerRenderer>()!;
        Assert.Equal((SortingLayers.Background, new Vector2(0.5f, 1f)), (far.SortingLayer, far.Parallax));
        Assert.Equal(10, far.Tiles.Count(t => t != 0));
        Assert.Equal(new Rgba(255, 0, 0, 64), far.Color);
        Assert.Null(Named(scene, "Far").Find<TerrainGrid>());
        // uncompressed, inside a group moved one tile right and one up
        var pillar = Named(scene, "Pillar");
        Assert.Equal(new Vector3(1, 1, 0), pillar.Transform.LocalPosition);
        Assert.Equal(TerrainKind.Solid, pillar.Find<TerrainGrid>()![0, 4]);
        Assert.Equal(new Vector2(1, 2), pillar.Find<TerrainGrid>()!.CellBottomLeft(0, 4));
        // an image layer: its top-left corner at the map's top-left
        var sky = Named(scene, "Sky").Find<ImageLayerRenderer>()!;
        Assert.Equal((true, false, new Vector2(0.2f, 0.5f)), (sky.RepeatX, sky.RepeatY, sky.Parallax));
        Assert.Equal(new Vector3(0, 6, 0), sky.Owner.Transform.LocalPosition);
        Assert.Equal((new Vector2(2, 2), new Vector2(0, 1)), (sky.Sprite!.WorldSize, sky.Sprite.Pivot));
        Assert.Equal(new Vector2(0, 6), sky.ParallaxOrigin);
        // layers draw in map order
        Assert.True(sky.Order < far.Order && far.Order < Named(scene, "Ground").Find<TileLayerRenderer>()!.Order);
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
