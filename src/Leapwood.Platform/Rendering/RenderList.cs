using System.Numerics;

namespace Leapwood.Platform;

/// <summary>What a world draw item draws.</summary>
public enum WorldDrawKind
{
    /// <summary>A <see cref="SpriteRenderer"/>: one sprite.</summary>
    Sprite,
    /// <summary>A <see cref="TileLayerRenderer"/>: the visible cells of a tile grid.</summary>
    TileLayer,
    /// <summary>An <see cref="ImageLayerRenderer"/>: one picture, or copies of it side by side.</summary>
    ImageLayer,
    /// <summary>A <see cref="ParticleSystem"/>: its live particles (copy them out with <see cref="ParticleSystem.GetParticles"/>).</summary>
    Particles,
    /// <summary>A <see cref="LiquidRenderer"/>: a body of water or lava with a moving surface line.</summary>
    Liquid,
}

/// <summary>One light of the frame, in world units: what the light pass adds to the dark.</summary>
public struct LightDraw
{
    public Light Source;
    public Vector2 Position;
    public float Radius;
    public Rgba Color;
    public float Intensity;
    public float SoftEdge;
}

/// <summary>One dark area of the frame: its rectangle in world units (bottom-left corner, y up).</summary>
public struct DarkDraw
{
    public DarkArea Source;
    public RectF Rect;
    public float Darkness;
    public Rgba Color;
    public float Fade;
}

/// <summary>
/// One thing to draw in the world, in world units (y upwards). Which fields apply depends on
/// <see cref="Kind"/>:
/// <list type="bullet">
/// <item>Sprite: <see cref="Sprite"/> with its pivot at <see cref="Position"/>, <see cref="Size"/> in
///   world units, turned by <see cref="Rotation"/> degrees counter-clockwise about the pivot, mirrored by
///   <see cref="FlipX"/> and <see cref="FlipY"/> (<see cref="Pivot"/> is the pivot with the mirroring
///   applied), tinted by <see cref="Color"/>.</item>
/// <item>TileLayer: cell (c, r) of <see cref="Source"/>'s grid has its top-left corner at
///   <see cref="Position"/> + (c × Size.X, −r × Size.Y); draw columns <see cref="FirstColumn"/> up to
///   FirstColumn + <see cref="Columns"/> and rows <see cref="FirstRow"/> up to FirstRow + <see cref="Rows"/>
///   (the cells come from <see cref="TileLayerRenderer.CellAt"/>), tinted by <see cref="Color"/>.</item>
/// <item>ImageLayer: copy (i, j) of <see cref="Sprite"/> has its pivot at <see cref="Position"/> +
///   (i × Size.X, j × Size.Y), for i from FirstColumn for Columns copies and j from FirstRow for Rows copies;
///   with <see cref="FillBelow"/> the sprite's bottom row of pixels is stretched from under copy row
///   FirstRow down to the bottom of the view; nothing of it is drawn left of <see cref="ClipLeft"/> or
///   right of <see cref="ClipRight"/>.</item>
/// <item>Particles: <see cref="Sprite"/> (null: plain squares) per live particle, <see cref="Additive"/> blending.</item>
/// <item>Liquid: the body's top-left corner (its resting surface) at <see cref="Position"/>, <see cref="Size"/> in
///   world units, body colour <see cref="Color"/>; the surface's colour, waves and time come from the
///   <see cref="LiquidRenderer"/> and <see cref="Time"/>.</item>
/// </list>
/// </summary>
public struct WorldDraw
{
    public WorldDrawKind Kind;
    public Component Source;
    public int SortingLayer;
    public int Order;
    public Sprite? Sprite;
    public Rgba Color;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Pivot;
    public float Rotation;
    public bool FlipX;
    public bool FlipY;
    public int FirstColumn;
    public int FirstRow;
    public int Columns;
    public int Rows;
    public bool Additive;
    /// <summary>An image layer's bottom row continues down to the bottom of the view.</summary>
    public bool FillBelow;
    /// <summary>An image layer is drawn only between these world x (infinite when it is not cut).</summary>
    public float ClipLeft, ClipRight;
    /// <summary>Seconds of scaled game time, for what moves by itself (a liquid's waves).</summary>
    public double Time;
}

