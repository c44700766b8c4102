using System.Numerics;
using System.Text;
using Leapwood.Platform;
using Raylib_cs;
using Image = Leapwood.Platform.Image;

namespace Leapwood.Desktop.Drawing;

/// <summary>
/// Draws the running scene. The world goes into a 640 x 360 picture (sprites in sorting-layer and
/// order, particles), which is scaled into the window's letterboxed rectangle through the vignette;
/// the canvases' widgets are drawn on top at the window's resolution so text stays sharp.
/// Nothing here allocates once the textures are loaded.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private enum Kind : byte { Sprite, Particles }

    private struct DrawItem
    {
        public int Layer;
        public int Order;
        public int Seq;
        public Kind Kind;
        public Component Component;
    }

    private static class ItemOrder
    {
        public static readonly Comparison<DrawItem> Compare = CompareItems;

        private static int CompareItems(DrawItem a, DrawItem b)
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }

    private readonly TextureCache _textures;
    private readonly VignetteShader _vignette;
    private RenderTexture2D _world;
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    private Particle[] _particles = new Particle[256];
    private byte[] _utf8 = new byte[256];
    private readonly Font _font;

    public Renderer(string? contentRoot, GameLog log)
    {
        _textures = new TextureCache(contentRoot, log);
        _vignette = new VignetteShader();
        if (!_vignette.IsValid) log.Warning("the vignette shader could not be built; the picture is drawn without it");
        _world = Raylib.LoadRenderTexture(Letterbox.PictureWidth, Letterbox.PictureHeight);
        Raylib.SetTextureFilter(_world.Texture, TextureFilter.Point);
        _font = Raylib.GetFontDefault();
    }

    /// <summary>Textured quads drawn into the world picture in the last frame, and their total area in
    /// picture pixels (the benchmark draws the same load with bare calls).</summary>
    public int WorldQuads { get; private set; }

    public double WorldQuadPixels { get; private set; }

    /// <summary>Textures loaded so far (one per sheet image).</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Draws a frame: call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Scene scene, PixelRect picture)
    {
        var camera = scene.FindFirst<Camera>();
        DrawWorld(scene, camera);

        Raylib.ClearBackground(Color.Black);
        var src = new Rectangle(0, 0, Letterbox.PictureWidth, -Letterbox.PictureHeight);
        var dst = new Rectangle(picture.X, picture.Y, picture.Width, picture.Height);
        var vignette = scene.FindFirst<PostProcessVolume>()?.Vignette;
        bool shade = vignette is not null && _vignette.IsValid && vignette.Intensity > 0f;
        if (shade) _vignette.Begin(vignette!);
        Raylib.DrawTexturePro(_world.Texture, src, dst, Vector2.Zero, 0f, Color.White);
        if (shade) VignetteShader.End();

        DrawCanvases(scene, picture);
    }

    // ---- world ----

    private void DrawWorld(Scene scene, Camera? camera)
    {
        Vector2 center = Vector2.Zero;
        float halfHeight = 7f;
        var background = new Rgba(40, 44, 52);
        if (camera is not null)
        {
            var p = camera.Transform.Position;
            center = new Vector2(p.X, p.Y);
            if (camera.OrthographicSize > 0.01f && float.IsFinite(camera.OrthographicSize)) halfHeight = camera.OrthographicSize;
            background = camera.Background;
        }
        float ppu = Letterbox.PictureHeight * 0.5f / halfHeight;

        Collect(scene);
        WorldQuads = 0;
        WorldQuadPixels = 0;
        Raylib.BeginTextureMode(_world);
        Raylib.ClearBackground(ToColor(background));
        for (int i = 0; i < _count; i++)
        {
            ref var item = ref _items[i];
            if (item.Kind == Kind.Sprite) DrawSprite((SpriteRenderer)item.Component, center, ppu);
            else DrawParticles((ParticleSystem)item.Component, center, ppu);
        }
        Raylib.EndTextureMode();
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    private void Collect(Scene scene)
    {
        var objects = scene.Objects;
        int seq = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (!comp.Enabled || comp.IsDestroyed) continue;
                if (comp is SpriteRenderer sr)
                {
                    if (sr.Sprite is null || IsUi(o)) continue;
                    Add(new DrawItem { Layer = sr.SortingLayer, Order = sr.Order, Seq = seq++, Kind = Kind.Sprite, Component = sr });
                }
                else if (comp is ParticleSystem ps)
                {
                    if (ps.ParticleCount == 0) continue;
                    Add(new DrawItem { Layer = int.MaxValue / 2, Order = 0, Seq = seq++, Kind = Kind.Particles, Component = ps });
                }
            }
        }
        _items.AsSpan(0, _count).Sort(ItemOrder.Compare);
    }

    private void Add(DrawItem item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    private static bool IsUi(SceneObject o) => o.FindInParents<Canvas>() is not null;

    private void DrawSprite(SpriteRenderer r, Vector2 center, float ppu)
    {
        var sprite = r.Sprite!;
        var t = r.Transform;
        var pos = t.Position;
        var scale = t.LossyScale;
        var tex = _textures.Get(sprite.TexturePath);
        bool flipX = (scale.X < 0) ^ r.FlipX;
        bool flipY = (scale.Y < 0) ^ r.FlipY;
        float w = sprite.Width / sprite.PixelsPerUnit * MathF.Abs(scale.X) * ppu;
        float h = sprite.Height / sprite.PixelsPerUnit * MathF.Abs(scale.Y) * ppu;
        if (w <= 0 || h <= 0 || !float.IsFinite(w + h)) return;
        var src = new Rectangle(sprite.X, sprite.Y, flipX ? -sprite.Width : sprite.Width, flipY ? -sprite.Height : sprite.Height);
        float px = MathF.Round(Letterbox.PictureWidth * 0.5f + (pos.X - center.X) * ppu);
        float py = MathF.Round(Letterbox.PictureHeight * 0.5f - (pos.Y - center.Y) * ppu);
        float pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        float pivotY = flipY ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;
        var origin = new Vector2(pivotX * w, (1f - pivotY) * h);
        Raylib.DrawTexturePro(tex, src, new Rectangle(px, py, w, h), origin, -t.Rotation, ToColor(r.Color));
        WorldQuads++;
        WorldQuadPixels += w * h;
    }

    private void DrawParticles(ParticleSystem ps, Vector2 center, float ppu)
    {
        if (_particles.Length < ps.MaxParticles) _particles = new Particle[Math.Max(ps.MaxParticles, _particles.Length * 2)];
        int n = ps.GetParticles(_particles);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particles[i];
            float size = MathF.Max(1f, p.Size * ppu);
            float px = Letterbox.PictureWidth * 0.5f + (p.Position.X - center.X) * ppu;
            float py = Letterbox.PictureHeight * 0.5f - (p.Position.Y - center.Y) * ppu;
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(px - size * 0.5f), MathF.Round(py - size * 0.5f), size, size), ToColor(p.Color));
        }
    }

    // ---- canvases ----

    private void DrawCanvases(Scene scene, PixelRect picture)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var canvas = o.Find<Canvas>();
            if (canvas is null || !canvas.Enabled || o.Parent?.FindInParents<Canvas>() is not null) continue;
            DrawWidgetTree(o, canvas, picture);
        }
    }

    private void DrawWidgetTree(SceneObject obj, Canvas canvas, PixelRect picture)
    {
        if (!obj.ActiveSelf) return;
        float factor = picture.Width / MathF.Max(1f, canvas.ReferenceResolution.X);
        var local = canvas.Transform.InverseTransformPoint(obj.Transform.Position);
        float sx = picture.X + local.X * factor;
        float sy = picture.Bottom - local.Y * factor;
        var image = obj.Find<Image>();
        if (image is not null && image.Enabled && image.Sprite is not null)
        {
            var button = obj.Find<Button>();
            var sprite = image.Sprite;
            if (button is not null && !button.Interactable && button.DisabledSprite is not null) sprite = button.DisabledSprite;
            DrawUiSprite(sprite, sx, sy, factor, obj.Transform.LossyScale, image.Color);
        }
        var label = obj.Find<TextLabel>();
        if (label is not null && label.IsShown) DrawLabel(label, sx, sy, factor);
        for (int c = 0; c < obj.ChildCount; c++) DrawWidgetTree(obj.GetChild(c), canvas, picture);
    }

    private void DrawUiSprite(Sprite sprite, float x, float y, float factor, Vector3 scale, Rgba color)
    {
        var tex = _textures.Get(sprite.TexturePath);
        float w = sprite.Width * MathF.Abs(scale.X) * factor;
        float h = sprite.Height * MathF.Abs(scale.Y) * factor;
        var src = new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(MathF.Round(x), MathF.Round(y), w, h), new Vector2(sprite.Pivot.X * w, (1f - sprite.Pivot.Y) * h), 0f, ToColor(color));
    }

    private void DrawLabel(TextLabel label, float x, float y, float factor)
    {
        string text = label.Text;
        if (string.IsNullOrEmpty(text)) return;
        int size = FontPixels(label.FontSize, factor);
        float spacing = size / 10f;
        int len = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < len) _utf8 = new byte[Math.Max(len, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
        {
            var measure = Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing);
            float left = label.Alignment switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x - measure.X,
                _ => x - measure.X * 0.5f,
            };
            var at = new Vector2(MathF.Round(left), MathF.Round(y - measure.Y * 0.5f));
            Raylib.DrawTextEx(_font, (sbyte*)p, at, size, spacing, ToColor(label.Color));
        }
    }

    /// <summary>Text size in window pixels: the built-in 10-pixel font scaled by a whole number, so its pixels stay square.</summary>
    public static int FontPixels(float fontSize, float factor)
    {
        float want = fontSize * factor;
        if (!float.IsFinite(want) || want <= 0) return 10;
        return Math.Max(1, (int)MathF.Round(want / 10f)) * 10;
    }

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Writes what is on the screen now (before the buffers swap) to a PNG file.</summary>
    public static bool SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(img, full);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        _textures.Dispose();
        _vignette.Dispose();
        Raylib.UnloadRenderTexture(_world);
    }
}
