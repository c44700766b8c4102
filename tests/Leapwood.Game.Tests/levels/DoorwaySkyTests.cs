using System.Numerics;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// A hall's doors swap the hills and trees for the dim indoor sky: walking in shows it, and walking back
/// out by the same door brings the hills and trees back (a changer acts on every entry, so each door has
/// one on either side of it).
/// </summary>
[Collection("game statics")]
public sealed class DoorwaySkyTests
{
    private static void WalkTo(Engine engine, SceneObject player, float x)
    {
        float direction = x > player.Transform.Position.X ? 1f : -1f;
        engine.Input.SetAxis(GameNumbers.Horizontal, direction);
        for (int i = 0; i < 120 && (player.Transform.Position.X - x) * direction < 0; i++) engine.Run(1);
        engine.Input.SetAxis(GameNumbers.Horizontal, 0f);
        engine.Run(2);
        Assert.True((player.Transform.Position.X - x) * direction >= 0, $"the character stopped at {player.Transform.Position} on its way to x {x}");
    }

    [Theory]
    [InlineData("E12", 66f)]  // into the great hall from the moat
    [InlineData("E12", 174f)] // into the keep from the ramparts
    public void Walking_back_out_of_a_door_brings_the_hills_back(string scene, float door)
    {
        var engine = RealLevel.Load(scene);
        engine.Run(200); // past the countdown
        var level = engine.Scenes.Active;
        var player = level.FindObject("Player")!;
        var hills = level.Roots.Single(r => r.Name == "Hills");
        var trees = level.Roots.Single(r => r.Name == "Trees");
        var inside = level.Roots.Single(r => r.Name == "InsideSky");
        player.Transform.Position = new Vector3(door - 1.5f, 10f, 0); // drops to the floor outside the door
        engine.Run(60);
        for (int round = 0; round < 2; round++)
        {
            WalkTo(engine, player, door + 3f);
            Assert.True(inside.ActiveSelf && !hills.ActiveSelf && !trees.ActiveSelf, $"round {round}: inside the door the hills still show");
            WalkTo(engine, player, door - 1.5f);
            Assert.True(hills.ActiveSelf && trees.ActiveSelf && !inside.ActiveSelf, $"round {round}: back out of the door the indoor sky stays");
        }
        Assert.Equal(0, engine.HookErrors);
    }
}
