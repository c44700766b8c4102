/*
 * Builds the game's art in memory, from sprite sheets and terrain to icons, and writes it below a
 * content folder. Run takes a single list from BuildSheets and uses it for the PNG and JSON pairs,
 * the readme, the previews and the mockups, so they share the same sheets. Each content file is
 * written first and then its path is added to the returned list. With a preview folder, enlarged
 * pictures and mock screens are written as well, but their paths are not returned.
 */
using Leapwood.ArtGen.Art;
using Leapwood.ArtGen.Imaging;
using Leapwood.ArtGen.Output;

namespace Leapwood.ArtGen;

/// <summary>Builds every sheet and tileset and writes them below a content folder.</summary>
internal static class Generator
{
    /// <summary>All sprite sheets, in README order.</summary>
    public static List<Sheet> BuildSheets()
    {
        // The order carries through: the overview of skins takes its rows from it, and the
        // backdrop previews stack their layers in it, so a backdrop's sheets must come back to
        // front.
        var sheets = new List<Sheet>();
        sheets.AddRange(PlayerArt.BuildSheets());
        sheets.Add(PickupArt.BuildPickups());
        sheets.Add(FxArt.BuildFlag());
        sheets.Add(FxArt.BuildEffects());
        sheets.Add(EnemyArt.Build());
        sheets.AddRange(BossArt.BuildSheets());
        sheets.AddRange(BackgroundArt.BuildSheets());
        sheets.AddRange(BackdropArt.BuildSheets());
        sheets.AddRange(UiArt.BuildSheets());
        return sheets;
    }

    /// <summary>Writes everything; returns the written paths relative to <paramref name="contentDir"/>.</summary>
    public static List<string> Run(string contentDir, string? previewDir = null)
    {
        // These entries use forward slashes on every platform, while the real files go through
        // Path.Combine.
        var written = new List<string>();
        string sprites = Path.Combine(contentDir, "sprites");
        string tilesets = Path.Combine(contentDir, "tilesets");

        var sheets = BuildSheets();
        foreach (var sheet in sheets)
        {
            Writers.WriteSheet(sprites, sheet);
            written.Add($"sprites/{sheet.Name}.png");
            written.Add($"sprites/{sheet.Name}.json");
            if (previewDir is not null)
            {
                Image atlas = sheet.Pack();
                // Whole-number zoom that brings the longer side towards 1200 pixels: 256 gives 4,
                // 64 gives 18 and is cut to 8. A side of 2000 gives 0 and is raised to 1, because
                // scaling by 0 would ask for an empty image and throw.
                int k = Math.Clamp(1200 / Math.Max(atlas.Width, atlas.Height), 1, 8);
                // A sheet name can hold a slash, as "backgrounds/..." does; the underscore keeps
                // all previews in one flat folder.
                Writers.WriteFile(Path.Combine(previewDir, sheet.Name.Replace('/', '_') + ".png"), PngEncoder.Encode(Preview(atlas, k)));
            }
        }
        if (previewDir is not null)
            Writers.WriteFile(Path.Combine(previewDir, "all_skins.png"), PngEncoder.Encode(Preview(SkinsOverview(sheets), 4)));
        Writers.WriteText(Path.Combine(sprites, "README.md"), Writers.SpritesReadme(sheets));
        written.Add("sprites/README.md");

        var terrain = TerrainArt.Build();
        Writers.WriteTileset(tilesets, terrain);
        written.Add("tilesets/terrain.png");
        written.Add("tilesets/terrain.tsj");
        Writers.WriteText(Path.Combine(tilesets, "README.md"), Writers.TilesetReadme(terrain));
        written.Add("tilesets/README.md");
        if (previewDir is not null)
        {
            Writers.WriteFile(Path.Combine(previewDir, "terrain.png"), PngEncoder.Encode(Preview(terrain.Pack(), 5)));
            // Two copies side by side put a seam at x = W, which shows whether each layer's right
            // edge meets its left.
            var wide = new Image(BackgroundArt.W * 2, BackgroundArt.H);
            foreach (var layer in new[] { BackgroundArt.Sky(), BackgroundArt.Hills(), BackgroundArt.Trees() })
            {
                wide.Blit(layer, 0, 0);
                wide.Blit(layer, BackgroundArt.W, 0);
            }
            Writers.WriteFile(Path.Combine(previewDir, "backgrounds_tiled.png"), PngEncoder.Encode(wide.Scaled(2)));
            // each of the other backdrops, its three layers stacked and repeated once
            foreach (string set in new[] { "ridge", "lake", "cave", "castle" })
            {
                // The underscore after the set name stops a longer name with the same beginning
                // from matching. A set without sheets gives a transparent picture, not an error.
                var layers = sheets.Where(s => s.Name.StartsWith("backgrounds/" + set + "_", StringComparison.Ordinal)).Select(s => s.Sprites[0].Image).ToList();
                var stacked = new Image(BackgroundArt.W * 2, BackgroundArt.H);
                foreach (var layer in layers)
                {
                    stacked.Blit(layer, 0, 0);
                    stacked.Blit(layer, BackgroundArt.W, 0);
                }
                Writers.WriteFile(Path.Combine(previewDir, "backdrop_" + set + ".png"), PngEncoder.Encode(stacked.Scaled(2)));
            }
            // Hills and trees are composited straight into the image that Sky returned, farthest
            // layer first.
            var bg = BackgroundArt.Sky();
            bg.Blit(BackgroundArt.Hills(), 0, 0);
            bg.Blit(BackgroundArt.Trees(), 0, 0);
            var actors = sheets.Where(s => s.Name.StartsWith("player_skin", StringComparison.Ordinal)).Select(s => s.Sprites[0].Image).ToList();
            Writers.WriteFile(Path.Combine(previewDir, "mock_level.png"), PngEncoder.Encode(Mockups.Level(sheets, terrain)));
            Writers.WriteFile(Path.Combine(previewDir, "mock_menu.png"), PngEncoder.Encode(Mockups.Menu(sheets)));
            Writers.WriteFile(Path.Combine(previewDir, "mock_popup.png"), PngEncoder.Encode(Mockups.Popup(sheets, terrain)));
            Writers.WriteFile(Path.Combine(previewDir, "terrain_demo.png"), PngEncoder.Encode(TerrainDemo.Render(terrain, bg, actors).Scaled(3)));
        }

        // the game's icon: the window and the desktop entry take the PNG, the release builds the others
        var icon = IconArt.Build();
        // The .icns gets this whole list and skips widths it has no type for. The .ico gets a
        // filtered one, since its directory cannot express a width above 256.
        var sizes = IconArt.Sizes.Select(n => IconArt.At(icon, n)).ToList();
        Writers.WriteFile(Path.Combine(contentDir, "icon", "leapwood.png"), PngEncoder.Encode(IconArt.At(icon, 256)));
        Writers.WriteFile(Path.Combine(contentDir, "icon", "leapwood.ico"), IconFiles.Ico(sizes.Where(i => i.Width is 16 or 32 or 64 or 256).ToList()));
        Writers.WriteFile(Path.Combine(contentDir, "icon", "leapwood.icns"), IconFiles.Icns(sizes));
        written.Add("icon/leapwood.png");
        written.Add("icon/leapwood.ico");
        written.Add("icon/leapwood.icns");
        if (previewDir is not null)
            Writers.WriteFile(Path.Combine(previewDir, "icon.png"), PngEncoder.Encode(Preview(icon, 8)));

        return written;
    }

