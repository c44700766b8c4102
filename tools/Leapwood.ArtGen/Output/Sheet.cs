using Leapwood.ArtGen.Imaging;

namespace Leapwood.ArtGen.Output;

internal sealed record SpriteEntry(string Name, Image Image, double PivotX, double PivotY, string Purpose, bool NewRow)
{
    public int X { get; set; }
    public int Y { get; set; }
}

internal sealed record Clip(string Name, IReadOnlyList<string> Frames, double Fps, bool Loop, string Purpose);

/// <summary>
/// A sprite sheet under content/sprites: named frames packed into one atlas (rows left to right,
/// one transparent pixel between frames) plus named clips over those frames.
/// </summary>
internal sealed class Sheet
{
    public const int Padding = 1;

    private readonly List<SpriteEntry> _sprites = [];
    private readonly List<Clip> _clips = [];
    private bool _breakNext;

    public Sheet(string name, int pixelsPerUnit, string purpose, int maxWidth = 256)
    {
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
        Purpose = purpose;
        MaxWidth = maxWidth;
    }

    /// <summary>Path below content/sprites without extension, e.g. "backgrounds/sky".</summary>
    public string Name { get; }
    public int PixelsPerUnit { get; }
    public string Purpose { get; }
    public int MaxWidth { get; }
    public IReadOnlyList<SpriteEntry> Sprites => _sprites;
    public IReadOnlyList<Clip> Clips => _clips;

    /// <summary>Starts a new atlas row with the next sprite.</summary>
    public Sheet Row()
    {
        _breakNext = true;
        return this;
    }

    public Sheet Add(string name, Image img, string purpose, double pivotX = 0.5, double pivotY = 0.0)
    {
        if (_sprites.Exists(s => s.Name == name)) throw new InvalidOperationException($"{Name}: sprite {name} twice");
        _sprites.Add(new SpriteEntry(name, img, pivotX, pivotY, purpose, _breakNext));
        _breakNext = false;
        return this;
    }

    /// <summary>Adds frames prefix_0..prefix_n-1 on a row of their own; returns their names.</summary>
    public List<string> AddFrames(string prefix, IReadOnlyList<Image> frames, string purpose, double pivotX = 0.5, double pivotY = 0.0)
    {
        var names = new List<string>();
        Row();
        for (int i = 0; i < frames.Count; i++)
        {
            string n = $"{prefix}_{i}";
            Add(n, frames[i], purpose, pivotX, pivotY);
            names.Add(n);
        }
        return names;
    }

    /// <summary>Adds frames prefix_0..prefix_n-1 on a row of their own and a clip over them.</summary>
    public Sheet AddAnimation(string prefix, IReadOnlyList<Image> frames, string clip, double fps, bool loop, string purpose,
        double pivotX = 0.5, double pivotY = 0.0)
        => AddClip(clip, AddFrames(prefix, frames, purpose, pivotX, pivotY), fps, loop, purpose);

    public Sheet AddClip(string name, IReadOnlyList<string> frames, double fps, bool loop, string purpose)
    {
        foreach (string f in frames)
            if (!_sprites.Exists(s => s.Name == f)) throw new InvalidOperationException($"{Name}: clip {name} uses unknown {f}");
        _clips.Add(new Clip(name, frames, fps, loop, purpose));
        return this;
    }

    /// <summary>Places every sprite and returns the atlas.</summary>
    public Image Pack()
    {
        int x = 0, y = 0, rowH = 0, width = 0;
        foreach (var s in _sprites)
        {
            int w = s.Image.Width, h = s.Image.Height;
            if (x > 0 && (s.NewRow || x + w > MaxWidth))
            {
                y += rowH + Padding;
                x = 0;
                rowH = 0;
            }
            s.X = x;
            s.Y = y;
            x += w + Padding;
            rowH = Math.Max(rowH, h);
            width = Math.Max(width, s.X + w);
        }
        var atlas = new Image(Math.Max(width, 1), Math.Max(y + rowH, 1));
        foreach (var s in _sprites)
            atlas.Copy(s.Image, s.X, s.Y);
        return atlas;
    }
}
