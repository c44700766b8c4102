using System.Numerics;

namespace Leapwood.Platform;

/// <summary>Where a widget hangs on its parent's rectangle.</summary>
public enum UiAnchor
{
    BottomLeft,
    Bottom,
    BottomRight,
    Left,
    Center,
    Right,
    TopLeft,
    Top,
    TopRight,
    /// <summary>Covers the parent's rectangle; <see cref="UiRect.Size"/> is added to the parent's size
    /// (0 covers it exactly, negative values leave a margin).</summary>
    Stretch,
}

/// <summary>
/// The rectangle of a widget on its canvas, in canvas units with y upwards. The widget's local
/// position is the offset of its pivot from its anchor point on the parent's rectangle (for an object
/// right under the canvas, the canvas's own rectangle, whose bottom-left corner is (0, 0)).
/// The object's local scale scales its size and its children's offsets; rotation does not apply.
/// <para>Objects without one: a plain group (no image, label, button or control) covers its parent's
/// rectangle moved by its local position, so its children anchor as if it were not there; a widget
/// is a point at its local position from the parent's bottom-left corner: its image shows the sprite
/// at one canvas unit per sprite pixel around that point (by the sprite's pivot), its text is aligned
/// at that point, and its children hang on that point.</para>
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>Width and height in canvas units (added to the parent's size when stretched).</summary>
    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>The point of the rectangle that sits at the position, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public UiAnchor Anchor { get; set; } = UiAnchor.BottomLeft;

    /// <summary>The anchor's point on a rectangle, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public static Vector2 AnchorPoint(UiAnchor anchor, Vector2 pivot) => anchor switch
    {
        UiAnchor.BottomLeft => new(0f, 0f),
        UiAnchor.Bottom => new(0.5f, 0f),
        UiAnchor.BottomRight => new(1f, 0f),
        UiAnchor.Left => new(0f, 0.5f),
        UiAnchor.Center => new(0.5f, 0.5f),
        UiAnchor.Right => new(1f, 0.5f),
        UiAnchor.TopLeft => new(0f, 1f),
        UiAnchor.Top => new(0.5f, 1f),
        UiAnchor.TopRight => new(1f, 1f),
        _ => pivot,
    };
}

/// <summary>
/// Where a canvas lies on the window: its rectangle in window pixels (the game camera's viewport),
/// the pixels per canvas unit, and its size in canvas units (the reference resolution, grown on one
/// axis when the viewport is not of the same shape, so that anchored corners stay in the corners).
/// </summary>
public readonly record struct CanvasArea(RectF Pixels, float Factor, Vector2 Size)
{
    /// <summary>A canvas rectangle (bottom-left corner, y upwards) in window pixels (top-left corner, y downwards).</summary>
    public RectF ToScreen(in RectF r) =>
        new(Pixels.X + r.X * Factor, Pixels.Y + Pixels.Height - (r.Y + r.Height) * Factor, r.Width * Factor, r.Height * Factor);

    public Vector2 ToScreen(Vector2 canvasPoint) => new(Pixels.X + canvasPoint.X * Factor, Pixels.Y + Pixels.Height - canvasPoint.Y * Factor);

    /// <summary>A window pixel as a canvas point.</summary>
    public Vector2 ToCanvas(Vector2 screenPoint) => new((screenPoint.X - Pixels.X) / Factor, (Pixels.Y + Pixels.Height - screenPoint.Y) / Factor);
}

/// <summary>Visits the widgets of a canvas in drawing order (parents before children).</summary>
internal interface IUiVisitor
{
    /// <summary>One object of the canvas with its rectangle in canvas units and its accumulated scale.</summary>
    void Visit(SceneObject obj, in RectF rect, Vector2 scale);
}

/// <summary>
/// Canvas layout. A canvas is the root-most object with an enabled <see cref="Canvas"/>; the canvas
/// object's own transform is ignored (the canvas is the screen), so children keep their local values
/// whatever the canvas object's position and scale. Canvas units are scaled uniformly into the game
/// camera's viewport.
/// </summary>
public static class UiLayout
{
    public static readonly Vector2 DefaultReference = new(640, 360);

    /// <summary>Where a canvas lies on a window of this size with this viewport.</summary>
    public static CanvasArea Area(Canvas canvas, Vector2 screenSize, ViewRect viewport) =>
        Area(canvas.ReferenceResolution, canvas.IntegerScale, screenSize, viewport);

