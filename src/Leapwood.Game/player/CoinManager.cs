using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>Left on a few objects of the scenes; the game neither reads nor writes its fields.</summary>
public class CoinManager : Behaviour
{
    public int coinsRun;

    public static int coinsAll;
}
