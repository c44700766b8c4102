using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// A short soak of every playable level: seeded random play through the real frame loop, with deaths,
/// finishes, pauses and restarts, must end without a hook error, with every position a finite number
/// and a heap that does not keep growing. (The long soak is the benchmark "soak".)
/// </summary>
[Collection("game statics")]
public sealed class SoakTests : IDisposable
{
    private const int Frames = 30_000;

    private static readonly string Root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");

    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "leapwood-soak-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_prefs)) Directory.Delete(_prefs, recursive: true);
    }

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var level in Soak.Levels(Root)) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Random_play_ends_without_hook_errors_bad_numbers_or_a_growing_heap(string level)
    {
        var r = Soak.Run(Root, level, Frames, seed: 7, Path.Combine(_prefs, level));
        Assert.True(r.Passed, r.Summary());
        Assert.True(r.Frames >= Frames, r.Summary());
        Assert.True(r.Attempts >= 2, "the run should have ended and started over at least once: " + r.Summary());
    }

    /// <summary>The soak's watch for a character that left the level's ground: a random run of E6 once climbed
    /// over its start wall, fell beside the map and ran on under it, and ended far below at x = 202.</summary>
    [Theory]
    [InlineData(6.5f, 5f, null)]             // standing on the floor at the start
    [InlineData(6.5f, 40f, null)]            // high above the map's top
    [InlineData(6.5f, 3f, "inside the ground")]
    [InlineData(202f, -3f, "under the map")]
    [InlineData(-2f, 12f, "beside the map")]
    [InlineData(217f, 12f, "beside the map")]
    public void The_soak_tells_when_the_character_is_in_or_under_the_ground(float x, float y, string? where)
    {
        var engine = RealLevel.Load("E6");
        var ground = engine.Scenes.Active.FindObject("Terrain")!.Find<TerrainGrid>()!;
        string? found = Soak.InsideGround(ground, new System.Numerics.Vector3(x, y, 0));
        if (where is null) Assert.Null(found);
        else Assert.EndsWith(where, found);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var a = Soak.Run(Root, "E2", 6000, seed: 3, Path.Combine(_prefs, "a"));
        var b = Soak.Run(Root, "E2", 6000, seed: 3, Path.Combine(_prefs, "b"));
        Assert.Equal((a.Frames, a.Attempts, a.Deaths, a.Finishes, a.LastX, a.LastY), (b.Frames, b.Attempts, b.Deaths, b.Finishes, b.LastX, b.LastY));
        Assert.True(a.Deaths > 0, a.Summary());
    }
}
