using System.Text.Json;

namespace Leapwood.Desktop.Drawing;

/// <summary>
/// The interface's pixel font: capitals, digits and some punctuation cut from the font sheet
/// (sprites/ui_font.json, glyphs named "glyph_A", "glyph_colon"...). Lower-case letters are drawn as
/// capitals; a lone "x" before a blank ("x 12") is drawn as the small multiplication sign. Each glyph's
/// width includes its spacing. Texts with a character the font lacks are drawn in another font.
/// </summary>
public sealed class PixelFont
{
    public readonly record struct Glyph(int X, int Y, int Width, int Height);

    public const string SheetFile = "sprites/ui_font.json";

    private readonly Glyph?[] _ascii = new Glyph?[128];
    private Glyph? _times;

    private PixelFont(string texturePath) => TexturePath = texturePath;

    /// <summary>The font sheet's image, relative to the content folder.</summary>
    public string TexturePath { get; }

    /// <summary>The height of the tallest glyph, in sheet pixels.</summary>
    public int LineHeight { get; private set; }

    private static readonly Dictionary<string, char> Punctuation = new(StringComparer.Ordinal)
    {
        ["colon"] = ':', ["period"] = '.', ["comma"] = ',', ["exclaim"] = '!', ["question"] = '?',
        ["dash"] = '-', ["plus"] = '+', ["apostrophe"] = '\'', ["slash"] = '/', ["paren_left"] = '(',
        ["paren_right"] = ')', ["percent"] = '%', ["space"] = ' ',
    };

    /// <summary>Reads the font sheet from the content folder; null when there is none or it is unreadable.</summary>
    public static PixelFont? Load(string? contentRoot)
    {
        string? file = ContentPaths.Resolve(contentRoot, SheetFile);
        if (file is null || !File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            string image = root.GetProperty("image").GetString() ?? "";
            string dir = Path.GetDirectoryName(SheetFile)!.Replace('\\', '/');
            var font = new PixelFont(dir + "/" + image);
            foreach (var sprite in root.GetProperty("sprites").EnumerateObject())
            {
                if (!sprite.Name.StartsWith("glyph_", StringComparison.Ordinal)) continue;
                string key = sprite.Name["glyph_".Length..];
                var v = sprite.Value;
                var g = new Glyph(v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(), v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32());
                if (g.Width <= 0 || g.Height <= 0) continue;
                font.LineHeight = Math.Max(font.LineHeight, g.Height);
                if (key == "times") font._times = g;
                else if (key.Length == 1 && key[0] < 128) font._ascii[key[0]] = g;
                else if (Punctuation.TryGetValue(key, out char c)) font._ascii[c] = g;
            }
            if (font._ascii[' '] is null) font._ascii[' '] = new Glyph(0, 0, Math.Max(1, font.LineHeight / 3), 0);
            return font.LineHeight > 0 ? font : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The glyph for the character at <paramref name="i"/>, or null when the font has none.</summary>
    public Glyph? GlyphAt(ReadOnlySpan<char> text, int i)
    {
        char c = text[i];
        if (c == 'x' && _times is not null && (i == 0 || text[i - 1] == ' ') && i + 1 < text.Length && text[i + 1] == ' ') return _times;
        if (c >= 128) return null;
        if (c is >= 'a' and <= 'z') c = char.ToUpperInvariant(c);
        return _ascii[c];
    }

    /// <summary>Every character of the text has a glyph.</summary>
    public bool Covers(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++) if (GlyphAt(text, i) is null) return false;
        return true;
    }

    /// <summary>The text's width in sheet pixels.</summary>
    public int Measure(ReadOnlySpan<char> text)
    {
        int w = 0;
        for (int i = 0; i < text.Length; i++) w += GlyphAt(text, i)?.Width ?? 0;
        return w;
    }
}
