using System.Numerics;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.Desktop.Drawing;

/// <summary>
/// Darkens the world picture inside the frame's dark areas, except where lights shine. A light map at
/// an eighth of the picture's resolution (lights are soft, so it is scaled up smoothly) starts white (no change); each dark area is drawn into it in its dark
/// colour with a soft rim; each light adds a radial glow of its colour; the map then multiplies the
/// world picture as it is drawn onto the window. A frame without dark areas in view costs nothing. Nothing here allocates.
/// </summary>
internal sealed class LightPass : IDisposable
{
    private const int Width = Letterbox.PictureWidth / 8;
    private const int Height = Letterbox.PictureHeight / 8;
    private const int GlowSize = 32;
    private const int Glows = 5;

    /// <summary>One texture of glows side by side, from hard-rimmed (left) to soft all the way from the
    /// centre (right), so that every light goes into the same batch.</summary>
    private readonly Texture2D _glows;
    private RenderTexture2D _map;

    public LightPass()
    {
        _map = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(_map.Texture, TextureFilter.Bilinear);
        _glows = MakeGlows();
    }

    /// <summary>Lights drawn in the last frame.</summary>
    public int LightsDrawn { get; private set; }

    /// <summary>How bright a glow is at a distance (0 centre, 1 rim) for a soft edge from 0 to 1.</summary>
    internal static float Falloff(float distance, float softEdge)
    {
        if (distance >= 1f) return 0f;
        float start = 1f - Math.Clamp(softEdge, 0.02f, 1f); // full light up to here, then a smooth fade
        if (distance <= start) return 1f;
        float t = (distance - start) / (1f - start);
        float s = 1f - t;
        return s * s * (3f - 2f * s);
    }