    public static CanvasArea Area(Vector2 reference, bool integerScale, Vector2 screenSize, ViewRect viewport)
    {
        if (!(reference.X > 0) || !(reference.Y > 0) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y)) reference = DefaultReference;
        var px = viewport.ToPixels(screenSize);
        if (!(px.Width > 0) || !(px.Height > 0) || !float.IsFinite(px.Width) || !float.IsFinite(px.Height))
            return new CanvasArea(new RectF(0, 0, reference.X, reference.Y), 1f, reference);
        float f = MathF.Min(px.Width / reference.X, px.Height / reference.Y);
        if (integerScale && f >= 1f) f = MathF.Floor(f);
        return new CanvasArea(px, f, new Vector2(px.Width / f, px.Height / f));
    }

    /// <summary>
    /// The rectangle of an object given its parent's rectangle and scale (canvas units), and the
    /// object's accumulated scale.
    /// </summary>
    public static RectF Place(in RectF parent, Vector2 parentScale, SceneObject obj, out Vector2 scale) =>
        Place(parent, parentScale, obj, out scale, out _);

    /// <summary>As <see cref="Place(in RectF, Vector2, SceneObject, out Vector2)"/>, with the rectangle
    /// its children hang on (the same, except for widgets without a <see cref="UiRect"/>: their point).</summary>
    public static RectF Place(in RectF parent, Vector2 parentScale, SceneObject obj, out Vector2 scale, out RectF childFrame)
    {
        var t = obj.Transform;
        var ls = t.LocalScale;
        scale = parentScale * new Vector2(MathF.Abs(ls.X), MathF.Abs(ls.Y));
        var lp = t.LocalPosition;
        var offset = new Vector2(lp.X * parentScale.X, lp.Y * parentScale.Y);
        UiRect? r = null;
        Image? image = null;
        bool widget = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is UiRect ur) { if (ur.Enabled) r ??= ur; }
            else if (c is Image im) { widget = true; image ??= im; }
            else if (c is TextLabel or Button or VirtualButtonControl) widget = true;
        }
        if (r is null)
        {
            if (!widget)
            {
                childFrame = new RectF(parent.X + offset.X, parent.Y + offset.Y, parent.Width, parent.Height);
                return childFrame;
            }
            var point = parent.Min + offset;
            childFrame = new RectF(point.X, point.Y, 0, 0);
            var sprite = image?.Sprite;
            if (sprite is null) return childFrame;
            var native = new Vector2(sprite.Width, sprite.Height) * scale;
            return new RectF(point.X - sprite.Pivot.X * native.X, point.Y - sprite.Pivot.Y * native.Y, native.X, native.Y);
        }
        var pivot = r.Pivot;
        bool stretch = r.Anchor == UiAnchor.Stretch;
        var size = stretch ? parent.Size + r.Size * scale : r.Size * scale;
        size = Vector2.Max(size, Vector2.Zero);
        var a = parent.Min + UiRect.AnchorPoint(r.Anchor, pivot) * parent.Size + offset;
        childFrame = new RectF(a.X - pivot.X * size.X, a.Y - pivot.Y * size.Y, size.X, size.Y);
        return childFrame;
    }

    /// <summary>The canvas an object is drawn on (its root-most ancestor with an enabled canvas), or null.</summary>
    public static Canvas? CanvasOf(SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.IsDestroyed) return null;
            var c = o.Find<Canvas>();
            if (c is not null && c.Enabled) found = c;
        }
        return found;
    }

    /// <summary>An object's rectangle in canvas units (y upwards), or false when it is on no canvas.</summary>
    public static bool TryGetCanvasRect(SceneObject obj, Vector2 canvasSize, out Canvas? canvas, out RectF rect)
    {
        canvas = CanvasOf(obj);
        rect = default;
        if (canvas is null) return false;
        rect = RectOf(obj, canvas.Owner, canvasSize, out _, out _);
        return true;
    }

    /// <summary>
    /// An object's rectangle in window pixels (top-left corner, y downwards) for a window of this size
    /// with this game viewport; false when it is on no canvas. The front end draws widgets with it and
    /// the UI hit-tests pointers with it.
    /// </summary>
    public static bool TryGetScreenRect(SceneObject obj, Vector2 screenSize, ViewRect viewport, out RectF pixels)
    {
        pixels = default;
        var canvas = CanvasOf(obj);
        if (canvas is null) return false;
        var area = Area(canvas, screenSize, viewport);
        pixels = area.ToScreen(RectOf(obj, canvas.Owner, area.Size, out _, out _));
        return true;
    }

    private static RectF RectOf(SceneObject obj, SceneObject root, Vector2 canvasSize, out Vector2 scale, out RectF childFrame)
    {
        if (obj == root || obj.Parent is null)
        {
            scale = Vector2.One;
            childFrame = new RectF(0, 0, canvasSize.X, canvasSize.Y);
            return childFrame;
        }
        RectOf(obj.Parent, root, canvasSize, out var parentScale, out var parentFrame);
        return Place(parentFrame, parentScale, obj, out scale, out childFrame);
    }

    /// <summary>Fills the list with the scene's live canvases in drawing order (sort order, then scene order).</summary>
    public static void CollectCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], into);
        // stable insertion sort: few canvases, and no allocation
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortOrder > c.SortOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    private static void Collect(SceneObject obj, List<Canvas> into)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var c = obj.Find<Canvas>();
        if (c is not null && c.Enabled)
        {
            into.Add(c);
            return; // canvases below a canvas are plain groups
        }
        for (int i = 0; i < obj.ChildCount; i++) Collect(obj.GetChild(i), into);
    }

    /// <summary>Visits a canvas's objects in drawing order with their rectangles.</summary>
    internal static void Walk(Canvas canvas, Vector2 canvasSize, IUiVisitor visitor)
    {
        var root = canvas.Owner;
        var rect = new RectF(0, 0, canvasSize.X, canvasSize.Y);
        visitor.Visit(root, rect, Vector2.One);
        for (int i = 0; i < root.ChildCount; i++) WalkChild(root.GetChild(i), rect, Vector2.One, visitor);
    }

    private static void WalkChild(SceneObject obj, in RectF parent, Vector2 parentScale, IUiVisitor visitor)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var rect = Place(parent, parentScale, obj, out var scale, out var frame);
        visitor.Visit(obj, rect, scale);
        for (int i = 0; i < obj.ChildCount; i++) WalkChild(obj.GetChild(i), frame, scale, visitor);
    }
}
