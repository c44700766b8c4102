namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// What is switched off keeps its shapes and bodies, and a new collider on a moving body makes its shapes
/// as it comes in: lava hidden and shown by its zone, walls put up and taken away, archers turning round,
/// rockets cloned every two seconds. That must not change a run: a level's replay gives frame for frame the
/// same character and live objects with kept shapes as with every shape built anew.
/// </summary>
[Collection("game statics")]
public sealed class KeptShapesLevelTests
{
    [Theory]
    [InlineData("E14")] // lava shown and hidden by its zone, a melee follower
    [InlineData("H3")]  // walls put up, archers, rockets
    [InlineData("E13")] // walls taken away, water
    public void Keeping_shapes_leaves_a_replay_the_same(string replay)
    {
        var (kept, reused) = Run(replay, keep: true);
        var (rebuilt, none) = Run(replay, keep: false);
        Assert.Equal(0, none);
        Assert.True(reused > 0, $"{replay}: no collider took back its shapes: the comparison would prove nothing");
        Assert.Equal(rebuilt.Count, kept.Count);
        for (int i = 0; i < rebuilt.Count; i++)
            Assert.True(rebuilt[i] == kept[i], $"{replay} differs at frame {i + 1}:\n rebuilt: {rebuilt[i]}\n kept:    {kept[i]}");
    }

    private static (List<string> frames, long reused) Run(string replay, bool keep)
    {
        var (frames, physics) = ReplayFrames.Record(replay, physics => physics.KeepSwitchedOffShapes = keep);
        return (frames, physics.KeptShapesReused + physics.SpareShapesReused);
    }
}
