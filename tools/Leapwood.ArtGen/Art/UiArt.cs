/*
 * Draws the interface pictures in code and groups them into named sheets. BuildSheets calls one
 * builder per sheet; the builders here draw each picture with a private helper, double it through
 * X2 where it is half size, and add it with a description and a centre pivot. The helpers paint
 * from back to front, so later calls cover earlier ones and their order matters. Button helpers
 * take the vertical offset returned by UiKit.Button and add it to what they draw on the face, so
 * the decoration follows the pressed look. No state is kept between calls.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>
/// Interface art for the 640x360 reference canvas (1 pixel per canvas pixel). Everything but the countdown
/// border is drawn at half size and doubled, so the interface shares the chunky pixels of the game world.
/// </summary>
internal static class UiArt
{
    private const string Centre = "Pivot in the centre.";

    public static List<Sheet> BuildSheets() => [Controls(), Menu(), Panels(), SettingsArt.Build(), Vignette(), LogoArt.Build(), FontArt.Build()];

    /// <summary>
    /// Coordinates in the helpers that feed this are half-size pixels: a round button drawn 25 wide
    /// ends up 50 canvas pixels wide.
    /// </summary>
    internal static Image X2(Image half) => half.Scaled(2);

    // ---- on-screen controls and HUD ------------------------------------------------------------

    private static Sheet Controls()
    {
        var s = new Sheet("ui_controls", 1, "On-screen touch controls of a level (normal and pressed looks) and the HUD icons.", maxWidth: 320);
        // Registers both looks under one base name, the second with the suffix _pressed. Both come
        // from the same size and icon, so swapping them at run time does not shift the pivot.
        void Pair(string name, int size, string[] icon, UiKit.Style style, string what)
        {
            s.Add($"button_{name}", X2(RoundButton(size, icon, style, false)), $"{what}, normal. {Centre}", 0.5, 0.5);
            s.Add($"button_{name}_pressed", X2(RoundButton(size, icon, style, true)), $"{what}, pressed. {Centre}", 0.5, 0.5);
        }
        Pair("left", 25, Icons.FlipX(Icons.BigArrowRight), UiKit.Cream, "Run left (the \"Horizontal\" axis to -1)");
        Pair("right", 25, Icons.BigArrowRight, UiKit.Cream, "Run right (the \"Horizontal\" axis to +1)");
        s.Row();
        Pair("jump", 29, Icons.RotateLeft(Icons.BigArrowRight), UiKit.Leaf, "Jump (the \"Jump\" button)");
        s.Row();
        Pair("zoom", 21, Icons.Magnifier, UiKit.Cream, "Zoom out while held (\"ButtonZoom\")");
        Pair("pause", 17, Icons.Pause, UiKit.Wood, "Pause the game");
        s.Row();
        s.Add("hud_coin", X2(HudCoin()), $"HUD coin icon, beside the run's coin count. {Centre}", 0.5, 0.5);
        s.Add("hud_timer", X2(HudTimer()), $"HUD stopwatch icon, beside the level timer. {Centre}", 0.5, 0.5);
        return s;
    }

    /// <summary>
    /// The image is UiKit.Lip taller than wide, leaving room for the lip under a round face. The
    /// icon is centred in the size by size square, not in the whole image, and then moved by dy.
    /// For size 25 the corner radius is 12.
    /// </summary>
    private static Image RoundButton(int size, string[] icon, UiKit.Style style, bool pressed)
    {
        var img = new Image(size, size + UiKit.Lip);
        int dy = UiKit.Button(img, 0, 0, size, size + UiKit.Lip, (size - 1) / 2, style, pressed);
        int iw = icon[0].Length, ih = icon.Length;
        int ix = (size - iw) / 2, iy = (size - ih) / 2 + dy;
        // an embossed icon: a light line under a dark glyph
        UiKit.MapScaled(img, icon, style.Light, ix, iy + 1, 1);
        // The dark glyph must come second: it covers the light copy except where that sticks out
        // one pixel below.
        UiKit.MapScaled(img, icon, style.Icon, ix, iy, 1);
        return img;
    }

    /// <summary>
    /// Returns a new image on each call. PriceTag depends on this, because it recolours the coin in
    /// place and must not alter the HUD or menu icon.
    /// </summary>
    internal static Image HudCoin()
    {
        var img = new Image(12, 12);
        img.FillCircle(6, 6, 5.5, Pal.Outline);
        img.FillCircle(6, 6, 4.5, Pal.Gold1);
        img.FillCircle(5.6, 5.6, 3.6, Pal.Gold2);
        img.VLine(6, 4, 7, Pal.Gold1);
        img.VLine(5, 4, 7, Pal.Gold3);
        img[3, 4] = Pal.Gold3; img[4, 3] = Pal.Gold3; img[3, 5] = Pal.Gold4;
        return img;
    }

    private static Image HudTimer()
    {
        var img = new Image(12, 13);
        // crown button and case
        img.FillRect(4, 0, 4, 2, Pal.Outline);
        img.HLine(5, 6, 0, Pal.Stone3);
        // Three discs on one centre, largest first, leave a dark outline, a stone rim and a white
        // dial. With centre 7.5 and radius 5.5 the case ends at 13, the image height, which leaves
        // the top rows to the crown.
        img.FillCircle(6, 7.5, 5.5, Pal.Outline);
        img.FillCircle(6, 7.5, 4.5, Pal.Stone3);
        img.FillCircle(6, 7.5, 3.6, Pal.White);
        img[2, 3] = Pal.Outline; img[10, 3] = Pal.Outline;
        // hands
        img.VLine(6, 5, 7, Pal.Outline);
        img.HLine(6, 8, 7, Pal.Red1);
        img[4, 6] = Pal.Cream0; img[8, 9] = Pal.Cream0;
        return img;
    }

    // ---- menu -----------------------------------------------------------------------------------

    private static Sheet Menu()
    {
        var s = new Sheet("ui_menu", 1, "Main-menu widgets: generic buttons, level-grid buttons, mute icons, shop price tags and arrows.", maxWidth: 400);
        s.Add("menu_button", X2(MenuButton(UiKit.Wood, false)), $"Generic menu button, normal; text is drawn on top. {Centre}", 0.5, 0.5);
        s.Add("menu_button_pressed", X2(MenuButton(UiKit.WoodLit, true)), $"Generic menu button, pressed or focused. {Centre}", 0.5, 0.5);
        s.Add("menu_button_disabled", X2(MenuButton(UiKit.Grey, false)), $"Generic menu button, disabled (not interactable). {Centre}", 0.5, 0.5);
        s.Row();
        s.Add("level_button", X2(LevelButton(false, false)), $"Level-grid button, unlocked; the level number is drawn on top. {Centre}", 0.5, 0.5);
        s.Add("level_button_pressed", X2(LevelButton(true, false)), $"Level-grid button, pressed or focused. {Centre}", 0.5, 0.5);
        s.Add("level_button_locked", X2(LevelButton(false, true)), $"Level-grid button, locked (padlock). {Centre}", 0.5, 0.5);
        s.Row();
        s.Add("music_on", X2(MuteIcon(music: true, muted: false)), $"Music button while music plays. {Centre}", 0.5, 0.5);
        s.Add("music_off", X2(MuteIcon(music: true, muted: true)), $"Music button while music is muted. {Centre}", 0.5, 0.5);
        s.Add("sound_on", X2(MuteIcon(music: false, muted: false)), $"Effects button while effects play. {Centre}", 0.5, 0.5);
        s.Add("sound_off", X2(MuteIcon(music: false, muted: true)), $"Effects button while effects are muted. {Centre}", 0.5, 0.5);
        s.Row();
        s.Add("price_tag_affordable", X2(PriceTag(true)), $"Shop price tag when the coin total covers the price; the price is drawn right of the coin. {Centre}", 0.5, 0.5);
        s.Add("price_tag_unaffordable", X2(PriceTag(false)), $"Shop price tag when the coin total is too low. {Centre}", 0.5, 0.5);
        s.Row();
        s.Add("arrow_previous", X2(ArrowButton(false, false)), $"Previous (skin, page), normal. {Centre}", 0.5, 0.5);
        s.Add("arrow_previous_pressed", X2(ArrowButton(false, true)), $"Previous, pressed. {Centre}", 0.5, 0.5);
        s.Add("arrow_next", X2(ArrowButton(true, false)), $"Next (skin, page), normal. {Centre}", 0.5, 0.5);
        s.Add("arrow_next_pressed", X2(ArrowButton(true, true)), $"Next, pressed. {Centre}", 0.5, 0.5);
        s.Add("coin_small", X2(UiArt.HudCoin()), $"Coin icon for the menu's coin total. {Centre}", 0.5, 0.5);
        return s;
    }

    /// <summary>
    /// The style also selects the decoration: grey gets cracks, anything else gets grass and
    /// leaves.
    /// </summary>
    private static Image MenuButton(UiKit.Style style, bool pressed)
    {
        const int w = 64, h = 19;
        var img = new Image(w, h);
        int dy = UiKit.Button(img, 0, 0, w, h, 4, style, pressed);
        if (style != UiKit.Grey)
        {
            // a grass lip along the top, like the ground of the levels, and two leaves at the ends
            for (int x = 3; x < w - 3; x++)
            {
                // Grass spans x 3 to 60. The darker pixels repeat every 4 columns and the hanging
                // blades every 7, so the combined pattern repeats only after 28 columns and looks
                // irregular without random numbers.
                img[x, 1 + dy] = pressed ? Pal.Green4 : Pal.Green3;
                img[x, 2 + dy] = x % 4 == 1 ? Pal.Green1 : Pal.Green2;
                if (x % 7 == 3) img[x, 3 + dy] = Pal.Green1;
            }
            img[2, 2 + dy] = Pal.Green2; img[w - 3, 2 + dy] = Pal.Green1;
            Leaf(img, 3, 5 + dy, false);
            Leaf(img, w - 6, 5 + dy, true);
        }
        else
        {
            // a few cracks
            img[10, 6] = Pal.Stone1; img[11, 7] = Pal.Stone1; img[50, 10] = Pal.Stone1; img[51, 9] = Pal.Stone1;
        }
        return img;
    }

    /// <summary>
    /// Paints three pixels inside a box three wide. Flipping starts at the box's right side and
    /// steps left: on the 64-wide button the left leaf uses columns 3 and 4, and the right one,
    /// called with x 58, uses 60 and 59, its exact mirror.
    /// </summary>
    private static void Leaf(Image img, int x, int y, bool flip)
    {
        int s = flip ? -1 : 1, o = flip ? 2 : 0;
        img[x + o, y] = Pal.Green4;
        img[x + o + s, y] = Pal.Green3;
        img[x + o, y + 1] = Pal.Green3;
    }

    /// <summary>
    /// Locked takes priority over pressed when the style is chosen. The padlock is placed without
    /// dy, which suits the locked look because Menu requests it only unpressed.
    /// </summary>
    private static Image LevelButton(bool pressed, bool locked)
    {
        const int w = 20, h = 21;
        var img = new Image(w, h);
        int dy = UiKit.Button(img, 0, 0, w, h, 4, locked ? UiKit.Grey : pressed ? UiKit.Gold : UiKit.Wood, pressed);
        if (locked)
        {
            // padlock
            int x = 6, y = 4;
            // The shackle is drawn first so that the body, starting at y + 4, covers its feet. The
            // body is 8 wide at x 6, leaving 6 columns on either side of the 20-wide button.
            img.FillRect(x + 1, y, 6, 5, Pal.Outline);
            img.FillRect(x + 2, y + 1, 4, 4, Pal.Stone3);
            img.FillRect(x + 3, y + 2, 2, 3, Pal.Stone2);
            img.FillRect(x, y + 4, 8, 7, Pal.Outline);
            img.FillRect(x + 1, y + 5, 6, 5, Pal.Gold2);
            img.HLine(x + 1, x + 6, y + 5, Pal.Gold3);
            img.HLine(x + 1, x + 6, y + 9, Pal.Gold1);
            // The keyhole is a two by two block with one pixel below its left half.
            img[x + 3, y + 6] = Pal.Outline; img[x + 4, y + 6] = Pal.Outline; img[x + 3, y + 7] = Pal.Outline; img[x + 4, y + 7] = Pal.Outline;
            img[x + 3, y + 8] = Pal.Outline;
        }
        else
        {
            // a grass lip along the top of the wooden tile, like the ground of the levels
            for (int x = 2; x < w - 2; x++)
            {
                img[x, 1 + dy] = Pal.Green3;
                img[x, 2 + dy] = x % 3 == 0 ? Pal.Green1 : Pal.Green2;
            }
            img[1, 2 + dy] = Pal.Green2; img[w - 2, 2 + dy] = Pal.Green1;
        }
        return img;
    }

    /// <summary>
    /// Muting changes three things together: grey button style, stone-coloured ink and a slash. The
    /// speaker also loses its waves.
    /// </summary>
    private static Image MuteIcon(bool music, bool muted)
    {
        const int size = 16;
        var img = new Image(size, size + UiKit.Lip);
        var style = muted ? UiKit.Grey : UiKit.Cream;
        UiKit.Button(img, 0, 0, size, size + UiKit.Lip, 7, style, false);
        Rgba ink = muted ? Pal.Stone0 : Pal.Brown1;
        if (music)
        {
            UiKit.MapScaled(img, Icons.Note, ink, 4, 4, 1);
        }
        else
        {
            UiKit.MapScaled(img, Icons.Speaker, ink, 3, 4, 1);
            if (!muted) UiKit.MapScaled(img, Icons.Waves, Pal.Blue1, 8, 4, 1);
        }
        if (muted)
        {
            // a red slash across the icon
            for (int i = 0; i < 10; i++)
            {
                // Two pixels per row make a diagonal from (3, 3) to (12, 12), with the second
                // colour along its right side. It is drawn after the icon so that it crosses over
                // it.
                img[3 + i, 3 + i] = Pal.Red2;
                img[4 + i, 3 + i] = Pal.Red1;
            }
        }
        return img;
    }

    /// <summary>
    /// Draws only the tag and its coin; the price text is added elsewhere. The coin fills columns 7
    /// to 18, so the free space starts at column 19, or 38 after doubling.
    /// </summary>
    private static Image PriceTag(bool affordable)
    {
        const int w = 38, h = 13;
        var img = new Image(w, h);
        Rgba face = affordable ? Pal.Green2 : Pal.Red1, light = affordable ? Pal.Green3 : Pal.Red2, shade = affordable ? Pal.Green1 : Pal.Red0;
        // a tag shape with a notched left end and a string hole
        (double, double)[] shape = [(5, 0), (w, 0), (w, h), (5, h), (0, h / 2.0)];
        img.FillPolygon(shape, Pal.Outline);
        (double, double)[] inner = [(5.5, 1), (w - 1, 1), (w - 1, h - 1), (5.5, h - 1), (1.5, h / 2.0)];
        img.FillPolygon(inner, face);
        img.HLine(6, w - 2, 1, light);
        img.HLine(6, w - 2, h - 2, shade);
        img[4, h / 2] = Pal.Outline;
        img[3, h / 2] = Pal.Cream1;
        // the coin on the tag: gold when affordable, grey when not
        var coin = HudCoin();
        // Replaces each visible pixel except the outline with its darkened average, keeping
        // slightly more blue for a cool grey. A pixel of (200, 150, 100) averages 150 and becomes
        // (120, 120, 127), the fraction being cut off.
        if (!affordable)
            for (int y = 0; y < coin.Height; y++)
                for (int x = 0; x < coin.Width; x++)
                    if (coin[x, y] is { A: > 0 } c && c != Pal.Outline)
                    {
                        int g = (c.R + c.G + c.B) / 3;
                        coin[x, y] = new Rgba((byte)(g * 0.8), (byte)(g * 0.8), (byte)(g * 0.85));
                    }
        img.Blit(coin, 7, 0);
        return img;
    }

    private static Image ArrowButton(bool next, bool pressed)
    {
        const int w = 13, h = 17;
        var img = new Image(w, h);
        var style = UiKit.Wood;
        int dy = UiKit.Button(img, 0, 0, w, h, 3, style, pressed);
        string[] icon = next ? Icons.ArrowRight : Icons.FlipX(Icons.ArrowRight);
        // The light copy goes one row lower and is drawn first, giving the same embossed look as
        // the round buttons. Previous is the mirrored next arrow, so both share one icon map.
        UiKit.MapScaled(img, icon, Pal.Cream1, 2, 4 + dy + 1, 1);
        UiKit.MapScaled(img, icon, Pal.Brown0, 2, 4 + dy, 1);
        return img;
    }

    // ---- panels ---------------------------------------------------------------------------------

    private static Sheet Panels()
    {
        var s = new Sheet("ui_panels", 1, "Backgrounds of the pause screen, the game-over screen and the level-complete popup.", maxWidth: 640);
        s.Add("panel_pause", X2(WoodPanel(120, 90, Pal.Green2, Pal.Green3, Pal.Green1)),
            $"Pause screen: a wooden board with a green title plate. {Centre}", 0.5, 0.5);
        s.Add("panel_pause_tall", X2(WoodPanel(120, 110, Pal.Green2, Pal.Green3, Pal.Green1)),
            $"Pause screen of a level, with room for four buttons. {Centre}", 0.5, 0.5);
        s.Add("panel_game_over", X2(WoodPanel(140, 100, Pal.Red1, Pal.Red2, Pal.Red0)),
            $"Game-over screen: a wooden board with a red title plate. {Centre}", 0.5, 0.5);
        s.Add("panel_level_complete", X2(Parchment(150, 106)),
            $"Level-complete popup: a parchment scroll with a gold ribbon for the title. {Centre}", 0.5, 0.5);
        return s;
    }

    /// <summary>
    /// The board starts 4 rows down, so that the title plate, which starts at row 0, overhangs its
    /// top edge. Insets are fixed and only the lengths follow w and h. The vine is optional for
    /// callers that want a bare board.
    /// </summary>
    internal static Image WoodPanel(int w, int h, Rgba plate, Rgba plateLight, Rgba plateDark, bool vine = true)
    {
        var img = new Image(w, h);
        UiKit.FillRounded(img, 0, 4, w, h - 4, 5, Pal.Outline);
        UiKit.FillRounded(img, 1, 5, w - 2, h - 6, 4, Pal.Brown1);
        UiKit.FillRounded(img, 3, 7, w - 6, h - 11, 3, Pal.Brown2);
        // The seed is the width, so the two 120-wide pause boards pass the same one.
        UiKit.Planks(img, 3, 7, w - 6, h - 11, 9, Pal.Brown3, Pal.Brown4, Pal.Brown2, Pal.Brown1, seed: w);
        // inner frame shadow
        img.HLine(4, w - 5, 7, Pal.Brown1);
        // Only pixels already painted are recoloured, so transparent ones in this column stay
        // clear.
        for (int y = 7; y < h - 5; y++) img[3, y] = img[3, y].A > 0 ? Pal.Brown2 : img[3, y];
        foreach (var (x, y) in new[] { (5, 9), (w - 7, 9), (5, h - 8), (w - 7, h - 8) }) UiKit.Nail(img, x, y);
        // title plate hanging over the top edge
        int pw = w / 2, px = (w - pw) / 2;
        UiKit.FillRounded(img, px, 0, pw, 14, 3, Pal.Outline);
        UiKit.FillRounded(img, px + 1, 1, pw - 2, 12, 2, plate);
        img.HLine(px + 2, px + pw - 3, 1, plateLight);
        img.HLine(px + 2, px + pw - 3, 12, plateDark);
        UiKit.Nail(img, px + 3, 6);
        UiKit.Nail(img, px + pw - 5, 6);
        // a vine over the lower-left corner
        if (vine) Vine(img, 1, h - 20, 22);
        return img;
    }

    /// <summary>
    /// The vine is built on its own transparent image because Outline has to trace the stem and
    /// leaves alone; run on the panel, it would work on the whole board. The finished layer is then
    /// blitted over it.
    /// </summary>
    private static void Vine(Image img, int x0, int y0, int len)
    {
        var leaves = new Image(img.Width, img.Height);
        for (int i = 0; i < len; i++)
        {
            // The stem sways up to 2 pixels with the sine and sinks one row every 4 columns, so
            // over 22 columns it drops 5.
            int x = x0 + i, y = y0 + (int)Math.Round(Math.Sin(i * 0.35) * 2) + i / 4;
            leaves[x, y] = Pal.Green1;
            if (i % 4 == 2)
            {
                // Leaves sit at i = 2, 6, 10 and so on, alternating above and below. The extra -1
                // for lower leaves makes up for the rectangle growing downwards: an upper leaf
                // fills rows y - 2 and y - 1, a lower one y + 1 and y + 2, so both touch the stem.
                int dir = (i / 4) % 2 == 0 ? -1 : 1;
                leaves.FillRect(x, y + dir * 2 - (dir < 0 ? 0 : 1), 3, 2, Pal.Green2);
                leaves[x, y + dir] = Pal.Green1;
                leaves[x + 1, y + dir * 2 - (dir < 0 ? 0 : 1)] = Pal.Green3;
            }
        }
        leaves.Outline(Pal.Outline);
        img.Blit(leaves, 0, 0);
    }

    private static Image Parchment(int w, int h)
    {
        var img = new Image(w, h);
        // rolled ends top and bottom
        UiKit.FillRounded(img, 2, 8, w - 4, h - 12, 2, Pal.Outline);
        UiKit.FillRounded(img, 3, 9, w - 6, h - 14, 1, Pal.Cream1);
        for (int y = 9; y < h - 5; y++)
            for (int x = 3; x < w - 3; x++)
            {
                // Skips the outline and the clear corners, so only the sheet itself is aged.
                if (img[x, y] != Pal.Cream1) continue;
                // darker edges, a few stains
                if (x < 6 || x > w - 7 || (x * 31 + y * 17) % 53 == 0) img[x, y] = Pal.Cream0;
            }
        // The rolls come after the sheet and are wider than it by two pixels on each side, so they
        // cover its top and bottom ends.
        foreach (int yy in new[] { 5, h - 9 })
        {
            UiKit.FillRounded(img, 0, yy, w, 8, 3, Pal.Outline);
            UiKit.FillRounded(img, 1, yy + 1, w - 2, 6, 2, Pal.Cream0);
            img.HLine(3, w - 4, yy + 2, Pal.Cream1);
            img.HLine(3, w - 4, yy + 5, Pal.Cream0.Mix(Pal.Brown2, 0.4));
        }
        // gold border inside the sheet
        for (int x = 8; x < w - 8; x++) { img[x, 16] = Pal.Gold1; img[x, h - 14] = Pal.Gold1; }
        for (int y = 16; y <= h - 14; y++) { img[8, y] = Pal.Gold1; img[w - 9, y] = Pal.Gold1; }
        // ribbon across the top for the title, with forked tails
        int rw = w - 30, rx = 15;
        (double, double)[] tailL = [(rx - 8, 6), (rx + 4, 6), (rx + 4, 18), (rx - 8, 18), (rx - 4, 12)];
        (double, double)[] tailR = [(rx + rw - 4, 6), (rx + rw + 8, 6), (rx + rw + 4, 12), (rx + rw + 8, 18), (rx + rw - 4, 18)];
        foreach (var t in new[] { tailL, tailR })
        {
            img.FillPolygon(t, Pal.Outline);
            // Moves each corner one pixel towards the middle of the panel and towards row 12, so
            // the dark shape shows at the outer edge: (7, 6) becomes (8, 7), while the fork point
            // only moves sideways to (12, 12).
            var inner = t.Select(p => (p.Item1 + (p.Item1 < w / 2.0 ? 1 : -1), p.Item2 + (p.Item2 < 12 ? 1 : p.Item2 > 12 ? -1 : 0))).ToArray();
            img.FillPolygon(inner, Pal.Gold1);
        }
        // Drawn after the tails so that it hides where they join.
        UiKit.FillRounded(img, rx, 0, rw, 16, 2, Pal.Outline);
        img.FillRect(rx + 1, 1, rw - 2, 14, Pal.Gold2);
        img.HLine(rx + 1, rx + rw - 2, 1, Pal.Gold3);
        img.HLine(rx + 1, rx + rw - 2, 2, Pal.Gold3);
        img.HLine(rx + 1, rx + rw - 2, 14, Pal.Gold1);
        img.HLine(rx + 1, rx + rw - 2, 13, Pal.Gold1);
        // stitching along the ribbon
        for (int x = rx + 3; x < rx + rw - 3; x += 3) { img[x, 3] = Pal.Gold1; img[x, 11] = Pal.Gold1; }
        // laurel sprigs at the bottom corners
        Sprig(img, 12, h - 20, 1);
        Sprig(img, w - 13, h - 20, -1);
        return img;
    }

    /// <summary>
    /// Grows from (x, y) in the direction dir, which must be 1 or -1, and climbs one row every two
    /// steps. Leaves are added on even steps only. The two callers pass mirrored columns, 12 and w
    /// - 13.
    /// </summary>
    private static void Sprig(Image img, int x, int y, int dir)
    {
        for (int i = 0; i < 7; i++)
        {
            int px = x + dir * i, py = y - i / 2;
            img[px, py] = Pal.Green1;
            if (i % 2 == 0) { img[px, py - 1] = Pal.Green3; img[px + dir, py - 2] = Pal.Green2; img[px, py + 1] = Pal.Green2; }
        }
    }

    // ---- countdown border -----------------------------------------------------------------------

    private static Sheet Vignette()
    {
        var s = new Sheet("ui_vignette", 1, "The countdown's dark border: a 640x360 frame, dark at the edges and clear in the middle.", maxWidth: 640);
        s.Add("countdown_border", CountdownBorder(), $"Dark frame over the whole canvas while the countdown runs. {Centre}", 0.5, 0.5);
        return s;
    }

    /// <summary>
    /// Drawn at full canvas resolution and added without X2, so its dither dots are single canvas
    /// pixels.
    /// </summary>
    internal static Image CountdownBorder()
    {
        const int w = 640, h = 360;
        var img = new Image(w, h);
        // Bayer 4x4 ordered dither keeps the falloff pixel-crisp
        int[] bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // distance from a rounded rectangle inset from the edges, normalised 0 (edge) .. 1 (inside)
                double dx = Math.Max(0, Math.Abs(x + 0.5 - w / 2.0) - (w / 2.0 - 90));
                double dy = Math.Max(0, Math.Abs(y + 0.5 - h / 2.0) - (h / 2.0 - 70));
                double d = Math.Sqrt(dx * dx + dy * dy) / 80.0; // 0 inside the clear area, about 1 at the edge
                if (d <= 0) continue;
                double strength = Math.Clamp(d, 0, 1.2);
                // four alpha steps, dithered between them
                double level = strength * 4 + bayer[(y % 4) * 4 + x % 4] / 16.0 - 0.5;
                // The clamp keeps the table index valid: near the clear area the floor can be -1,
                // and at strength 1.2 the level can reach 5.2375.
                int step = Math.Clamp((int)Math.Floor(level), 0, 4);
                if (step == 0) continue;
                img[x, y] = Pal.Ink.WithAlpha(new[] { 0, 70, 130, 185, 225 }[step]);
            }
        return img;
    }
}
