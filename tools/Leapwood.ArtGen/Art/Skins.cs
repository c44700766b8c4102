/*
 * Describes the player skins as data. Each factory method, such as Hero, returns a SkinDef holding
 * a head drawn as text rows, a palette that turns its letters into colours, and the body colours.
 * P builds the palette and Blink derives the closed-eye head from the open one. All runs the
 * factories once, at type initialisation, and a skin's place in it must equal the Number its
 * factory passes.
 */
using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Art;

/// <summary>
/// The wizard takes Robe and the ghost takes Ghost; the other skins keep SkinDef's default, Tunic.
/// </summary>
internal enum BodyKind { Tunic, Robe, Ghost }

/// <summary>Everything that makes one skin look like itself.</summary>
internal sealed record SkinDef(
    int Number, string Title, string Look,
    string[] Head, string[] HeadBlink, Dictionary<char, Rgba> HeadPalette,
    Rgba[] Tunic, Rgba[] Pants, Rgba[] Boots, Rgba[] Hand, Rgba Belt, Rgba Buckle,
    BodyKind Body = BodyKind.Tunic, int HeadBelow = 0,
    Action<Image, PlayerArt.Pose>? Behind = null,
    Action<Image, PlayerArt.Pose>? Front = null);

internal static partial class Skins
{
    /// <summary>Skins 0 to 7, index = skin number.</summary>
    public static readonly SkinDef[] All = [Hero(), Fox(), Knight(), Wizard(), Ninja(), Robot(), Ghost(), King()];

    /// <summary>
    /// Starts from four shared letters, then writes the skin's own entries through the indexer, so
    /// a repeated letter replaces the default instead of throwing.
    /// </summary>
    private static Dictionary<char, Rgba> P(params (char, Rgba)[] e)
    {
        var d = new Dictionary<char, Rgba> { ['E'] = Pal.Ink, ['W'] = Pal.White, ['C'] = Pal.Blush, ['O'] = Pal.Outline };
        foreach (var (k, v) in e) d[k] = v;
        return d;
    }

    /// <summary>The same head with each two-pixel eye closed to its lower pixel.</summary>
    private static string[] Blink(string[] head, char face = 'S')
    {
        // Works on a copy, because the caller keeps the open-eyed head as well.
        var r = (string[])head.Clone();
        for (int y = 0; y + 1 < r.Length; y++)
        {
            // Scanning downwards, an 'E' with another 'E' right below it becomes the face letter
            // and the lower one stays. The hero's row ".aAAASSESSESA." turns into
            // ".aAAASSSSSSSA.". A lone 'E', such as a nose or mouth, is left as it is.
            char[] row = r[y].ToCharArray();
            for (int x = 0; x < row.Length; x++)
                if (row[x] == 'E' && x < r[y + 1].Length && r[y + 1][x] == 'E') row[x] = face;
            r[y] = new string(row);
        }
        return r;
    }

    // 0: the forest sprite, green hood with a floppy tip
    private static SkinDef Hero()
    {
        string[] head =
        [
            ".....aAAAAa...",
            "...aAAAAAhhA..",
            "..aAAAAAAAAhA.",
            ".aAAAAAAAAAAA.",
            "aaAAAASSSSSSA.",
            ".aAAASSESSESA.",
            ".aAAASSESSESA.",
            ".aAAAsCSSSSCA.",
            "..aAAAsSSSSAa.",
            "...aaAAAAAAa..",
        ];
        return new SkinDef(0, "Sprout", "the default forest sprite in a green hood with a floppy tip.",
            head, Blink(head),
            P(('A', Pal.Green2), ('a', Pal.Green1), ('h', Pal.Green3), ('S', Pal.Skin2), ('s', Pal.Skin1)),
            Tunic: [Pal.Brown1, Pal.Brown2, Pal.Brown3], Pants: [Pal.Green0, Pal.Green1], Boots: [Pal.Brown0, Pal.Brown1],
            Hand: [Pal.Skin1, Pal.Skin2], Belt: Pal.Brown0, Buckle: Pal.Gold2);
    }
}
