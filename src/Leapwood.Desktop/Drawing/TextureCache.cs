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

    /// <summary>The image files of the textures loaded so far.</summary>
    public IEnumerable<string> Files
    {
        get
        {
            foreach (var path in _textures.Keys)
                if (ContentPaths.Resolve(_contentRoot, path) is string f && File.Exists(f)) yield return f;
        }
    }

    /// <summary>Reads and decodes sheet images on any thread (no graphics calls), for <see cref="Adopt"/>.</summary>
    public static Dictionary<string, Image> Decode(string? contentRoot, IEnumerable<string> paths)
    {
        var images = new Dictionary<string, Image>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (images.ContainsKey(path)) continue;
            Image? img = path.StartsWith(BuiltinTextures.Prefix, StringComparison.Ordinal) ? BuiltinTextures.Generate(path) : null;
            if (img is null)
            {
                string? file = ContentPaths.Resolve(contentRoot, path);
                if (file is null || !File.Exists(file)) continue;
                img = Raylib.LoadImage(file);
            }
            if (Raylib.IsImageValid(img.Value)) images[path] = img.Value;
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
        if (path.StartsWith(BuiltinTextures.Prefix, StringComparison.Ordinal))
        {
            var image = BuiltinTextures.Generate(path);
            if (image is Image img)
            {
                var tex = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                Raylib.SetTextureFilter(tex, TextureFilter.Point);
                return tex;
            }
        }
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

/// <summary>Textures the program makes itself (the built-in scene's cells, the white pixel).</summary>
internal static class BuiltinTextures
{
    public const string Prefix = "builtin:";

    public static Image? Generate(string path)
    {
        switch (path)
        {
            case DemoScene.Texture:
            {
                var img = Raylib.GenImageColor(64, 16, new Color(0, 0, 0, 0));
                // ground: earth with stones
                Raylib.ImageDrawRectangle(ref img, 0, 0, 16, 16, new Color(122, 78, 48, 255));
                Raylib.ImageDrawRectangle(ref img, 3, 4, 3, 2, new Color(150, 104, 70, 255));
                Raylib.ImageDrawRectangle(ref img, 10, 10, 4, 2, new Color(96, 60, 36, 255));
                // grass: earth with a green top
                Raylib.ImageDrawRectangle(ref img, 16, 0, 16, 16, new Color(122, 78, 48, 255));
                Raylib.ImageDrawRectangle(ref img, 16, 0, 16, 5, new Color(84, 170, 66, 255));
                Raylib.ImageDrawRectangle(ref img, 16, 5, 16, 1, new Color(56, 120, 46, 255));
                Raylib.ImageDrawRectangle(ref img, 20, 8, 2, 2, new Color(96, 60, 36, 255));
                // character: a small figure facing right
                Raylib.ImageDrawRectangle(ref img, 36, 3, 8, 7, new Color(240, 200, 150, 255));
                Raylib.ImageDrawRectangle(ref img, 35, 1, 10, 3, new Color(200, 60, 50, 255));
                Raylib.ImageDrawRectangle(ref img, 41, 5, 2, 2, new Color(30, 30, 40, 255));
                Raylib.ImageDrawRectangle(ref img, 36, 10, 8, 4, new Color(60, 90, 200, 255));
                Raylib.ImageDrawRectangle(ref img, 36, 14, 3, 2, new Color(50, 40, 40, 255));
                Raylib.ImageDrawRectangle(ref img, 41, 14, 3, 2, new Color(50, 40, 40, 255));
                // coin
                Raylib.ImageDrawCircle(ref img, 56, 8, 5, new Color(250, 204, 60, 255));
                Raylib.ImageDrawCircle(ref img, 56, 8, 3, new Color(255, 232, 120, 255));
                Raylib.ImageDrawRectangle(ref img, 55, 5, 2, 6, new Color(214, 160, 30, 255));
                return img;
            }
            default:
                return null;
        }
    }
}
