/*
 * Composes three preview screens from finished sheets: a level, a menu and a level-complete popup.
 * Sprite finds art by sheet and sprite name, and Text writes strings with the font sheet. Level
 * and Menu paint their scenery at game resolution, double it, and then place interface art in
 * screen pixels. Popup starts from a finished Level screen and layers its own parts over it.
 * Positions are fixed numbers, so a change in sprite size can call for new ones here.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>Rough screens put together from the sheets, written only with --preview, to judge the art side by side.</summary>
internal static class Mockups
{
    /// <summary>
    /// First throws when a name is missing, so renaming a sheet or sprite stops the preview instead
    /// of leaving a gap.
    /// </summary>
    private static Image Sprite(List<Sheet> sheets, string sheet, string sprite) =>
        sheets.First(s => s.Name == sheet).Sprites.First(s => s.Name == sprite).Image;

    private static void Text(Image img, List<Sheet> sheets, string text, int x, int y)
    {
        var font = sheets.First(s => s.Name == "ui_font").Sprites.ToDictionary(s => s.Name, s => s.Image);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A lower-case x followed by a space is a multiplication sign and keeps its own glyph;
            // other letters are drawn as capitals. So "x 125" gets the sign while the x in "Next"
            // becomes X.
            bool times = c == 'x' && i + 1 < text.Length && text[i + 1] == ' ';
            var g = FontArt.Glyphs.FirstOrDefault(g => g.Ch == (times ? 'x' : char.ToUpperInvariant(c)));
            // A character without a glyph is skipped and takes up no width.
            if (g.Name is null) continue;
            var im = font["glyph_" + g.Name];
            img.Blit(im, x, y);
            x += im.Width;
        }
    }

    public static Image Level(List<Sheet> sheets, Tileset terrain)
    {
        // the game view: 14 units high, 16:9
        const int vw = 398, vh = 224;
        var view = new Image(vw, vh);
        // Layers go on from back to front. Each starts off pixels left of the view and repeats
        // every W pixels until the width is covered, so the offsets only shift the scenery
        // sideways.
        foreach (var (layer, off) in new[] { (BackgroundArt.Sky(), 0), (BackgroundArt.Hills(), 40), (BackgroundArt.Trees(), 90) })
            for (int x = -off; x < vw; x += BackgroundArt.W) view.Blit(layer, x, 0);
        var tiles = terrain.Tiles.ToDictionary(t => t.Name, t => t.Image);
        void T(string n, int tx, int ty) => view.Blit(tiles[n], tx * 16, ty * 16);
        // 25 columns of 16 pixels make 400, just enough to cover the 398-pixel view.
        for (int tx = 0; tx < 25; tx++)
        {
            // In the two pit columns the ground surface drops from row 11 to row 12 with spikes
            // above it, and columns 10 and 13 get edge tiles to close the walls.
            bool pit = tx is 11 or 12;
            if (pit) { T("spikes_up", tx, 11); T("ground_top", tx, 12); T("ground_fill", tx, 13); continue; }
            T(tx == 10 ? "ground_top_right" : tx == 13 ? "ground_top_left" : "ground_top", tx, 11);
            T(tx == 10 ? "ground_right" : tx == 13 ? "ground_left" : "ground_fill", tx, 12);
            T("ground_fill", tx, 13);
        }
        T("ground_top_left", 17, 9); T("ground_top", 18, 9); T("ground_top_right", 19, 9);
        T("ground_left", 17, 10); T("ground_fill", 18, 10); T("ground_right", 19, 10);
        T("ground_inner_top_right", 16, 11); T("ground_inner_top_left", 20, 11);
        T("ground_top_left", 16, 11 - 0);
        T("platform_left", 5, 7); T("platform_middle", 6, 7); T("platform_right", 7, 7);
        T("grass_tuft_small", 1, 10); T("flower_red", 3, 10); T("rock_small", 9, 10); T("bush_left", 14, 10); T("bush_right", 15, 10);
        T("sign_arrow", 21, 10); T("mushroom", 18, 8);
        var coin = sheets.First(s => s.Name == "pickups");
        // Sprites are picked by position, which relies on the coin frames being added to the
        // pickups sheet first. Frames 0, 2 and 4 show the coin full, half turned and edge on.
        for (int i = 0; i < 3; i++) view.Blit(coin.Sprites[i * 2].Image, 80 + i * 16, 92);
        view.Blit(Sprite(sheets, "pickups", "star_1"), 184, 120);
        view.Blit(Sprite(sheets, "pickups", "cloud_0"), 236, 100);
        // The ground surface is at row 11, y = 176, so subtracting a sprite's height stands it on
        // the ground.
        view.Blit(Sprite(sheets, "flag", "flag_1"), 352, 176 - 32);
        view.Blit(Sprite(sheets, "player_skin0", "run_1"), 40, 176 - 24);
        view.Blit(Sprite(sheets, "player_skin1", "jump_0"), 150, 120);
        view.Blit(Sprite(sheets, "effects", "jump_puff_1"), 150, 144);

        // From here on coordinates are screen pixels on a 796 by 448 picture, and the interface
        // sprites are not enlarged again.
        var screen = view.Scaled(2);
        var ui = new Image(screen.Width, screen.Height);
        ui.Blit(Sprite(sheets, "ui_controls", "hud_coin"), 16, 12);
        ui.Blit(Sprite(sheets, "ui_controls", "hud_timer"), 100, 12);
        Text(ui, sheets, "12", 44, 16);
        Text(ui, sheets, "01:23.45", 128, 16);
        ui.Blit(Sprite(sheets, "ui_controls", "button_pause"), screen.Width - 50, 10);
        ui.Blit(Sprite(sheets, "ui_controls", "button_left"), 24, screen.Height - 80);
        ui.Blit(Sprite(sheets, "ui_controls", "button_right_pressed"), 84, screen.Height - 80);
        ui.Blit(Sprite(sheets, "ui_controls", "button_jump"), screen.Width - 90, screen.Height - 92);
        ui.Blit(Sprite(sheets, "ui_controls", "button_zoom"), screen.Width - 150, screen.Height - 70);
        screen.Blit(ui, 0, 0);
        return screen;
    }

    public static Image Menu(List<Sheet> sheets)
    {
        const int w = 640;
        var bgv = new Image(320, 180);
        // 44 is the 224-pixel level height less the 180 used here, so the menu cuts off the top of
        // the scenery rather than the bottom.
        foreach (var layer in new[] { BackgroundArt.Sky(), BackgroundArt.Hills(), BackgroundArt.Trees() }) bgv.Blit(layer, 0, -44);
        var screen = bgv.Scaled(2);
        var logo = Sprite(sheets, "ui_logo", "logo_0");
        screen.Blit(logo, (w - logo.Width) / 2, 14);
        for (int i = 0; i < 18; i++)
        {
            // Buttons 0 to 6 are open and the rest locked, with number 3 overridden as pressed.
            // They run six to a row: i = 8 is column 2 of row 1, at (232, 148).
            string n = i < 7 ? "level_button" : "level_button_locked";
            if (i == 3) n = "level_button_pressed";
            var b = Sprite(sheets, "ui_menu", n);
            screen.Blit(b, 140 + (i % 6) * 46, 100 + (i / 6) * 48);
        }
        screen.Blit(Sprite(sheets, "ui_menu", "menu_button"), 40, 270);
        screen.Blit(Sprite(sheets, "ui_menu", "menu_button_pressed"), 260, 270);
        screen.Blit(Sprite(sheets, "ui_menu", "menu_button_disabled"), 480, 270);
        screen.Blit(Sprite(sheets, "ui_menu", "music_on"), 560, 16);
        screen.Blit(Sprite(sheets, "ui_menu", "sound_off"), 600, 16);
        screen.Blit(Sprite(sheets, "ui_menu", "price_tag_affordable"), 60, 320);
        screen.Blit(Sprite(sheets, "ui_menu", "price_tag_unaffordable"), 160, 320);
        screen.Blit(Sprite(sheets, "ui_menu", "arrow_previous"), 300, 318);
        screen.Blit(Sprite(sheets, "ui_menu", "arrow_next"), 340, 318);
        // Character frames are at game resolution, so this one is doubled to match the interface.
        screen.Blit(Sprite(sheets, "player_skin3", "idle_0").Scaled(2), 384, 300);
        return screen;
    }

    public static Image Popup(List<Sheet> sheets, Tileset terrain)
    {
        // The crop keeps the coin and timer displays but loses the on-screen buttons, which all
        // lie beyond x = 640 or below y = 360.
        var screen = Level(sheets, terrain).Crop(0, 0, 640, 360);
        var dim = new Image(640, 360);
        // The translucent layer goes on before the border and panel, so it covers only the level.
        dim.Fill(Pal.Ink.WithAlpha(120));
        screen.Blit(dim, 0, 0);
        screen.Blit(Sprite(sheets, "ui_vignette", "countdown_border"), 0, 0);
        var panel = Sprite(sheets, "ui_panels", "panel_level_complete");
        screen.Blit(panel, (640 - panel.Width) / 2, (360 - panel.Height) / 2);
        var b = Sprite(sheets, "ui_menu", "menu_button");
        screen.Blit(b, (640 - b.Width) / 2, 360 / 2 + 40);
        // Text is placed by hand, not centred, so new wording or another panel size needs new
        // coordinates. "Next" at y = 227 sits 7 pixels below the top of the button at 220.
        Text(screen, sheets, "Level complete!", 226, 86);
        Text(screen, sheets, "x 125", 290, 150);
        Text(screen, sheets, "Next", 296, 227);
        return screen;
    }
}