/// <summary>What a UI draw item draws.</summary>
public enum UiDrawKind
{
    /// <summary>An <see cref="Image"/>: its sprite stretched over the rectangle, or a plain rectangle without one.</summary>
    Image,
    /// <summary>A <see cref="TextLabel"/>: its text in the rectangle, aligned, vertically centred.</summary>
    Text,
}

/// <summary>One widget to draw, in window pixels (top-left corner, y downwards).</summary>
public struct UiDraw
{
    public UiDrawKind Kind;
    public Component Source;
    public RectF Rect;
    /// <summary>The sprite to show (already the pressed or disabled one where the button has it).</summary>
    public Sprite? Sprite;
    /// <summary>The colour with the look's tint applied.</summary>
    public Rgba Color;
    /// <summary>A label's characters (its own buffer: read them in the frame they were listed).</summary>
    public ReadOnlyMemory<char> Characters;
    /// <summary>The label's text as a string (made on each read; drawing uses <see cref="Characters"/>).</summary>
    public readonly string? Text => Kind == UiDrawKind.Text ? Characters.ToString() : null;
    /// <summary>Line height in pixels.</summary>
    public float FontSize;
    public TextAlign Alignment;
    public UiLook Look;
    /// <summary>The widget belongs to the focused button.</summary>
    public bool Focused;
}

/// <summary>The view the world is drawn with this frame.</summary>
public struct RenderView
{
    /// <summary>A live game camera gave the view (otherwise the last one is kept).</summary>
    public bool HasCamera;
    public Vector2 Center;
    /// <summary>Half the visible height in world units.</summary>
    public float HalfHeight;
    /// <summary>Width over height.</summary>
    public float Aspect;
    public ViewRect Viewport;
    /// <summary>The viewport in window pixels; outside it are the bars of the 16:9 picture.</summary>
    public RectF Pixels;
    public Rgba Background;

    /// <summary>Window pixels per world unit.</summary>
    public readonly float PixelsPerUnit => Pixels.Height / (2f * HalfHeight);

    /// <summary>The visible world area.</summary>
    public readonly RectF Visible => new(Center.X - HalfHeight * Aspect, Center.Y - HalfHeight, 2f * HalfHeight * Aspect, 2f * HalfHeight);

    /// <summary>A world point in window pixels.</summary>
    public readonly Vector2 WorldToScreen(Vector2 world)
    {
        float k = PixelsPerUnit;
        return new Vector2(Pixels.X + Pixels.Width * 0.5f + (world.X - Center.X) * k, Pixels.Y + Pixels.Height * 0.5f - (world.Y - Center.Y) * k);
    }
}

/// <summary>
/// The frame's draw list, per engine, for the front end: call <see cref="Build"/> after each frame,
/// then draw <see cref="World"/> in order with <see cref="View"/>, darken the <see cref="DarkAreas"/>
/// except where the <see cref="Lights"/> shine, the vignette, then <see cref="Ui"/> in order and the focus
/// frame. Lights and dark areas outside the view are left out. World items are sorted by sorting layer, then order, then place in the
/// scene's hierarchy; items outside the view are left out. UI items come canvas by canvas (sort order),
/// each canvas in hierarchy order (parents first; an object's image before its text).
/// Building reuses its buffers: no allocation once they have grown to the scene's size.
/// </summary>
public sealed class RenderList
{
    private readonly Engine _engine;
    private WorldDraw[] _items = new WorldDraw[256];
    private WorldDraw[] _sorted = new WorldDraw[256];
    private ulong[] _keys = new ulong[256];
    private int _worldCount;
    private LightDraw[] _lights = new LightDraw[64];
    private int _lightCount;
    private int _lastLightCount;
    private DarkDraw[] _darks = new DarkDraw[8];
    private int _darkCount;
    private int _lastDarkCount;
    private UiDraw[] _ui = new UiDraw[128];
    private int _uiCount;
    private readonly List<Canvas> _canvases = new();
    private readonly UiEmitter _emitter;
    private RenderView _view;
    private RectF _cull;
    private double _time;