    private static Texture2D MakeGlows()
    {
        // a pixel of space around each glow keeps its neighbour out of the smooth sampling
        var img = Raylib.GenImageColor((GlowSize + 2) * Glows, GlowSize + 2, new Color(0, 0, 0, 0));
        for (int g = 0; g < Glows; g++)
        {
            float softEdge = g / (float)(Glows - 1);
            for (int y = 0; y < GlowSize; y++)
            {
                for (int x = 0; x < GlowSize; x++)
                {
                    float dx = (x + 0.5f) / GlowSize * 2f - 1f, dy = (y + 0.5f) / GlowSize * 2f - 1f;
                    byte a = (byte)MathF.Round(255f * Falloff(MathF.Sqrt(dx * dx + dy * dy), softEdge));
                    Raylib.ImageDrawPixel(ref img, g * (GlowSize + 2) + 1 + x, 1 + y, new Color((byte)255, (byte)255, (byte)255, a));
                }
            }
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private bool _ready;

    /// <summary>A light map was drawn for this frame.</summary>
    public bool Ready => _ready;

    /// <summary>This frame's light map, drawn the same way up as the world picture.</summary>
    public Texture2D Map => _map.Texture;

    /// <summary>Draws the frame's light map; call before the world picture is begun (so that drawing
    /// switches to the map and back only once). Returns false when nothing is dark.</summary>
    public bool Prepare(RenderList list, in RenderView view)
    {
        LightsDrawn = 0;
        var darks = list.DarkAreas;
        _ready = darks.Length > 0;
        if (!_ready) return false;
        float ppu = Height / 2f / view.HalfHeight; // light-map pixels per world unit
        var center = view.Center;
        Raylib.BeginTextureMode(_map);
        Raylib.ClearBackground(Color.White);
        for (int i = 0; i < darks.Length; i++) DrawDark(darks[i], center, ppu);
        Raylib.BeginBlendMode(BlendMode.Additive);
        var lights = list.Lights;
        for (int i = 0; i < lights.Length; i++)
        {
            ref readonly var l = ref lights[i];
            float r = l.Radius * ppu;
            if (r < 0.25f) continue;
            int glow = (int)MathF.Round(l.SoftEdge * (Glows - 1));
            var tint = new Color(l.Color.R, l.Color.G, l.Color.B, (byte)MathF.Round(255f * l.Intensity * (l.Color.A / 255f)));
            float x = MapX(l.Position.X, center, ppu), y = MapY(l.Position.Y, center, ppu);
            var src = new Rectangle(glow * (GlowSize + 2) + 1, 1, GlowSize, GlowSize);
            Raylib.DrawTexturePro(_glows, src, new Rectangle(x - r, y - r, 2 * r, 2 * r), Vector2.Zero, 0f, tint);
            LightsDrawn++;
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Draws each kind of thing a light map is made of once (a dark area with its rim, a glow),
    /// so that the graphics driver has its code for them ready; the next map drawn clears it all.</summary>
    public void WarmUp()
    {
        Raylib.BeginTextureMode(_map);
        Raylib.ClearBackground(Color.White);
        var dark = new DarkDraw { Rect = new RectF(0f, 0f, 4f, 4f), Color = new Rgba(0, 0, 0, 255), Darkness = 0.5f, Fade = 1f };
        DrawDark(dark, new Vector2(Width / 2f, Height / 2f), 1f);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(_glows, new Rectangle(1, 1, GlowSize, GlowSize), new Rectangle(0, 0, 4, 4), Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
        _ready = false;
        Raylib.EndTextureMode();
    }

    /// <summary>Multiplies the world picture by the prepared light map, for when the window's shader
    /// (which does it while drawing the picture) is not there; call last while the world picture is the target.</summary>
    public void Apply()
    {
        if (!_ready) return;
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Raylib.DrawTexturePro(_map.Texture, new Rectangle(0, 0, Width, -Height),
            new Rectangle(0, 0, Letterbox.PictureWidth, Letterbox.PictureHeight), Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
    }

    private static float MapX(float worldX, Vector2 center, float ppu) => Width * 0.5f + (worldX - center.X) * ppu;

    private static float MapY(float worldY, Vector2 center, float ppu) => Height * 0.5f - (worldY - center.Y) * ppu;

    private static void DrawDark(in DarkDraw d, Vector2 center, float ppu)
    {
        var dark = new Color(
            (byte)(255 + (d.Color.R - 255) * d.Darkness),
            (byte)(255 + (d.Color.G - 255) * d.Darkness),
            (byte)(255 + (d.Color.B - 255) * d.Darkness),
            (byte)255);
        var clear = new Color(dark.R, dark.G, dark.B, (byte)0);
        float left = MapX(d.Rect.X, center, ppu), right = MapX(d.Rect.Right, center, ppu);
        float top = MapY(d.Rect.YMax, center, ppu), bottom = MapY(d.Rect.Y, center, ppu);
        float fade = MathF.Min(d.Fade * ppu, MathF.Min(right - left, bottom - top) * 0.5f);
        if (fade < 1f)
        {
            Raylib.DrawRectangleRec(new Rectangle(left, top, right - left, bottom - top), dark);
            return;
        }
        // the core, then the rim fading out on each side (the corners take the sides' blend)
        Raylib.DrawRectangleRec(new Rectangle(left + fade, top + fade, right - left - 2 * fade, bottom - top - 2 * fade), dark);
        Raylib.DrawRectangleGradientH((int)left, (int)(top + fade), (int)fade, (int)(bottom - top - 2 * fade), clear, dark);
        Raylib.DrawRectangleGradientH((int)(right - fade), (int)(top + fade), (int)fade, (int)(bottom - top - 2 * fade), dark, clear);
        Raylib.DrawRectangleGradientV((int)(left + fade), (int)top, (int)(right - left - 2 * fade), (int)fade, clear, dark);
        Raylib.DrawRectangleGradientV((int)(left + fade), (int)(bottom - fade), (int)(right - left - 2 * fade), (int)fade, dark, clear);
        // corners: colours given top-left, bottom-left, top-right, bottom-right; dark at the inner corner
        Raylib.DrawRectangleGradientEx(new Rectangle(left, top, fade, fade), clear, clear, clear, dark);
        Raylib.DrawRectangleGradientEx(new Rectangle(right - fade, top, fade, fade), clear, dark, clear, clear);
        Raylib.DrawRectangleGradientEx(new Rectangle(left, bottom - fade, fade, fade), clear, clear, dark, clear);
        Raylib.DrawRectangleGradientEx(new Rectangle(right - fade, bottom - fade, fade, fade), dark, clear, clear, clear);
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_glows);
        Raylib.UnloadRenderTexture(_map);
    }
}
