/*
 * Checks the table of preference keys: its size, the absent value that goes with a key's type, the
 * best-time key names for a build index, and what a store with nothing in it reads.
 */
using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.progress;

public class KeysTests
{
    [Fact]
    public void The_table_holds_fifty_eight_distinct_keys_whose_absent_values_match_their_types()
    {
        // the 50 keys of the numbered game and the bonus levels' "H0" to "H3" and "H0time" to "H3time"
        Assert.Equal(58, Keys.All.Count);
        Assert.Contains(Keys.All, k => k is { Name: "H3", Type: PrefType.String });
        Assert.Contains(Keys.All, k => k is { Name: "H0time", Type: PrefType.Float });
        Assert.Equal(58, Keys.All.Select(k => k.Name).Distinct(StringComparer.Ordinal).Count());
        foreach (var k in Keys.All)
        {
            // Each arm is boxed to object on its own, so 0 stays an int and 0f a float instead of
            // being converted to a common number type.
            object expected = k.Type switch { PrefType.Int => 0, PrefType.Float => 0f, _ => "" };
            Assert.Equal(expected, k.Absent);
        }
    }

    /// <summary>
    /// The samples sit around the ends of two ranges: 1 to 18 give E and the index minus 1, so 11
    /// gives E10, and 19 to 22 give H and the index minus 19, so 22 gives H3.
    /// </summary>
    [Theory]
    [InlineData(1, "E0", "E0time")]
    [InlineData(11, "E10", "E10time")]
    [InlineData(18, "E17", "E17time")]
    [InlineData(19, "H0", "H0time")]
    [InlineData(22, "H3", "H3time")]
    public void Best_time_keys_follow_the_build_index(int buildIndex, string text, string seconds)
    {
        Assert.Equal(text, Keys.BestTimeText(buildIndex));
        Assert.Equal(seconds, Keys.BestTimeSeconds(buildIndex));
    }

    /// <summary>
    /// Just below and just above the range 1 to 22: HasBestTime answers false, while both name
    /// methods throw.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(23)]
    public void Build_indices_outside_the_levels_have_no_best_time_key(int buildIndex)
    {
        Assert.False(Keys.HasBestTime(buildIndex));
        Assert.Throws<ArgumentOutOfRangeException>(() => Keys.BestTimeText(buildIndex));
        Assert.Throws<ArgumentOutOfRangeException>(() => Keys.BestTimeSeconds(buildIndex));
    }

    [Fact]
    public void A_new_installation_reads_every_key_as_absent()
    {
        var store = new PreferenceStore();
        foreach (var k in Keys.All)
        {
            object read = k.Type switch
            {
                PrefType.Int => Keys.ReadInt(store, k.Name),
                PrefType.Float => Keys.ReadFloat(store, k.Name),
                _ => Keys.ReadString(store, k.Name),
            };
            Assert.Equal(k.Absent, read);
        }
    }
}