    private RenderList(Engine engine)
    {
        _engine = engine;
        _emitter = new UiEmitter(this);
        _view = new RenderView { Center = Vector2.Zero, HalfHeight = 7f, Aspect = 16f / 9f, Viewport = ViewRect.Full, Background = new Rgba(40, 44, 52) };
    }

    /// <summary>The engine's draw list, installed on first use.</summary>
    public static RenderList For(Engine engine)
    {
        var s = engine.Service<RenderList>();
        if (s is null)
        {
            s = new RenderList(engine);
            engine.SetService(s);
        }
        return s;
    }

    public RenderView View => _view;

    public ReadOnlySpan<WorldDraw> World => new(_sorted, 0, _worldCount);

    public ReadOnlySpan<UiDraw> Ui => new(_ui, 0, _uiCount);

    /// <summary>The lights in view (at least partly).</summary>
    public ReadOnlySpan<LightDraw> Lights => new(_lights, 0, _lightCount);

    /// <summary>The dark areas in view (at least partly).</summary>
    public ReadOnlySpan<DarkDraw> DarkAreas => new(_darks, 0, _darkCount);

    /// <summary>The vignette of the first live post-processing volume, or null.</summary>
    public Vignette? Vignette { get; private set; }

    /// <summary>The focused button is on a shown canvas; <see cref="FocusRect"/> is its rectangle in pixels.</summary>
    public bool HasFocus { get; private set; }

    public RectF FocusRect { get; private set; }

