namespace Leapwood.LevelGen;

/// <summary>A mistake in a layout file, with the file and line.</summary>
internal sealed class LayoutException(string message) : Exception(message);

/// <summary>
/// A level drawn as characters, one per tile. The file is a list of blocks placed left to right; each
/// block is bottom-aligned on the map's height, so a block only needs the rows that hold something.
/// <code>
/// # comment
/// height 24
/// --- start: run right      (a block, with a note for the designer)
/// ...rows...
/// </code>
/// </summary>
internal sealed class Layout
{
    public Layout(string name, int width, int height, char[,] cells, List<(string Name, int Column, int Width)> blocks,
        List<(Legend.Thing Kind, int X, int Y)> hidden, List<(int Column, int Width, float Darkness)> dark,
        string kit = "LevelKit", string? popup = null, string? tint = null, int lavaZone = 0, string? caveTint = null,
        List<(int Column, int Width)>? inside = null, string backdrop = "forest")
    {
        Backdrop = backdrop;
        Inside = inside ?? new();
        Tint = tint;
        LavaZone = lavaZone;
        CaveTint = caveTint;
        Kit = kit;
        Popup = popup;
        Dark = dark;
        Hidden = hidden;
        Name = name;
        Width = width;
        Height = height;
        Cells = cells;
        Blocks = blocks;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The template placed at the start: "LevelKit", or a boss level's kit (<c>kit NAME</c>).</summary>
    public string Kit { get; }

    /// <summary>The boss encounter's popup template (<c>popup NAME</c>); null keeps the encounter's own.</summary>
    public string? Popup { get; }

    /// <summary>The backdrop's pictures (<c>backdrop NAME</c>, one of <see cref="TmjWriter.Backdrops"/>): the forest unless named.</summary>
    public string Backdrop { get; }

    /// <summary>The backdrop's tint (<c>tint #rrggbb</c>), for a level whose sky is not the forest's; null leaves it as drawn.</summary>
    public string? Tint { get; }

    /// <summary>With <c>lavazone N</c>: each lava pool is there only while the character is within N tiles of
    /// it on either side (or anywhere above it), so the lava shows as the character nears it.</summary>
    public int LavaZone { get; }

    /// <summary>The cave wall's tint (<c>cavetint #aarrggbb</c>); null keeps the grey rock.</summary>
    public string? CaveTint { get; }

    /// <summary>[column, row], row 0 at the top.</summary>
    public char[,] Cells { get; }

    public List<(string Name, int Column, int Width)> Blocks { get; }

    /// <summary>Pickups inside fake terrain ('O', 'X'); their cells hold the fake material.</summary>
    public List<(Legend.Thing Kind, int X, int Y)> Hidden { get; }

    /// <summary>Blocks whose note ends in "{dark}" or "{dark 0.9}": a dark area over their columns.</summary>
    public List<(int Column, int Width, float Darkness)> Dark { get; }

    /// <summary>Blocks whose note ends in "{inside}" (or "{inside dark 0.5}"): indoors, with a wall behind every roofed
    /// cell and the indoor backdrop from their first column to their last.</summary>
    public List<(int Column, int Width)> Inside { get; }

    /// <summary>Connected patches of one character: their bounding boxes (column, row of the top, width, height).</summary>
    public List<(char Char, int X, int Y, int W, int H)> Patches(Func<char, bool> of)
    {
        var seen = new bool[Width, Height];
        var found = new List<(char, int, int, int, int)>();
        for (int y0 = 0; y0 < Height; y0++)
            for (int x0 = 0; x0 < Width; x0++)
            {
                char c = Cells[x0, y0];
                if (seen[x0, y0] || !of(c)) continue;
                int minX = x0, maxX = x0, minY = y0, maxY = y0;
                var todo = new Stack<(int, int)>();
                todo.Push((x0, y0));
                seen[x0, y0] = true;
                while (todo.Count > 0)
                {
                    var (x, y) = todo.Pop();
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                    foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= Width || ny >= Height || seen[nx, ny] || Cells[nx, ny] != c && !(of(Cells[nx, ny]) && SameKind(c, Cells[nx, ny]))) continue;
                        seen[nx, ny] = true;
                        todo.Push((nx, ny));
                    }
                }
                found.Add((c, minX, minY, maxX - minX + 1, maxY - minY + 1));
            }
        return found;
    }

    // fake ground and fake stone make one hidden place together
    private static bool SameKind(char a, char b) => Legend.IsFake(a) && Legend.IsFake(b);

    public char At(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? '\0' : Cells[x, y];

    public static Layout Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        var lines = File.ReadAllLines(path);
        int height = 0;
        string kit = "LevelKit";
        string? popup = null;
        string? tint = null;
        int lavaZone = 0;
        string? caveTint = null;
        string backdrop = "forest";
        var blocks = new List<(string Name, List<string> Rows, int Line)>();
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd();
            string where = $"{path}:{i + 1}";
            if (blocks.Count == 0)
            {
                if (line.Length == 0 || line.StartsWith('#')) continue;
                if (line.StartsWith("height ", StringComparison.Ordinal))
                {
                    if (!int.TryParse(line.AsSpan(7), out height) || height < 8)
                        throw new LayoutException($"{where}: the height is a number of 8 or more");
                    continue;
                }
                if (line.StartsWith("kit ", StringComparison.Ordinal)) { kit = line[4..].Trim(); continue; }
                if (line.StartsWith("popup ", StringComparison.Ordinal)) { popup = line[6..].Trim(); continue; }
                if (line.StartsWith("tint ", StringComparison.Ordinal))
                {
                    tint = line[5..].Trim();
                    if (!System.Text.RegularExpressions.Regex.IsMatch(tint, "^#[0-9a-fA-F]{6}$"))
                        throw new LayoutException($"{where}: the tint is a colour '#rrggbb'");
                    continue;
                }
                if (line.StartsWith("backdrop ", StringComparison.Ordinal))
                {
                    backdrop = line[9..].Trim();
                    if (!TmjWriter.Backdrops.ContainsKey(backdrop))
                        throw new LayoutException($"{where}: expected 'backdrop NAME', NAME one of {string.Join(", ", TmjWriter.Backdrops.Keys)}");
                    continue;
                }
                if (line.StartsWith("lavazone ", StringComparison.Ordinal))
                {
                    if (!int.TryParse(line.AsSpan(9), out lavaZone) || lavaZone < 1)
                        throw new LayoutException($"{where}: expected 'lavazone N', N the tiles on either side of a pool (1 or more)");
                    continue;
                }
                if (line.StartsWith("cavetint ", StringComparison.Ordinal))
                {
                    caveTint = line[9..].Trim();
                    if (!System.Text.RegularExpressions.Regex.IsMatch(caveTint, "^#[0-9a-fA-F]{8}$"))
                        throw new LayoutException($"{where}: expected 'cavetint #aarrggbb'");
                    continue;
                }
            }
            if (line.StartsWith("--- ", StringComparison.Ordinal) || line == "---")
            {
                blocks.Add((line.Length > 4 ? line[4..].Trim() : "", new List<string>(), i + 1));
                continue;
            }
            if (blocks.Count == 0) throw new LayoutException($"{where}: expected 'height N' or a block ('--- name')");
            blocks[^1].Rows.Add(line);
        }
        if (height == 0) throw new LayoutException($"{path}: no 'height N' line");
        if (blocks.Count == 0) throw new LayoutException($"{path}: no blocks");

        int width = 0;
        var placed = new List<(string Name, int Column, int Width)>();
        var dark = new List<(int Column, int Width, float Darkness)>();
        var inside = new List<(int Column, int Width)>();
        foreach (var b in blocks)
        {
            // trailing blank lines of a block are the blank line before the next block
            while (b.Rows.Count > 0 && b.Rows[^1].Length == 0) b.Rows.RemoveAt(b.Rows.Count - 1);
            if (b.Rows.Count > height) throw new LayoutException($"{path}:{b.Line}: block '{b.Name}' has {b.Rows.Count} rows, more than the height {height}");
            int w = b.Rows.Count == 0 ? 0 : b.Rows.Max(r => r.Length);
            if (w == 0) throw new LayoutException($"{path}:{b.Line}: block '{b.Name}' is empty");
            placed.Add((b.Name, width, w));
            int brace = b.Name.LastIndexOf('{');
            if (brace >= 0 && b.Name.EndsWith('}'))
            {
                var words = b.Name[(brace + 1)..^1].Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
                bool isInside = words.Count > 0 && words[0] == "inside";
                if (isInside) words.RemoveAt(0);
                float darkness = 0.82f;
                if (!isInside && words.Count == 0 || words.Count > 0 && words[0] != "dark" || words.Count > 2
                    || words.Count == 2 && !float.TryParse(words[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out darkness)
                    || darkness is < 0 or > 1)
                    throw new LayoutException($"{path}:{b.Line}: expected '{{dark}}', '{{dark 0.8}}' (a darkness from 0 to 1), '{{inside}}' or '{{inside dark 0.5}}' at the end of the block's note");
                // side by side, blocks of one darkness share one dark area: two areas meeting would each
                // fade at their rim and leave a seam of light between them
                if (words.Count > 0 && dark.Count > 0 && dark[^1].Column + dark[^1].Width == width && dark[^1].Darkness == darkness)
                    dark[^1] = (dark[^1].Column, dark[^1].Width + w, darkness);
                else if (words.Count > 0) dark.Add((width, w, darkness));
                if (isInside) inside.Add((width, w));
            }
            width += w;
        }
        var cells = new char[width, height];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                cells[x, y] = ' ';
        for (int k = 0; k < blocks.Count; k++)
        {
            var rows = blocks[k].Rows;
            int top = height - rows.Count;
            for (int r = 0; r < rows.Count; r++)
                for (int c = 0; c < rows[r].Length; c++)
                {
                    char ch = rows[r][c];
                    if (!Legend.Known(ch))
                        throw new LayoutException($"{path}:{blocks[k].Line + 1 + r}: unknown character '{ch}' in block '{blocks[k].Name}'");
                    cells[placed[k].Column + c, top + r] = ch;
                }
        }
        // a pickup inside fake terrain takes the fake material around it, so a hidden room in a stone
        // wall is drawn as stone
        var hidden = new List<(Legend.Thing Kind, int X, int Y)>();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                char c = cells[x, y];
                if (c is not ('O' or 'X')) continue;
                hidden.Add((Legend.ThingOf(c), x, y));
                char around = '%';
                foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx >= 0 && ny >= 0 && nx < width && ny < height && cells[nx, ny] is '%' or '&') { around = cells[nx, ny]; break; }
                }
                cells[x, y] = around;
            }
        return new Layout(name, width, height, cells, placed, hidden, dark, kit, popup, tint, lavaZone, caveTint, inside, backdrop);
    }
}
