namespace Leapwood.Game;

/// <summary>
/// The game's static state in one list: the instances that each scene's behaviours take in their
/// load hooks and the flags that outlive a scene. A process runs the game once, so only the tests
/// need <see cref="Reset"/>: every fixture that builds a game starts with it. A behaviour that adds a
/// static adds it here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        AudioManager.instance = null!;
        ObjectPooler.Instance = null!;
        TimeControler.instance = null!;
        CoinCounter.instance = null!;
        LogoMainMenu.firstTime = false;
        CoinManager.coinsAll = 0;
    }
}
