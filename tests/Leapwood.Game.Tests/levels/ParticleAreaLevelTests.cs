using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// Particle systems whose particles hit things keep the fixed shapes near them from step to step instead
/// of searching the physics' tree every step (lava bubbles die on the walls of their pit). That must not
/// change a run: a level's replay gives frame for frame the same objects and the same particles alive in
/// every such system either way.
/// </summary>
[Collection("game statics")]
public sealed class ParticleAreaLevelTests
{
    [Theory]
    [InlineData("E5")] // ten pits of lava bubbles
    [InlineData("E7")] // lava and a melee follower
    public void Keeping_the_shapes_near_particles_leaves_a_replay_the_same(string replay)
    {
        var (kept, keeping) = Run(replay, keep: true);
        var (searched, searching) = Run(replay, keep: false);
        Assert.True(keeping.HitAreasMade > 0 && keeping.HitSearches < searching.HitSearches / 4,
            $"{replay}: {keeping.HitAreasMade} kept lists, {keeping.HitSearches} searches against {searching.HitSearches}: the comparison would prove nothing");
        Assert.Equal(searched.Count, kept.Count);
        for (int i = 0; i < searched.Count; i++)
            Assert.True(searched[i] == kept[i], $"{replay} differs at frame {i + 1}:\n searched: {searched[i]}\n kept:     {kept[i]}");
    }

    private static (List<string> frames, ScenePhysics physics) Run(string replay, bool keep) =>
        ReplayFrames.Record(replay, physics => physics.KeepParticleAreas = keep, static (line, o) =>
        {
            if (o.Find<ParticleSystem>() is { SendCollisionMessages: true } ps) line.Append(" particles ").Append(ps.ParticleCount);
        });
}
