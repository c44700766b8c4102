using Leapwood.Platform;

namespace Leapwood.Game;

/// <summary>
/// What a level holds for the player to find: the coins and stars placed in it (hidden ones included,
/// such as those in a secret room that is shown later) and its secrets. Counted on a built scene, before
/// or during play, so a run that collects everything can be held to the map's totals.
/// </summary>
public static class LevelTreasure
{
    /// <summary>What a coin is worth to the run's count.</summary>
    public const int CoinWorth = 1;

    /// <summary>What a star is worth to the run's count.</summary>
    public const int StarWorth = 50;

    /// <summary>The pickups of a scene that are still there: coins, stars, and their total worth.</summary>
    public static (int Coins, int Stars, int Worth) Pickups(Scene scene)
    {
        int coins = 0, stars = 0;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || o.Find<Collectibles>() is null) continue;
            if (o.Tag == "Coin") coins++;
            else if (o.Tag == "Star") stars++;
        }
        return (coins, stars, coins * CoinWorth + stars * StarWorth);
    }

    /// <summary>The stars of a scene that are still there, as objects (so a later count needs no search of
    /// the whole scene: pickups are placed by the map, never made during play).</summary>
    public static List<SceneObject> Stars(Scene scene)
    {
        var found = new List<SceneObject>();
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (IsPickup(objects[i], "Star")) found.Add(objects[i]);
        return found;
    }

    /// <summary>How many of these stars are still there.</summary>
    public static int StarsLeft(List<SceneObject> stars)
    {
        int n = 0;
        foreach (var o in stars)
            if (IsPickup(o, "Star")) n++;
        return n;
    }

    private static bool IsPickup(SceneObject o, string tag) => !o.IsDestroyed && o.Tag == tag && o.Find<Collectibles>() is not null;

    /// <summary>The secret's popup has been shown.</summary>
    public static bool IsFound(secretFound secret) => secret.Found;

    /// <summary>The secret-found zones of a scene.</summary>
    public static List<secretFound> Secrets(Scene scene)
    {
        var found = new List<secretFound>();
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Find<secretFound>() is { } s) found.Add(s);
        return found;
    }
}
