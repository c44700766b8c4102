using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Art;

/// <summary>
/// The game's one palette: a warm forest family (mossy greens, bark browns, sun-gold) with a few accents
/// (berry red, sky blue, twilight purple). Every sprite is drawn from these colours.
/// </summary>
internal static class Pal
{
    private static Rgba H(string s) => Rgba.Hex(s);

    public static readonly Rgba Outline = H("#2a1c26");
    public static readonly Rgba Ink = H("#1c1420");

    // mossy greens, dark to light
    public static readonly Rgba Green0 = H("#1e3b2e");
    public static readonly Rgba Green1 = H("#2c6440");
    public static readonly Rgba Green2 = H("#47944a");
    public static readonly Rgba Green3 = H("#79c152");
    public static readonly Rgba Green4 = H("#b9e26c");

    // bark and earth browns
    public static readonly Rgba Brown0 = H("#3b2219");
    public static readonly Rgba Brown1 = H("#5e3823");
    public static readonly Rgba Brown2 = H("#8a5630");
    public static readonly Rgba Brown3 = H("#b77c45");
    public static readonly Rgba Brown4 = H("#dcaa68");

    // stone greys with a cool tint
    public static readonly Rgba Stone0 = H("#2f2d3c");
    public static readonly Rgba Stone1 = H("#4a4a5e");
    public static readonly Rgba Stone2 = H("#717488");
    public static readonly Rgba Stone3 = H("#a0a4b4");
    public static readonly Rgba Stone4 = H("#d0d3dc");

    // skin
    public static readonly Rgba Skin0 = H("#9c5a45");
    public static readonly Rgba Skin1 = H("#d28a62");
    public static readonly Rgba Skin2 = H("#f1bf93");

    // sun-gold
    public static readonly Rgba Gold0 = H("#8a4a14");
    public static readonly Rgba Gold1 = H("#d6861d");
    public static readonly Rgba Gold2 = H("#f5bf3a");
    public static readonly Rgba Gold3 = H("#ffe685");
    public static readonly Rgba Gold4 = H("#fff9de");

    // berry red
    public static readonly Rgba Red0 = H("#5e1a2a");
    public static readonly Rgba Red1 = H("#a8323a");
    public static readonly Rgba Red2 = H("#e0573f");
    public static readonly Rgba Red3 = H("#f49478");

    // orange
    public static readonly Rgba Orange1 = H("#c95a24");
    public static readonly Rgba Orange2 = H("#ef8a34");
    public static readonly Rgba Orange3 = H("#f8bb6c");

    // sky blue
    public static readonly Rgba Blue0 = H("#1f3263");
    public static readonly Rgba Blue1 = H("#305ea6");
    public static readonly Rgba Blue2 = H("#4f9bd8");
    public static readonly Rgba Blue3 = H("#9bd6f0");

    // twilight purple
    public static readonly Rgba Purple0 = H("#35204f");
    public static readonly Rgba Purple1 = H("#5e3486");
    public static readonly Rgba Purple2 = H("#9159b8");
    public static readonly Rgba Purple3 = H("#c79ade");

    // cyan (robot lights)
    public static readonly Rgba Cyan1 = H("#2aa6a6");
    public static readonly Rgba Cyan2 = H("#6ff0dc");

    // creams and whites
    public static readonly Rgba Cream0 = H("#c8b69a");
    public static readonly Rgba Cream1 = H("#e9dec6");
    public static readonly Rgba White = H("#fffaf0");
    public static readonly Rgba Blush = H("#f08a8a");
    public static readonly Rgba Pink = H("#f4a0b8");
}
