namespace Leapwood.Game;

/// <summary>
/// The physics layers that enemies, arrows and rockets sit on, and what the layer switches of the
/// arrows and cannons do with them. Templates put their objects on these layers; the switches are
/// global and last until switched back.
/// <list type="bullet">
/// <item>8, enemies: melee followers (body, head, aggro area, attack range, hit area), dashers and
///   cannons. Rockets pass them from the first cannon shot on (8/14), so a rocket never explodes on an
///   enemy or on the cannon it leaves; arrows pass them while some arrow touches an archer (8/12).</item>
/// <item>11, archers: the archer's colliders (tagged "ArcherHead" and "LeafRange") and its shooting
///   range. From the first frame of any arrow, arrows pass them (11/12), so an arrow that starts
///   inside its archer is never pushed off course by it.</item>
/// <item>12, arrows.</item>
/// <item>14, rockets.</item>
/// </list>
/// The character sits on 7 and the terrain on 6; both collide with all of these.
/// </summary>
public static class EnemyLayers
{
    /// <summary>Melee followers, dashers and cannons.</summary>
    public const int Enemies = 8;

    /// <summary>The archers' colliders and shooting ranges.</summary>
    public const int Archers = 11;

    /// <summary>The arrows.</summary>
    public const int Arrows = 12;

    /// <summary>The rockets.</summary>
    public const int Rockets = 14;
}
