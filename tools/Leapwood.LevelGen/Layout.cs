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
        List<(Legend.Thing Kind, int X, int Y)> hidden, string kit = "LevelKit", string? popup = null)
    {
        Kit = kit;
        Popup = popup;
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

    /// <summary>[column, row], row 0 at the top.</summary>
    public char[,] Cells { get; }

    public List<(string Name, int Column, int Width)> Blocks { get; }

    /// <summary>Pickups and a secret's spot inside fake terrain ('O', 'X', 'H'); their cells hold the fake material.</summary>
    public List<(Legend.Thing Kind, int X, int Y)> Hidden { get; }

    public char At(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? '\0' : Cells[x, y];

    public static Layout Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        var lines = File.ReadAllLines(path);
        int height = 0;
        string kit = "LevelKit";
        string? popup = null;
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
        foreach (var b in blocks)
        {
            // trailing blank lines of a block are the blank line before the next block
            while (b.Rows.Count > 0 && b.Rows[^1].Length == 0) b.Rows.RemoveAt(b.Rows.Count - 1);
            if (b.Rows.Count > height) throw new LayoutException($"{path}:{b.Line}: block '{b.Name}' has {b.Rows.Count} rows, more than the height {height}");
            int w = b.Rows.Count == 0 ? 0 : b.Rows.Max(r => r.Length);
            if (w == 0) throw new LayoutException($"{path}:{b.Line}: block '{b.Name}' is empty");
            placed.Add((b.Name, width, w));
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
                if (c is not ('O' or 'X' or 'H')) continue;
                hidden.Add((Legend.ThingOf(c), x, y));
                char around = '%';
                foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx >= 0 && ny >= 0 && nx < width && ny < height && cells[nx, ny] is '%' or '&') { around = cells[nx, ny]; break; }
                }
                cells[x, y] = around;
            }
        return new Layout(name, width, height, cells, placed, hidden, kit, popup);
    }
}
