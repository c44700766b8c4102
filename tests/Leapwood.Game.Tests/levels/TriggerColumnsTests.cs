namespace Leapwood.Game.Tests.Levels;

/// <summary>
/// Trigger areas that come and go (coins picked up, effects coming back) are put into or taken out of the
/// physics' columns one by one instead of sorting every trigger area of the level again. That must not
/// change a run: the replays that collect everything give frame for frame the same character, coins
/// and live objects either way, and the one-by-one way sorts less.
/// </summary>
[Collection("game statics")]
public sealed class TriggerColumnsTests
{
    [Theory]
    [InlineData("E2.all")]
    [InlineData("E6.all")]
    [InlineData("E14.all")]
    [InlineData("H0.all")]
    public void Trigger_areas_put_in_one_by_one_leave_a_replay_the_same(string replay)
    {
        var (oneByOne, fewSorts) = Run(replay, whole: false);
        var (whole, allSorts) = Run(replay, whole: true);
        Assert.True(fewSorts < allSorts, $"{replay}: {fewSorts} sorts one by one, {allSorts} sorting all: the comparison would prove nothing");
        Assert.Equal(whole.Count, oneByOne.Count);
        for (int i = 0; i < whole.Count; i++)
            Assert.True(whole[i] == oneByOne[i], $"{replay} differs at frame {i + 1}:\n sorting all: {whole[i]}\n one by one:  {oneByOne[i]}");
    }

    private static (List<string> frames, int sorts) Run(string replay, bool whole)
    {
        var (frames, physics) = ReplayFrames.Record(replay, p => p.SortTriggersWhole = whole, (line, o) =>
        {
            if (o.Name != "Player") return;
            line.Append(' ').Append(o.ActiveSelf).Append(" coins ").Append(o.Find<CoinCounter>()!.coins);
        });
        return (frames, physics.FixedTriggerSorts);
    }
}