    /// <summary>Every player sheet's frames side by side, one skin per row.</summary>
    private static Image SkinsOverview(List<Sheet> sheets)
    {
        // At least one player sheet must exist, as the first one sets the number of columns. A
        // later sheet with more frames is cut off at that number, and one with fewer fails on the
        // index.
        var players = sheets.Where(s => s.Name.StartsWith("player_skin", StringComparison.Ordinal)).ToList();
        int n = players[0].Sprites.Count, size = PlayerArt.Size;
        var img = new Image(n * (size + 2), players.Count * (size + 2));
        for (int r = 0; r < players.Count; r++)
            for (int i = 0; i < n; i++)
                img.Blit(players[r].Sprites[i].Image, i * (size + 2), r * (size + 2));
        return img;
    }

    /// <summary>Upscaled copy on a checkerboard, for looking at sheets.</summary>
    private static Image Preview(Image img, int k)
    {
        var big = img.Scaled(k);
        var bg = new Image(big.Width, big.Height);
        // Squares of 8 pixels: (7, 0) sums to 0 and takes the first colour, (8, 0) sums to 1 and
        // takes the second, (8, 8) sums to 2 and takes the first again.
        for (int y = 0; y < bg.Height; y++)
            for (int x = 0; x < bg.Width; x++)
                bg[x, y] = ((x / 8 + y / 8) & 1) == 0 ? Rgba.Hex("#6d8a9c") : Rgba.Hex("#7d9aac");
        // Compositing comes last so that the squares show through wherever the art is transparent.
        bg.Blit(big, 0, 0);
        return bg;
    }
}
