using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// The boss encounter of the boss levels (build indices 11 and 18), on the object named "BossManager".
/// For now it carries the two flags that the character and the bosses read; the encounter itself
/// comes with the boss levels.
/// </summary>
[PlaysSounds("BossTheme")]
[PlaysSounds("DragonGrowl", "DragonRoar", OnlyOnBuildIndex = GameNumbers.DragonLevel)]
public class BossManager : Behaviour
{
    /// <summary>The encounter is ready: the bosses move and the camera shakes.</summary>
    public bool rdy;

    /// <summary>0 holds the character still; 2 before the encounter and 1 after it leave it free.</summary>
    public int movementstop = 2;
}
