using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// Nothing leaves a level by its sides, and whatever gets under its ground dies as on spikes: a
/// random run of E6 once climbed the start wall, went over its top and out of the map, and fell for
/// ever with the level still running.
/// </summary>
[Collection("game statics")]
public sealed class MapEdgeTests
{
    private static SceneObject Started(Engine engine)
    {
        engine.Run(200); // past the countdown
        return engine.Scenes.Active.FindObject("Player") ?? throw new InvalidOperationException("no character");
    }

    [Theory]
    [InlineData("E6", -1f)] // the climb of the soak: up the start wall and over, out on the left
    [InlineData("E6", 1f)]
    [InlineData("E9", -1f)]
    public void A_climb_over_the_last_wall_stays_in_the_map(string scene, float direction)
    {
        var engine = RealLevel.Load(scene);
        var player = Started(engine);
        var map = engine.Scenes.Active.FindObject("Terrain")!.Find<TerrainGrid>()!;
        // just above the map's top at its side, running and jumping outwards
        float x = direction < 0 ? 1.5f : map.Width - 1.5f;
        player.Transform.Position = new Vector3(x, map.Height + 1.5f, 0);
        engine.Input.SetAxis(GameNumbers.Horizontal, direction);
        for (int i = 0; i < 240; i++)
        {
            engine.Input.SetButton(GameNumbers.Jump, i % 30 < 20);
            engine.Run(1);
            float px = player.Transform.Position.X;
            Assert.True(px > 0 && px < map.Width, $"the character left the map at ({px}, {player.Transform.Position.Y}) in frame {i}");
        }
        Assert.Equal(0, engine.HookErrors);
    }

    [Theory]
    [InlineData("E6", 202f)]
    [InlineData("E8", 40f)]
    [InlineData("E0", 20f)]
    public void Falling_under_the_ground_kills_the_character(string scene, float x)
    {
        var engine = RealLevel.Load(scene);
        var player = Started(engine);
        var gameOver = engine.Scenes.Active.Roots.Single(r => r.Name == "LevelKit").FindByPath("Screens/GameOver")!;
        player.Transform.Position = new Vector3(x, -1.5f, 0); // under the map's ground, as through a gap in it
        int frames = 0;
        while (!player.IsDestroyed && frames < 240) { engine.Run(1); frames++; }
        Assert.True(player.IsDestroyed, "the character still falls, at " + (player.IsDestroyed ? "" : player.Transform.Position.ToString()));
        engine.Run(2);
        Assert.True(gameOver.ActiveInHierarchy, "no game-over screen after the fall");
        Assert.Equal(0, engine.HookErrors);
    }
}
