using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// An archer on a tower shoots down at a character on the ground before it. Its arrows leave the bow less
/// than a unit above the tower's top, so an archer standing in the middle of a tower broke most downward
/// shots on the tower's own top at once; the archers stand at the tower's edge on the side they guard.
/// </summary>
[Collection("game statics")]
public sealed class TowerArcherTests
{
    [Theory]
    [InlineData("E4", 250.5f, 245.5f, 7f)]   // the last tower, before the flag
    [InlineData("E11", 102.5f, 97.5f, 11f)]
    [InlineData("E15", 194.5f, 199.5f, 7f)]  // the fortress's raised floor, shooting down the far side
    [InlineData("H0", 349.5f, 344.5f, 5f)]
    [InlineData("H1", 374.5f, 369.5f, 5f)]
    [InlineData("H3", 208.5f, 205.5f, 8f)]
    public void An_arrow_from_the_tower_reaches_the_character_on_the_ground_below(string level, float archerX, float x, float y)
    {
        var engine = RealLevel.Load(level);
        var scene = engine.Scenes.Active;
        var archer = scene.Objects.Where(o => o.Find<rangedEnemey>() is not null).MinBy(o => MathF.Abs(o.Transform.Position.X - archerX))!;
        Assert.Equal(archerX, archer.Transform.Position.X); // at the tower's edge
        var player = scene.FindObject("Player")!;
        player.Transform.Position = new Vector3(x, y, 0); // standing still on the ground below the tower
        var from = new Dictionary<SceneObject, Vector3>();
        var at = new Dictionary<SceneObject, Vector3>();
        Vector3 lastSeen = player.Transform.Position;
        for (int f = 0; f < 240 && !player.IsDestroyed; f++)
        {
            lastSeen = player.Transform.Position;
            engine.Run(1);
            foreach (var o in scene.Objects)
            {
                if (o.IsDestroyed || o.Find<arrowScript>() is null) continue;
                from.TryAdd(o, o.Transform.Position);
                at[o] = o.Transform.Position;
            }
        }
        Assert.True(from.Count > 0, "the archer never shot");
        string flights = string.Join(", ", from.Select(kv => $"{kv.Value.XY()} to {at[kv.Key].XY()}"));
        Assert.True(player.IsDestroyed, $"no arrow reached the character at ({x}, {y}): {flights}");
        // the arrow that killed it flew from the archer's bow down to the character
        var arrow = from.Keys.MinBy(a => Vector2.Distance(at[a].XY(), lastSeen.XY() + new Vector2(0, 0.65f)))!;
        Assert.True(Vector2.Distance(from[arrow].XY(), archer.Transform.Position.XY() - new Vector2(0, 0.5f)) < 0.3f, flights);
        Assert.True(Vector2.Distance(at[arrow].XY(), lastSeen.XY() + new Vector2(0, 0.65f)) < 1.5f, flights);
        Assert.Equal(0, engine.HookErrors);
    }
}
