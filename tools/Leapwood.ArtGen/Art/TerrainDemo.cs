/*
 * Turns a fixed character map into one picture, so tiles can be checked against their neighbours.
 * Render walks the map cell by cell, picks a tile name for each character, letting Auto choose the
 * edge or corner variant for ground and stone, and blits that tile over the background. Actors go
 * on last, in front of the terrain.
 */
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen.Art;

/// <summary>A small mock level built from the tiles by name, used by --preview to check that pieces join up.</summary>
internal static class TerrainDemo
{
    private static readonly string[] Map =
    [
        "........................",
        "..G..........GGGGG......",
        "..G...........GGG..SSS..",
        "..G....ppp.....G...SSS..",
        "...................vvv..",
        ".....GGGG..GGG.......G..",
        ".tf..r.m...GGG.s.b...G..",
        "GGGGGGGGGGGGGG^^GGGGGGGG",
        "GGGGGGGGGGGGGGGGGGGGGGGG",
        "GGGGGGGG....GGGGGGGGGGGG",
    ];

    public static Image Render(Tileset ts, Image? background = null, IReadOnlyList<Image>? actors = null)
    {
        int w = Map[0].Length, h = Map.Length;
        var img = new Image(w * 16, h * 16);
        if (background is not null)
            for (int x = 0; x < img.Width; x += background.Width) img.Blit(background, x, img.Height - background.Height);
        else img.Fill(Rgba.Hex("#8cc6e4"));
        var byName = ts.Tiles.ToDictionary(t => t.Name, t => t.Image);
        // Beyond the map only 'G' counts as present, so ground runs on past the borders without
        // edge tiles, while stone and platforms end there.
        bool Is(int x, int y, char c) => x >= 0 && x < w && y >= 0 && y < h ? Map[y][x] == c : c == 'G';
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                char c = Map[y][x];
                string? name = c switch
                {
                    'G' => Auto("ground", x, y, 'G', Is),
                    'S' => Auto("stone", x, y, 'S', Is),
                    'p' => !Is(x - 1, y, 'p') ? "platform_left" : !Is(x + 1, y, 'p') ? "platform_right" : "platform_middle",
                    '^' => "spikes_up",
                    'v' => "spikes_down",
                    't' => "grass_tuft_tall",
                    'f' => "flower_red",
                    'r' => "rock_large",
                    'm' => "mushroom",
                    's' => "sign_arrow",
                    'b' => "bush_small",
                    _ => null,
                };
                // A '.' gives null, and a name the tileset lacks is skipped too, so the background
                // shows through instead of the render failing.
                if (name is not null && byName.TryGetValue(name, out var tile)) img.Blit(tile, x * 16, y * 16);
            }
        // Row 7 holds the ground surface, so subtracting the height from 7 * 16 = 112 puts each
        // actor's bottom edge on it.
        if (actors is not null)
            for (int i = 0; i < actors.Count; i++)
                img.Blit(actors[i], 24 + i * 28, 7 * 16 - actors[i].Height);
        return img;
    }

    private static string Auto(string kind, int x, int y, char c, Func<int, int, char, bool> at)
    {
        // True means the neighbour on that side differs. The cell at x 2, y 1 has a matching cell
        // only below it, giving (true, false, true, true) and ground_column_top.
        bool t = !at(x, y - 1, c), b = !at(x, y + 1, c), l = !at(x - 1, y, c), r = !at(x + 1, y, c);
        string? n = (t, b, l, r) switch
        {
            (true, false, true, false) => "top_left",
            (true, false, false, false) => "top",
            (true, false, false, true) => "top_right",
            (false, false, true, false) => "left",
            (false, false, false, true) => "right",
            (false, true, true, false) => "bottom_left",
            (false, true, false, false) => "bottom",
            (false, true, false, true) => "bottom_right",
            (true, true, true, true) => "single",
            (true, false, true, true) => "column_top",
            (false, false, true, true) => "column",
            (false, true, true, true) => "column_bottom",
            (true, true, true, false) => "float_left",
            (true, true, false, false) => "float_middle",
            (true, true, false, true) => "float_right",
            _ => null,
        };
        // Only four matching sides leave n null. The diagonals then decide, and the first gap
        // wins: at x 7, y 8 the gap is at the lower right, giving ground_inner_bottom_right.
        if (n is null)
        {
            if (!at(x - 1, y - 1, c)) n = "inner_top_left";
            else if (!at(x + 1, y - 1, c)) n = "inner_top_right";
            else if (!at(x - 1, y + 1, c)) n = "inner_bottom_left";
            else if (!at(x + 1, y + 1, c)) n = "inner_bottom_right";
            else n = "fill";
        }
        return $"{kind}_{n}";
    }
}
