using System.Numerics;
using System.Text;
using Leapwood.Platform;
using Raylib_cs;

namespace Leapwood.Desktop.Drawing;

/// <summary>
/// Draws the engine's frame draw list. The world goes into a 640 x 360 picture (sprites, tile and
/// image layers with their parallax, particles, in sorting-layer and order), which is scaled into the
/// letterboxed rectangle through the vignette shader; the canvases' widgets are drawn on top at the
/// window's resolution so text stays sharp, then the focus frame. Textures are loaded once per sheet
/// image with point filtering. Nothing here allocates once the textures are loaded.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    private const float HalfWidth = Letterbox.PictureWidth * 0.5f;
    private const float HalfHeight = Letterbox.PictureHeight * 0.5f;
    private static readonly Color FocusColor = new(255, 236, 120, 255);
    private static readonly Color FocusEdge = new(16, 12, 24, 255);
    private static readonly Color VersionColor = new(240, 244, 230, 190);

    private readonly TextureCache _textures;
    private readonly VignetteShader _vignette;
    private readonly LightPass _lights;
    private PixelFont? _pixelFont;
    private readonly Font _font;
    private RenderTexture2D _world;
    private Particle[] _particles = new Particle[256];
    private byte[] _utf8 = new byte[256];
    private Texture2D _white;

    public Renderer(string? contentRoot, GameLog log)
    {
        _textures = new TextureCache(contentRoot, log);
        _vignette = new VignetteShader();
        _lights = new LightPass();
        if (!_vignette.IsValid) log.Warning("the vignette shader could not be built; the picture is drawn without it");
        _world = Raylib.LoadRenderTexture(Letterbox.PictureWidth, Letterbox.PictureHeight);
        Raylib.SetTextureFilter(_world.Texture, TextureFilter.Point);
        _font = Raylib.GetFontDefault();
        var img = Raylib.GenImageColor(1, 1, Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Textured quads drawn into the world picture in the last frame, and their total area in
    /// picture pixels (the benchmark draws the same load with bare calls).</summary>
    public int WorldQuads { get; private set; }

    public double WorldQuadPixels { get; private set; }

    /// <summary>Quads drawn for the canvases in the last frame (images and glyphs), and their area in window pixels.</summary>
    public int UiQuads { get; private set; }

    public double UiQuadPixels { get; private set; }

    /// <summary>Lights drawn over the dark in the last frame.</summary>
    public int LightsDrawn => _lights.LightsDrawn;

    /// <summary>Takes what the loading thread prepared: the interface font and the first scene's decoded images.</summary>
    public void Adopt(Preload preload)
    {
        _pixelFont = preload.Font;
        _textures.Adopt(preload.Images);
    }

    /// <summary>Textures loaded so far (one per sheet image).</summary>
    public int TextureCount => _textures.Count;

    /// <summary>The image files of the textures loaded so far.</summary>
    public IEnumerable<string> TextureFiles => _textures.Files;

    /// <summary>The on-screen controls are hidden (the player uses keys or a pad).</summary>
    public bool HideOnScreenControls { get; set; }

    /// <summary>The mapping of the last frame's canvases onto the window (pointer positions go back through it).</summary>
    public UiMapping UiMapping { get; private set; }

    /// <summary>Draws a frame: call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine, PixelRect picture)
    {
        var list = RenderList.For(engine);
        list.Build();
        var view = list.View;
        // the first frame is shown as soon as it can be; the warming up starts with the next
        bool warming = !WarmedUp && _framesDrawn++ > 0;
        if (warming && _warmStep < WindowWarmStep) WarmUpStep();
        else if (warming && _warmStep == WarmSteps) _scanned = !_textures.ScanNext();
        DrawWorld(list, view);
        if (warming && _warmStep == WindowWarmStep) WarmUpStep();

        Raylib.ClearBackground(Color.Black);
        var src = new Rectangle(0, 0, Letterbox.PictureWidth, -Letterbox.PictureHeight);
        var dst = new Rectangle(picture.X, picture.Y, picture.Width, picture.Height);
        var vignette = list.Vignette;
        bool vignetted = vignette is not null && vignette.Intensity > 0f;
        bool shade = _vignette.IsValid && (vignetted || _lights.Ready);
        if (shade) _vignette.Begin(vignetted ? vignette : null, _lights.Ready ? _lights.Map : null);
        Raylib.DrawTexturePro(_world.Texture, src, dst, Vector2.Zero, 0f, Color.White);
        if (shade) VignetteShader.End();

        var map = new UiMapping(view.Pixels, picture);
        UiMapping = map;
        Raylib.BeginScissorMode(picture.X, picture.Y, picture.Width, picture.Height);
        DrawUi(list, map);
        if (list.HasFocus) DrawFocus(map.ToScreen(list.FocusRect), picture.Height / (float)Letterbox.PictureHeight);
        if (engine.Scenes.Active.BuildIndex == Leapwood.Game.GameNumbers.MainMenu) DrawVersion(picture, map.Scale);
        Raylib.EndScissorMode();
    }

    // ---- warming up ----

    private int _framesDrawn;
    private int _warmStep;
    private const int WindowWarmStep = 3;
    private const int WarmSteps = 4;

    /// <summary>
    /// Every way of drawing that a level uses has been used once. A graphics driver readies its code for
    /// each way (a blend mode, a shader, a target, a kind of texture) the first time it is used, which
    /// on a software driver costs milliseconds. The menu's frames use only some of them, so a level's
    /// first frame would pay for the others; instead the frames after the first each draw one more of
    /// them where nothing of it is seen: into the picture and the light map before they are cleared for
    /// the frame, onto the window before it is cleared.
    /// </summary>
    public bool WarmedUp => _warmStep >= WarmSteps && _scanned;

    // then one big picture a frame is read back for its see-through parts (see DrawAroundClear)
    private bool _scanned;

    private void WarmUpStep()
    {
        var one = new Rectangle(0, 0, 1, 1);
        switch (_warmStep++)
        {
            case 0:
                // every sheet, the plain rectangles of the water and the particles' white square
                Raylib.BeginTextureMode(_world);
                foreach (var tex in _textures.Loaded)
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 1, 1), one, Vector2.Zero, 0f, Color.White);
                Raylib.DrawRectangleRec(one, Color.White);
                Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 1, 1), one, Vector2.Zero, 0f, Color.White);
                Raylib.EndTextureMode();
                break;
            case 1:
                // glowing particles, and the light map multiplied in where the shader is missing
                Raylib.BeginTextureMode(_world);
                Raylib.BeginBlendMode(BlendMode.Additive);
                Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 1, 1), one, Vector2.Zero, 0f, Color.White);
                foreach (var tex in _textures.Loaded)
                {
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 1, 1), one, Vector2.Zero, 0f, Color.White);
                    break;
                }
                Raylib.EndBlendMode();
                Raylib.BeginBlendMode(BlendMode.Multiplied);
                Raylib.DrawTexturePro(_lights.Map, new Rectangle(0, 0, 1, 1), one, Vector2.Zero, 0f, Color.White);
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                break;
            case 2:
                _lights.WarmUp();
                break;
            case WindowWarmStep:
                // the picture through the shader, with and without a light map (the window is cleared next)
                if (!_vignette.IsValid) break;
                _vignette.Begin(null, _lights.Map);
                Raylib.DrawTexturePro(_world.Texture, new Rectangle(0, 0, 1, -1), one, Vector2.Zero, 0f, Color.White);
                VignetteShader.End();
                _vignette.Begin(null, null);
                Raylib.DrawTexturePro(_world.Texture, new Rectangle(0, 0, 1, -1), one, Vector2.Zero, 0f, Color.White);
                VignetteShader.End();
                Rlgl.DrawRenderBatchActive();
                break;
        }
    }

    // ---- world ----

    private void DrawWorld(RenderList list, in RenderView view)
    {
        var center = view.Center;
        float ppu = HalfHeight / view.HalfHeight;
        WorldQuads = 0;
        WorldQuadPixels = 0;
        _lights.Prepare(list, view);
        Raylib.BeginTextureMode(_world);
        Raylib.ClearBackground(ToColor(view.Background));
        var items = list.World;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            switch (d.Kind)
            {
                case WorldDrawKind.Sprite: DrawSprite(d, center, ppu); break;
                case WorldDrawKind.TileLayer: DrawTiles(d, center, ppu); break;
                case WorldDrawKind.ImageLayer: DrawImageLayer(d, center, ppu); break;
                case WorldDrawKind.Particles: DrawParticles(d, center, ppu); break;
                case WorldDrawKind.Liquid: DrawLiquid(d, center, ppu); break;
            }
        }
        if (!_vignette.IsValid) _lights.Apply();
        Raylib.EndTextureMode();
    }

    private static float PictureX(float worldX, Vector2 center, float ppu) => HalfWidth + (worldX - center.X) * ppu;

    private static float PictureY(float worldY, Vector2 center, float ppu) => HalfHeight - (worldY - center.Y) * ppu;

    private void Quad(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float rotation, Color tint)
    {
        Raylib.DrawTexturePro(tex, src, dst, origin, rotation, tint);
        WorldQuads++;
        WorldQuadPixels += dst.Width * dst.Height;
    }

    private void DrawSprite(in WorldDraw d, Vector2 center, float ppu)
    {
        var sprite = d.Sprite!;
        var tex = _textures.Get(sprite.TexturePath);
        float w = d.Size.X * ppu, h = d.Size.Y * ppu;
        var src = new Rectangle(sprite.X, sprite.Y, d.FlipX ? -sprite.Width : sprite.Width, d.FlipY ? -sprite.Height : sprite.Height);
        // a sprite on a simulated body is drawn between the body's last two physics steps, so it moves
        // smoothly whatever the frame rate
        var position = d.Position;
        float rotation = d.Rotation;
        var owner = d.Source.Owner;
        var body = owner.FindInParents<RigidBody>();
        if (body is not null && body.Interpolate && body.IsLive)
        {
            position += body.InterpolationOffset;
            if (ReferenceEquals(body.Owner, owner)) rotation = body.InterpolatedRotation;
        }
        float px = MathF.Round(PictureX(position.X, center, ppu));
        float py = MathF.Round(PictureY(position.Y, center, ppu));
        var origin = new Vector2(d.Pivot.X * w, (1f - d.Pivot.Y) * h);
        Quad(tex, src, new Rectangle(px, py, w, h), origin, -rotation, ToColor(d.Color));
    }

    private void DrawTiles(in WorldDraw d, Vector2 center, float ppu)
    {
        var layer = (TileLayerRenderer)d.Source;
        var set = layer.Tileset;
        if (set is null) return;
        var tex = _textures.Get(set.TexturePath);
        var tint = ToColor(d.Color);
        for (int r = d.FirstRow; r < d.FirstRow + d.Rows; r++)
        {
            // whole-pixel edges shared by neighbours, so tiles never leave seams
            float top = MathF.Round(PictureY(d.Position.Y - r * d.Size.Y, center, ppu));
            float bottom = MathF.Round(PictureY(d.Position.Y - (r + 1) * d.Size.Y, center, ppu));
            for (int c = d.FirstColumn; c < d.FirstColumn + d.Columns; c++)
            {
                uint cell = layer.CellAt(c, r);
                int index = TileCell.Index(cell);
                if (index < 0 || !set.TrySource(index, out int sx, out int sy)) continue;
                float left = MathF.Round(PictureX(d.Position.X + c * d.Size.X, center, ppu));
                float right = MathF.Round(PictureX(d.Position.X + (c + 1) * d.Size.X, center, ppu));
                float w = right - left, h = bottom - top;
                if (w <= 0 || h <= 0) continue;
                bool fx = (cell & TileCell.FlipX) != 0, fy = (cell & TileCell.FlipY) != 0;
                if ((cell & TileCell.FlipDiagonal) != 0)
                {
                    // the diagonal flip is a quarter turn of the vertically mirrored tile
                    var srcD = new Rectangle(sx, sy, fx ? -set.TileWidth : set.TileWidth, fy ? set.TileHeight : -set.TileHeight);
                    Quad(tex, srcD, new Rectangle(left + w * 0.5f, top + h * 0.5f, h, w), new Vector2(h * 0.5f, w * 0.5f), 90f, tint);
                    continue;
                }
                var src = new Rectangle(sx, sy, fx ? -set.TileWidth : set.TileWidth, fy ? -set.TileHeight : set.TileHeight);
                Quad(tex, src, new Rectangle(left, top, w, h), Vector2.Zero, 0f, tint);
            }
        }
    }

    private void DrawImageLayer(in WorldDraw d, Vector2 center, float ppu)
    {
        var sprite = d.Sprite!;
        var tex = _textures.Get(sprite.TexturePath);
        var tint = ToColor(d.Color);
        // a layer cut to a stretch of the level draws only between its edges, in picture pixels
        float clipL = float.IsFinite(d.ClipLeft) ? MathF.Round(PictureX(d.ClipLeft, center, ppu)) : float.NegativeInfinity;
        float clipR = float.IsFinite(d.ClipRight) ? MathF.Round(PictureX(d.ClipRight, center, ppu)) : float.PositiveInfinity;
        for (int j = d.FirstRow; j < d.FirstRow + d.Rows; j++)
        {
            float bottomWorld = d.Position.Y + j * d.Size.Y - d.Pivot.Y * d.Size.Y;
            float top = MathF.Round(PictureY(bottomWorld + d.Size.Y, center, ppu));
            float bottom = MathF.Round(PictureY(bottomWorld, center, ppu));
            for (int i = d.FirstColumn; i < d.FirstColumn + d.Columns; i++)
            {
                float leftWorld = d.Position.X + i * d.Size.X - d.Pivot.X * d.Size.X;
                float left = MathF.Round(PictureX(leftWorld, center, ppu));
                float right = MathF.Round(PictureX(leftWorld + d.Size.X, center, ppu));
                if (bottom <= top) continue;
                ClippedQuad(tex, sprite.X, sprite.Y, sprite.Width, sprite.Height, left, right, top, bottom - top, clipL, clipR, tint);
            }
        }
        if (!d.FillBelow) return;
        // the picture's bottom row of pixels, stretched from under the lowest copies to the bottom of the view
        float under = MathF.Round(PictureY(d.Position.Y + d.FirstRow * d.Size.Y - d.Pivot.Y * d.Size.Y, center, ppu));
        if (under >= Letterbox.PictureHeight) return;
        under = MathF.Max(0f, under);
        for (int i = d.FirstColumn; i < d.FirstColumn + d.Columns; i++)
        {
            float leftWorld = d.Position.X + i * d.Size.X - d.Pivot.X * d.Size.X;
            float left = MathF.Round(PictureX(leftWorld, center, ppu));
            float right = MathF.Round(PictureX(leftWorld + d.Size.X, center, ppu));
            ClippedQuad(tex, sprite.X, sprite.Y + sprite.Height - 1, sprite.Width, 1, left, right, under, Letterbox.PictureHeight - under, clipL, clipR, tint);
        }
    }

    /// <summary>One copy of a picture from <paramref name="left"/> to <paramref name="right"/>, with what lies
    /// outside <paramref name="clipL"/>..<paramref name="clipR"/> cut off (its source cut by the same share).</summary>
    private void ClippedQuad(Texture2D tex, float sx, float sy, float sw, float sh, float left, float right, float top, float height,
        float clipL, float clipR, Color tint)
    {
        if (right <= left) return;
        float l = MathF.Max(left, clipL), r = MathF.Min(right, clipR);
        if (r <= l) return;
        float k = sw / (right - left);
        var src = new Rectangle(sx + (l - left) * k, sy, (r - l) * k, sh);
        Quad(tex, src, new Rectangle(l, top, r - l, height), Vector2.Zero, 0f, tint);
    }

    private void DrawParticles(in WorldDraw d, Vector2 center, float ppu)
    {
        var ps = (ParticleSystem)d.Source;
        if (_particles.Length < ps.MaxParticles) _particles = new Particle[Math.Max(ps.MaxParticles, _particles.Length * 2)];
        int n = ps.GetParticles(_particles);
        var sprite = d.Sprite;
        var tex = sprite is null ? _white : _textures.Get(sprite.TexturePath);
        var src = sprite is null ? new Rectangle(0, 0, 1, 1) : new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        if (d.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particles[i];
            var world = ps.ToWorld(p.Position);
            float size = MathF.Max(1f, p.Size * ppu);
            float px = MathF.Round(PictureX(world.X, center, ppu) - size * 0.5f);
            float py = MathF.Round(PictureY(world.Y, center, ppu) - size * 0.5f);
            Quad(tex, src, new Rectangle(px, py, size, size), Vector2.Zero, 0f, ToColor(p.Color.Multiply(d.Color)));
        }
        if (d.Additive) Raylib.EndBlendMode();
    }

    /// <summary>The body as columns of two picture pixels, each up to its point of the moving surface, then the surface line.</summary>
    private void DrawLiquid(in WorldDraw d, Vector2 center, float ppu)
    {
        var liquid = (LiquidRenderer)d.Source;
        float left = MathF.Round(PictureX(d.Position.X, center, ppu));
        float right = MathF.Round(PictureX(d.Position.X + d.Size.X, center, ppu));
        float bottom = MathF.Round(PictureY(d.Position.Y - d.Size.Y, center, ppu));
        left = MathF.Max(left, 0f);
        right = MathF.Min(right, Letterbox.PictureWidth);
        var body = ToColor(d.Color);
        var line = ToColor(liquid.SurfaceColor);
        float thick = MathF.Max(1f, MathF.Round(liquid.SurfaceThickness * ppu));
        const float step = 2f;
        for (float x = left; x < right; x += step)
        {
            float w = MathF.Min(step, right - x);
            float worldX = center.X + (x + w * 0.5f - HalfWidth) / ppu;
            float top = MathF.Round(PictureY(d.Position.Y + liquid.SurfaceOffset(worldX, d.Time), center, ppu));
            if (bottom > top + thick) Raylib.DrawRectangleRec(new Rectangle(x, top + thick, w, bottom - top - thick), body);
            Raylib.DrawRectangleRec(new Rectangle(x, top, w, thick), line);
            WorldQuads += 2;
        }
    }

    // ---- canvases ----

    private void DrawUi(RenderList list, in UiMapping map)
    {
        UiQuads = 0;
        UiQuadPixels = 0;
        var items = list.Ui;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            if (HideOnScreenControls && IsOnScreenControl(d.Source)) continue;
            var rect = map.ToScreen(d.Rect);
            if (d.Kind == UiDrawKind.Image) DrawImage(d, rect);
            else if (d.Characters.Length > 0) DrawText(d.Characters.Span, rect, d.FontSize * map.Scale, d.Alignment, ToColor(d.Color));
        }
    }

    // the game's version in the main menu's bottom-right corner
    private void DrawVersion(PixelRect picture, float scale)
    {
        float line = (_pixelFont?.LineHeight ?? 10) * scale;
        float margin = MathF.Round(line * 0.8f);
        var rect = new RectF(picture.X, picture.Y + picture.Height - margin - line, picture.Width - margin, line);
        DrawText(GameInfo.MenuLabel, rect, line, TextAlign.Right, VersionColor);
    }

    private static bool IsOnScreenControl(Component c)
    {
        if (c.IsDestroyed) return false;
        return c.Owner.FindInParents<VirtualButtonControl>() is not null;
    }

    private void DrawImage(in UiDraw d, RectF rect)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var dst = new Rectangle(MathF.Round(rect.X), MathF.Round(rect.Y), MathF.Round(rect.Right) - MathF.Round(rect.X), MathF.Round(rect.YMax) - MathF.Round(rect.Y));
        var sprite = d.Sprite;
        if (sprite is null)
        {
            Raylib.DrawRectangleRec(dst, ToColor(d.Color));
            return;
        }
        var tex = _textures.Get(sprite.TexturePath);
        if (LeaveOutClear && _textures.ClearRowsOf(sprite.TexturePath) is { } clear && DrawAroundClear(tex, sprite, dst, ToColor(d.Color), clear)) return;
        UiQuad(tex, new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height), dst, ToColor(d.Color));
    }

    private ClearRows.Band[] _bands = new ClearRows.Band[64];

    /// <summary>Big interface pictures leave out their see-through middles (off: drawn whole, for comparison).</summary>
    internal bool LeaveOutClear { get; set; } = true;

    /// <summary>A big picture drawn at a whole scale in bands, leaving out the columns of each band that
    /// are see-through in all its rows (they would change no pixel). False when it is to be drawn whole.</summary>
    private bool DrawAroundClear(Texture2D tex, Sprite sprite, Rectangle dst, Color tint, ClearRows clear)
    {
        int sx = (int)sprite.X, sy = (int)sprite.Y, sw = (int)sprite.Width, sh = (int)sprite.Height;
        if (sx != sprite.X || sy != sprite.Y || sw != sprite.Width || sh != sprite.Height || sw <= 0 || sh <= 0) return false;
        // a whole scale keeps every band's edges on whole pixels, so each pixel takes the same texel as before
        float k = dst.Width / sw;
        if (k < 1 || k != MathF.Floor(k) || dst.Height != sh * k) return false;
        int n = clear.Bands(sx, sy, sw, sh, ref _bands);
        for (int b = 0; b < n; b++)
        {
            var band = _bands[b];
            float top = dst.Y + band.Top * k, height = (band.Bottom - band.Top) * k;
            int y = sy + band.Top, rows = band.Bottom - band.Top;
            if (band.ClearEnd <= band.ClearStart)
            {
                UiQuad(tex, new Rectangle(sx, y, sw, rows), new Rectangle(dst.X, top, dst.Width, height), tint);
                continue;
            }
            if (band.ClearStart > sx)
                UiQuad(tex, new Rectangle(sx, y, band.ClearStart - sx, rows), new Rectangle(dst.X, top, (band.ClearStart - sx) * k, height), tint);
            if (band.ClearEnd < sx + sw)
                UiQuad(tex, new Rectangle(band.ClearEnd, y, sx + sw - band.ClearEnd, rows), new Rectangle(dst.X + (band.ClearEnd - sx) * k, top, (sx + sw - band.ClearEnd) * k, height), tint);
        }
        return true;
    }

    private void DrawText(ReadOnlySpan<char> text, RectF rect, float pixels, TextAlign align, Color color)
    {
        if (text.Length == 0) return;
        if (_pixelFont is not null && _pixelFont.Covers(text))
        {
            float k = FitSteps(FontSteps(pixels, _pixelFont.LineHeight), _pixelFont.Measure(text), _pixelFont.LineHeight, rect);
            float width = _pixelFont.Measure(text) * k;
            float x = MathF.Round(AlignedLeft(rect, width, align));
            float y = MathF.Round(rect.Y + rect.Height * 0.5f - _pixelFont.LineHeight * k * 0.5f);
            var tex = _textures.Get(_pixelFont.TexturePath);
            for (int i = 0; i < text.Length; i++)
            {
                var g = _pixelFont.GlyphAt(text, i)!.Value;
                if (g.Height > 0)
                {
                    float gy = y + (_pixelFont.LineHeight - g.Height) * k;
                    UiQuad(tex, new Rectangle(g.X, g.Y, g.Width, g.Height), new Rectangle(x, gy, g.Width * k, g.Height * k), color);
                }
                x += g.Width * k;
            }
            return;
        }
        int size = FontPixels(pixels);
        float spacing = size / 10f;
        int len = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < len) _utf8 = new byte[Math.Max(len, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
        {
            var measure = Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing);
            var at = new Vector2(MathF.Round(AlignedLeft(rect, measure.X, align)), MathF.Round(rect.Y + rect.Height * 0.5f - measure.Y * 0.5f));
            Raylib.DrawTextEx(_font, (sbyte*)p, at, size, spacing, color);
        }
    }

    private void UiQuad(Texture2D tex, Rectangle src, Rectangle dst, Color tint)
    {
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
        UiQuads++;
        UiQuadPixels += dst.Width * dst.Height;
    }

    private static float AlignedLeft(RectF rect, float width, TextAlign align) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.Right - width,
        _ => rect.X + rect.Width * 0.5f - width * 0.5f,
    };

    // a bright frame between two dark edges, so it stands out on light and dark buttons and scenery
    // alike; its width follows the picture's pixels (unit: window pixels per picture pixel)
    private static void DrawFocus(RectF rect, float unit)
    {
        float t = MathF.Max(2f, MathF.Round(2f * unit));
        float e = MathF.Max(1f, MathF.Round(unit));
        Raylib.DrawRectangleLinesEx(Grown(rect, t + e), e, FocusEdge);
        Raylib.DrawRectangleLinesEx(Grown(rect, t), t, FocusColor);
        Raylib.DrawRectangleLinesEx(Grown(rect, 0), e, FocusEdge);
    }

    private static Rectangle Grown(RectF rect, float by) =>
        new(MathF.Round(rect.X - by), MathF.Round(rect.Y - by), MathF.Round(rect.Width + 2 * by), MathF.Round(rect.Height + 2 * by));

    /// <summary>
    /// How many times the interface font is drawn at its own size for a wanted text height: whole
    /// steps, or a half where the wanted height is nearer half the font's (its glyphs are drawn at
    /// twice their design, so half of them is still crisp, pixel for pixel). On a 1x window the labels
    /// thus keep the size they were laid out for instead of doubling out of their buttons.
    /// </summary>
    public static float FontSteps(float pixels, int lineHeight)
    {
        if (float.IsFinite(pixels) && pixels > 0 && lineHeight > 0 && pixels / lineHeight < 0.75f) return 0.5f;
        return WholeSteps(pixels, lineHeight);
    }

    /// <summary>The steps of a text, lowered until the text fits its rectangle (down to a half): the
    /// rounding to whole pixels must not push a label out of its button or panel.</summary>
    public static float FitSteps(float steps, float width, float lineHeight, RectF rect)
    {
        float k = Math.Max(0.5f, steps);
        bool wide = rect.Width > 0, tall = rect.Height > 0;
        bool TooBig(float s) => (wide && width * s > rect.Width + 0.5f) || (tall && lineHeight * s > rect.Height + 0.5f);
        while (k > 1 && TooBig(k)) k--;
        if (k == 1 && TooBig(1)) k = 0.5f;
        return k;
    }

    /// <summary>A whole multiple of a font's own height nearest to the wanted size (at least once).</summary>
    public static int WholeSteps(float pixels, int lineHeight)
    {
        if (!float.IsFinite(pixels) || pixels <= 0 || lineHeight <= 0) return 1;
        return Math.Max(1, (int)MathF.Round(pixels / lineHeight));
    }

    /// <summary>Text size in window pixels for the built-in 10-pixel font: whole steps, so its pixels stay square.</summary>
    public static int FontPixels(float pixels) => WholeSteps(pixels, 10) * 10;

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
        _lights.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadRenderTexture(_world);
    }
}