    /// <summary>Collects what the running scene shows now.</summary>
    public void Build()
    {
        var screen = _engine.ScreenSize;
        var cameras = CameraSystem.For(_engine);
        var cam = cameras.Main;
        _view.Viewport = cameras.Viewport;
        if (cam is not null)
        {
            _view.HasCamera = true;
            _view.Center = cam.Center;
            _view.HalfHeight = cam.HalfHeight;
            _view.Background = cam.Background;
        }
        else
        {
            _view.HasCamera = false;
        }
        var vpx = _view.Viewport.ToPixels(screen);
        _view.Aspect = vpx.Width > 0 && vpx.Height > 0 ? vpx.Width / vpx.Height : 16f / 9f;
        _view.Pixels = _view.Viewport.ToPixels(screen);
        _cull = _view.Visible;

        var scene = _engine.Scenes.Active;
        _worldCount = 0;
        _lightCount = 0;
        _darkCount = 0;
        _time = _engine.Time.ScaledTime;
        Vignette = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectWorld(roots[i]);
        SortWorld();
        if (_lastLightCount > _lightCount) Array.Clear(_lights, _lightCount, _lastLightCount - _lightCount);
        _lastLightCount = _lightCount;
        if (_lastDarkCount > _darkCount) Array.Clear(_darks, _darkCount, _lastDarkCount - _darkCount);
        _lastDarkCount = _darkCount;

        _uiCount = 0;
        HasFocus = false;
        FocusRect = default;
        var ui = _engine.Service<UiSystem>();
        _emitter.Focused = ui?.FocusedButton;
        UiLayout.CollectCanvases(scene, _canvases);
        var viewport = _view.Viewport;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            _emitter.Area = UiLayout.Area(c, screen, viewport);
            UiLayout.Walk(c, _emitter.Area.Size, _emitter);
        }
        _emitter.Focused = null;
        if (_lastUiCount > _uiCount) Array.Clear(_ui, _uiCount, _lastUiCount - _uiCount);
        _lastUiCount = _uiCount;
    }

    // ---- world ----

    private void CollectWorld(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case SpriteRenderer sr:
                    AddSprite(sr);
                    break;
                case TileLayerRenderer tl:
                    AddTileLayer(tl);
                    break;
                case ImageLayerRenderer il:
                    AddImageLayer(il);
                    break;
                case ParticleSystem ps:
                    AddParticles(obj, ps);
                    break;
                case LiquidRenderer lr:
                    AddLiquid(lr);
                    break;
                case Light light:
                    AddLight(light);
                    break;
                case DarkArea dark:
                    AddDark(dark);
                    break;
                case PostProcessingVolume v when Vignette is null && v.Vignette is not null:
                    Vignette = v.Vignette;
                    break;
            }
        }
        for (int i = 0; i < obj.ChildCount; i++) CollectWorld(obj.GetChild(i));
    }

    private ref WorldDraw Next(WorldDrawKind kind, Component source, int layer, int order)
    {
        if (_worldCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _sorted, _items.Length);
            Array.Resize(ref _keys, _items.Length);
        }
        ref var d = ref _items[_worldCount];
        d = default;
        d.Kind = kind;
        d.Source = source;
        d.SortingLayer = layer;
        d.Order = order;
        d.Color = Rgba.White;
        _keys[_worldCount] = Key(layer, order, _worldCount);
        _worldCount++;
        return ref d;
    }

    private static ulong Key(int layer, int order, int seq)
    {
        ulong l = (ulong)(Math.Clamp(layer, short.MinValue, short.MaxValue) + 32768);
        ulong o = (ulong)(Math.Clamp(order, short.MinValue, short.MaxValue) + 32768);
        return (l << 48) | (o << 32) | (uint)seq;
    }

    private void SortWorld()
    {
        Array.Sort(_keys, 0, _worldCount);
        for (int i = 0; i < _worldCount; i++) _sorted[i] = _items[(int)(uint)_keys[i]];
        // keep no references from earlier, longer frames alive
        if (_lastWorldCount > _worldCount)
        {
            Array.Clear(_sorted, _worldCount, _lastWorldCount - _worldCount);
            Array.Clear(_items, _worldCount, _lastWorldCount - _worldCount);
        }
        _lastWorldCount = _worldCount;
    }

    private int _lastWorldCount;
    private int _lastUiCount;

    private void AddSprite(SpriteRenderer sr)
    {
        var sprite = sr.Sprite;
        if (sprite is null || sprite.PixelsPerUnit <= 0) return;
        var t = sr.Transform;
        var scale = t.LossyScale;
        var size = sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (size.X <= 0 || size.Y <= 0) return;
        var p3 = t.Position;
        var pos = new Vector2(p3.X, p3.Y);
        bool fx = sr.FlipX ^ (scale.X < 0), fy = sr.FlipY ^ (scale.Y < 0);
        var pivot = sprite.Pivot;
        if (fx) pivot.X = 1f - pivot.X;
        if (fy) pivot.Y = 1f - pivot.Y;
        // bounding circle around the pivot, whatever the rotation
        float rx = MathF.Max(pivot.X, 1f - pivot.X) * size.X, ry = MathF.Max(pivot.Y, 1f - pivot.Y) * size.Y;
        float radius = MathF.Sqrt(rx * rx + ry * ry);
        if (pos.X + radius < _cull.X || pos.X - radius > _cull.Right || pos.Y + radius < _cull.Y || pos.Y - radius > _cull.YMax) return;
        ref var d = ref Next(WorldDrawKind.Sprite, sr, sr.SortingLayer, sr.Order);
        d.Sprite = sprite;
        d.Color = sr.Color;
        d.Position = pos;
        d.Size = size;
        d.Pivot = pivot;
        d.Rotation = t.Rotation;
        d.FlipX = fx;
        d.FlipY = fy;
        d.Columns = d.Rows = 1;
    }

    private void AddTileLayer(TileLayerRenderer tl)
    {
        var set = tl.Tileset;
        if (set is null || tl.Width <= 0 || tl.Height <= 0) return;
        var tile = set.TileWorldSize;
        var origin = tl.DrawOrigin(_view.Center);
        int c0 = (int)MathF.Floor((_cull.X - origin.X) / tile.X);
        int c1 = (int)MathF.Ceiling((_cull.Right - origin.X) / tile.X);
        int r0 = (int)MathF.Floor((origin.Y - _cull.YMax) / tile.Y);
        int r1 = (int)MathF.Ceiling((origin.Y - _cull.Y) / tile.Y);
        if (!tl.RepeatX)
        {
            c0 = Math.Max(c0, 0);
            c1 = Math.Min(c1, tl.Width);
        }
        r0 = Math.Max(r0, 0);
        r1 = Math.Min(r1, tl.Height);
        if (c1 <= c0 || r1 <= r0) return;
        ref var d = ref Next(WorldDrawKind.TileLayer, tl, tl.SortingLayer, tl.Order);
        d.Color = tl.Color;
        d.Position = origin;
        d.Size = tile;
        d.FirstColumn = c0;
        d.Columns = c1 - c0;
        d.FirstRow = r0;
        d.Rows = r1 - r0;
    }

    private void AddImageLayer(ImageLayerRenderer il)
    {
        var sprite = il.Sprite;
        if (sprite is null || sprite.PixelsPerUnit <= 0) return;
        var scale = il.Transform.LossyScale;
        var size = sprite.WorldSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (size.X <= 0 || size.Y <= 0) return;
        var pos = il.DrawPosition(_view.Center);
        var pivot = sprite.Pivot;
        float left = pos.X - pivot.X * size.X, bottom = pos.Y - pivot.Y * size.Y;
        // what of the view the layer may cover, sideways
        float from = MathF.Max(_cull.X, il.ClipLeft), to = MathF.Min(_cull.Right, il.ClipRight);
        if (!(to > from)) return;
        int i0 = 0, i1 = 1, j0 = 0, j1 = 1;
        if (il.RepeatX)
        {
            i0 = (int)MathF.Floor((from - left) / size.X);
            i1 = (int)MathF.Ceiling((to - left) / size.X);
        }
        else if (left > to || left + size.X < from) return;
        if (il.RepeatY)
        {
            j0 = (int)MathF.Floor((_cull.Y - bottom) / size.Y);
            j1 = (int)MathF.Ceiling((_cull.YMax - bottom) / size.Y);
        }
        else if (bottom + size.Y < _cull.Y || (bottom > _cull.YMax && !il.FillBelow)) return;
        if (i1 <= i0 || j1 <= j0) return;
        ref var d = ref Next(WorldDrawKind.ImageLayer, il, il.SortingLayer, il.Order);
        d.FillBelow = il.FillBelow && !il.RepeatY;
        d.ClipLeft = il.ClipLeft;
        d.ClipRight = il.ClipRight;
        d.Sprite = sprite;
        d.Color = il.Color;
        d.Position = pos;
        d.Size = size;
        d.Pivot = pivot;
        d.FirstColumn = i0;
        d.Columns = i1 - i0;
        d.FirstRow = j0;
        d.Rows = j1 - j0;
    }

    private void AddParticles(SceneObject obj, ParticleSystem ps)
    {
        if (ps.ParticleCount <= 0) return;
        var look = obj.Find<ParticleRenderer>();
        if (look is not null && !look.Enabled) return;
        ref var d = ref Next(WorldDrawKind.Particles, ps, look?.SortingLayer ?? SortingLayers.Effects, look?.Order ?? 0);
        d.Sprite = look?.Sprite;
        d.Additive = look?.Additive ?? false;
        var p = ps.Transform.Position;
        d.Position = new Vector2(p.X, p.Y);
    }

    private void AddLiquid(LiquidRenderer lr)
    {
        var scale = lr.Transform.LossyScale;
        var size = lr.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (!(size.X > 0) || !(size.Y > 0)) return;
        var p3 = lr.Transform.Position;
        float wave = MathF.Abs(lr.WaveHeight) + lr.SurfaceThickness;
        if (p3.X > _cull.Right || p3.X + size.X < _cull.X || p3.Y - size.Y > _cull.YMax || p3.Y + wave < _cull.Y) return;
        ref var d = ref Next(WorldDrawKind.Liquid, lr, lr.SortingLayer, lr.Order);
        d.Position = new Vector2(p3.X, p3.Y);
        d.Size = size;
        d.Color = lr.Color;
        d.Time = _time;
    }

    private void AddLight(Light light)
    {
        float radius = light.Radius * MathF.Abs(light.Transform.LossyScale.Y);
        if (!(radius > 0) || !(light.Intensity > 0)) return;
        var p3 = light.Transform.Position;
        if (p3.X + radius < _cull.X || p3.X - radius > _cull.Right || p3.Y + radius < _cull.Y || p3.Y - radius > _cull.YMax) return;
        if (_lightCount == _lights.Length) Array.Resize(ref _lights, _lights.Length * 2);
        ref var d = ref _lights[_lightCount++];
        d.Source = light;
        d.Position = new Vector2(p3.X, p3.Y);
        d.Radius = radius;
        d.Color = light.Color;
        d.Intensity = Math.Clamp(light.Intensity, 0f, 1f);
        d.SoftEdge = Math.Clamp(light.SoftEdge, 0f, 1f);
    }

    private void AddDark(DarkArea dark)
    {
        if (!(dark.Darkness > 0)) return;
        var r = dark.WorldRect;
        if (!(r.Width > 0) || !(r.Height > 0) || !r.Overlaps(_cull)) return;
        if (_darkCount == _darks.Length) Array.Resize(ref _darks, _darks.Length * 2);
        ref var d = ref _darks[_darkCount++];
        d.Source = dark;
        d.Rect = r;
        d.Darkness = Math.Clamp(dark.Darkness, 0f, 1f);
        d.Color = dark.Color;
        d.Fade = MathF.Max(0f, dark.Fade);
    }

    // ---- UI ----

    private ref UiDraw NextUi()
    {
        if (_uiCount == _ui.Length) Array.Resize(ref _ui, _ui.Length * 2);
        ref var d = ref _ui[_uiCount++];
        d = default;
        return ref d;
    }

    private sealed class UiEmitter : IUiVisitor
    {
        private readonly RenderList _list;
        public CanvasArea Area;
        public Button? Focused;

        public UiEmitter(RenderList list) => _list = list;

        public void Visit(SceneObject obj, in RectF rect, Vector2 scale)
        {
            Image? image = null;
            TextLabel? label = null;
            Button? button = null;
            VirtualButtonControl? control = null;
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    case Image im when image is null: image = im; break;
                    case TextLabel tl when label is null: label = tl; break;
                    case Button b when button is null: button = b; break;
                    case VirtualButtonControl v when control is null: control = v; break;
                }
            }
            if (image is null && label is null && button is null) return;
            var px = Area.ToScreen(rect);
            bool focused = button is not null && ReferenceEquals(button, Focused);
            if (focused)
            {
                _list.HasFocus = true;
                _list.FocusRect = px;
            }
            var look = button?.Look ?? control?.Look ?? UiLook.Normal;
            if (image is not null)
            {
                ref var d = ref _list.NextUi();
                d.Kind = UiDrawKind.Image;
                d.Source = image;
                d.Rect = px;
                d.Look = look;
                d.Focused = focused;
                d.Sprite = image.Sprite;
                d.Color = image.Color;
                Sprite? special = null;
                Rgba tint = Rgba.White;
                if (button is not null && look == UiLook.Disabled) { special = button.DisabledSprite; tint = button.DisabledTint; }
                else if (button is not null && look == UiLook.Pressed) { special = button.PressedSprite; tint = button.PressedTint; }
                else if (control is not null && look == UiLook.Pressed) { special = control.HeldSprite; tint = control.HeldTint; }
                if (look != UiLook.Normal)
                {
                    if (special is not null) d.Sprite = special;
                    else d.Color = image.Color.Multiply(tint);
                }
            }
            if (label is not null && label.Characters.Length > 0)
            {
                ref var d = ref _list.NextUi();
                d.Kind = UiDrawKind.Text;
                d.Source = label;
                d.Rect = px;
                d.Characters = label.Characters;
                d.FontSize = label.FontSize * Area.Factor * scale.Y;
                d.Alignment = label.Alignment;
                d.Color = look == UiLook.Disabled && button is not null ? label.Color.Multiply(button.DisabledTint) : label.Color;
                d.Look = look;
                d.Focused = focused;
            }
        }
    }
}
