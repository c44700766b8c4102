using Leapwood.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Leapwood.Desktop.Drawing;

/// <summary>
/// One texture per sprite sheet image, loaded on first use and kept for the whole run, drawn with
/// point filtering so pixel art stays crisp. A missing image is logged once and shows as a magenta
/// checkerboard, so it is seen and does not stop the game.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly string? _contentRoot;
    private readonly GameLog _log;
    private Texture2D _missing;
    private bool _hasMissing;

    public TextureCache(string? contentRoot, GameLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
    }

    public int Count => _textures.Count;

    /// <summary>The textures loaded so far.</summary>
    public Dictionary<string, Texture2D>.ValueCollection Loaded => _textures.Values;

    /// <summary>The image files of the textures loaded so far.</summary>
    public IEnumerable<string> Files
    {
        get
        {
            foreach (var path in _textures.Keys)
                if (ContentPaths.Resolve(_contentRoot, path) is string f && File.Exists(f)) yield return f;
        }
    }

    private readonly Dictionary<string, ClearRows> _clear = new(StringComparer.Ordinal);
    private readonly HashSet<string> _scanned = new(StringComparer.Ordinal);

    /// <summary>Where the image of <paramref name="path"/> is see-through, once <see cref="ScanNext"/> has read it.</summary>
    public ClearRows? ClearRowsOf(string path) => _clear.GetValueOrDefault(path);

    /// <summary>Reads the see-through parts of one more big texture back from the graphics memory (a
    /// millisecond or so, so the menu's idle frames do one each); false when every one has been read.</summary>
    public bool ScanNext()
    {
        foreach (var (path, tex) in _textures)
        {
            if (_hasMissing && tex.Id == _missing.Id) continue;
            if ((long)tex.Width * tex.Height < ClearRows.MinPixels || !_scanned.Add(path)) continue;
            var img = Raylib.LoadImageFromTexture(tex);
            try
            {
                if (Raylib.IsImageValid(img) && ClearRows.Of(img) is { } rows) _clear[path] = rows;
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
            return true;
        }
        return false;
    }

    /// <summary>Reads and decodes sheet images on any thread (no graphics calls), for <see cref="Adopt"/>.</summary>
    public static Dictionary<string, Image> Decode(string? contentRoot, IEnumerable<string> paths)
    {
        var images = new Dictionary<string, Image>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (images.ContainsKey(path)) continue;
            string? file = ContentPaths.Resolve(contentRoot, path);
            if (file is null || !File.Exists(file)) continue;
            var img = Raylib.LoadImage(file);
            if (Raylib.IsImageValid(img)) images[path] = img;
        }
        return images;
    }

    /// <summary>Makes textures of decoded images (on the window's thread) and frees the images.</summary>
    public void Adopt(Dictionary<string, Image> images)
    {
        foreach (var (path, img) in images)
        {
            if (!_textures.ContainsKey(path))
            {
                var tex = Raylib.LoadTextureFromImage(img);
                if (Raylib.IsTextureValid(tex))
                {
                    Raylib.SetTextureFilter(tex, TextureFilter.Point);
                    Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                    _textures[path] = tex;
                }
            }
            Raylib.UnloadImage(img);
        }
        images.Clear();
    }

    public Texture2D Get(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        t = Load(path);
        _textures[path] = t;
        return t;
    }

    private Texture2D Load(string path)
    {
        string? file = Resolve(path);
        if (file is not null && File.Exists(file))
        {
            var tex = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(tex))
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Point);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                return tex;
            }
        }
        _log.Once("texture:" + path, LogLevel.Warning, $"the image '{path}' could not be loaded; it shows as a checkerboard");
        return Missing();
    }

    private string? Resolve(string path) => ContentPaths.Resolve(_contentRoot, path);

    private Texture2D Missing()
    {
        if (_hasMissing) return _missing;
        var img = Raylib.GenImageChecked(16, 16, 4, 4, new Color(255, 0, 255, 255), new Color(40, 0, 40, 255));
        _missing = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _hasMissing = true;
        return _missing;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (!_hasMissing || t.Id != _missing.Id) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_hasMissing) Raylib.UnloadTexture(_missing);
        _hasMissing = false;
    }
}
