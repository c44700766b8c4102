using System.Numerics;

namespace Leapwood.Game.Tests.Progress;

/// <summary>The ghost's file: what goes in comes back to the sixteenth of a pixel, and a path that
/// cannot be kept whole says so.</summary>
public sealed class GhostPathTests
{
    [Fact]
    public void A_path_reads_back_from_its_file_as_it_was_kept()
    {
        // a start far from the origin, a fall below it, a jump across a map, every pose bit
        var samples = new (Vector2 At, bool Left, int State, int Frame)[]
        {
            (new(1234.5f, 7.015f), false, 0, 0),
            (new(1234.6f, 7.0f), true, 3, 5),
            (new(-40.25f, -0.004f), true, GhostPath.NoState, 255),
            (new(90000f, 120000f), false, 126, 17),
            (new(90000f, 120000f), false, 126, 17),
        };
        var path = new GhostPath(8);
        path.Clear("E13");
        foreach (var s in samples) Assert.True(path.Add(s.At, s.Left, s.State, s.Frame));
        byte[] file = path.Encode(61.25f);

        var back = GhostPath.Decode(file, "E13", out string problem);
        Assert.True(back is not null, problem);
        Assert.Equal(("E13", 61.25f, samples.Length), (back.Level, back.Seconds, back.Count));
        for (int i = 0; i < samples.Length; i++)
        {
            Assert.True(Vector2.Distance(samples[i].At, back.Position(i)) <= 0.5f / GhostPath.Quantum, $"sample {i}: {back.Position(i)}");
            Assert.Equal((samples[i].Left, samples[i].State, samples[i].Frame), (back.FacingLeft(i), back.State(i), back.Frame(i)));
        }
        // every byte counts: any one changed, or the file cut anywhere, reads as no ghost
        for (int i = 0; i < file.Length; i++)
        {
            var damaged = (byte[])file.Clone();
            damaged[i] ^= 0x01;
            Assert.Null(GhostPath.Decode(damaged, "E13", out _));
            Assert.Null(GhostPath.Decode(file.AsSpan(0, i), "E13", out _));
        }
        Assert.Null(GhostPath.Decode(file, "E1", out problem));
        Assert.Contains("E13", problem);
    }

    [Fact]
    public void A_full_path_or_a_position_off_every_map_marks_the_path_incomplete()
    {
        var full = new GhostPath(2);
        full.Clear("E0");
        Assert.True(full.Add(Vector2.Zero, false, 0, 0));
        Assert.True(full.Add(Vector2.One, false, 0, 0));
        Assert.False(full.Add(Vector2.One, false, 0, 0));
        Assert.True(full.Overflowed);
        Assert.Equal(2, full.Count);

        var lost = new GhostPath(4);
        lost.Clear("E0");
        Assert.False(lost.Add(new Vector2(float.NaN, 0), false, 0, 0));
        Assert.True(lost.Overflowed);
        Assert.False(lost.Add(Vector2.Zero, false, 0, 0)); // nothing after the gap either
        lost.Clear("E0");
        Assert.False(lost.Overflowed);
        Assert.True(lost.Add(Vector2.Zero, false, 0, 0));
    }
}
