/*
 * Checks the repository's real content folder, not a made-up fixture, by building one map scene
 * through the content library and running it in a silent engine. Library finds the folder; the
 * test loads the map, runs a few frames, then reads terrain, layers, camera and error count from
 * the finished scene. The expected numbers mirror the map and its tileset, so editing those assets
 * can fail the test without any code change.
 */
using System.Numerics;

namespace Leapwood.Platform.Tests.Content;

/// <summary>The game's own content folder, found above the test's folder.</summary>
public class RepoContentTests
{
    /// <summary>
    /// FindRoot gives null when it finds no folder; throwing here names the cause instead of
    /// failing later inside the library.
    /// </summary>
    private static ContentLibrary Library() =>
        new(ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found"));

    [Fact]
    public void The_meadow_scene_builds_from_the_generated_tileset_and_backgrounds_and_runs()
    {
        var lib = Library();
        var engine = new Engine(log: new GameLog { Output = null });
        var scene = engine.Scenes.LoadAdHoc("Meadow", s => lib.BuildScene(s, "scenes/fixtures/Meadow.tmj"));
        engine.Run(5);
        var ground = scene.FindObject("Ground")!;
        var terrain = ground.Find<TerrainGrid>()!;
        // the ground strip with a three-tile pit, a platform and a stone pillar
        Assert.Equal(TerrainKind.Solid, terrain[0, 11]);
        Assert.Equal(TerrainKind.Empty, terrain[13, 11]);
        Assert.Equal(TerrainKind.OneWay, terrain[19, 8]);
        Assert.Equal(TerrainKind.Solid, terrain[26, 6]);
        Assert.Equal(3, ground.GetChild(0).Find<TerrainGrid>()!.Count(TerrainKind.Solid));
        Assert.Equal("Traps", ground.GetChild(0).Tag);
        // Without a terrain grid this layer adds nothing to the level's terrain.
        Assert.Null(scene.FindObject("Decoration")!.Find<TerrainGrid>());
        var renderer = ground.Find<TileLayerRenderer>()!;
        Assert.Equal(("terrain", "tilesets/terrain.png"), (renderer.Tileset!.Name, renderer.Tileset.TexturePath));
        Assert.Equal(new[] { "Sky", "Hills", "Trees" }, scene.Objects.Where(o => o.Find<ImageLayerRenderer>() is not null).Select(o => o.Name));
        Assert.All(scene.Objects.Select(o => o.Find<ImageLayerRenderer>()).OfType<ImageLayerRenderer>(), i => Assert.Equal(new Vector2(24, 14), i.Sprite!.WorldSize));
        var cam = scene.FindObject("ViewCam1")!.Find<FollowCamera>()!;
        Assert.Equal(new RectF(0, 0, 32, 14), cam.Bounds);
        // the map places the camera; the follow camera then keeps it inside the bounds; the template's depth stays
        var at = scene.FindObject("MainCamera")!.Transform.Position;
        Assert.Equal(-10f, at.Z);
        Assert.InRange(at.X, 0f, 32f);
        Assert.InRange(at.Y, 0f, 14f);
        // The engine counts exceptions from hooks instead of passing them on, so without this
        // check one could go unnoticed.
        Assert.Equal(0, engine.HookErrors);
    }
}
