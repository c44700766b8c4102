using System.Numerics;

namespace Leapwood.Platform;

/// <summary>A direction of focus navigation.</summary>
public enum UiDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The UI of the running scene, per engine: pointer presses and releases from the front end (window
/// pixels, top-left origin, y downwards), hit-tested against the canvases' widgets; on-screen controls
/// feeding the virtual input; focus navigation with keys or a gamepad. Button actions run at the start
/// of the next frame (after the input latches, before the start hooks), so they happen inside the
/// frame loop; a button is pressed on pointer-down inside it and acts on release inside it.
/// Everything is headless: tests drive it the way the front end does.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pointers (fingers, the mouse) tracked at once; ids from 0 below this.</summary>
    public const int MaxPointers = 10;

    /// <summary>How long a submitted button shows its pressed look, in real seconds.</summary>
    public const float SubmitFlashSeconds = 0.12f;

    private struct Pointer
    {
        public bool Down;
        public Button? Button;        // armed button (pressed inside)
        public bool OverButton;
        public VirtualButtonControl? Control;
    }

    private readonly Engine _engine;
    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private readonly List<Canvas> _canvases = new();
    private readonly List<Button> _queued = new();
    private readonly List<(IUiAdjustable Widget, int Step)> _adjusts = new();
    private readonly List<Button> _flashing = new();
    private readonly List<VirtualButtonControl> _held = new();
    private readonly HitVisitor _hit = new();
    private readonly ButtonCollector _collector = new();

    private UiSystem(Engine engine)
    {
        _engine = engine;
        engine.BeforeFrame += OnBeforeFrame;
    }

    /// <summary>The engine's UI system, installed on first use.</summary>
    public static UiSystem For(Engine engine)
    {
        var s = engine.Service<UiSystem>();
        if (s is null)
        {
            s = new UiSystem(engine);
            engine.SetService(s);
        }
        return s;
    }

    /// <summary>The button that keys and the gamepad act on (the front end draws it highlighted), or
    /// null. Only a button that can be seen and reached counts: one hidden, locked, or covered by a
    /// screen drawn over it (a popup over the game-over screen) is no focus, so Enter never presses
    /// something the player cannot see.</summary>
    public Button? FocusedButton
    {
        get => _focused is not null && IsReachable(_focused) ? _focused : null;
    }

    /// <summary>The button can be focused and pressed right now: live, interactable (or locked with a
    /// word on why), and the topmost target at its centre.</summary>
    public bool IsReachable(Button button)
    {
        if (!button.IsLive || !button.Focusable) return false;
        var owner = button.OwnerOrNull;
        if (owner is null || !TryGetScreenRect(owner, out var rect)) return false;
        var centre = rect.Center;
        return ReferenceEquals(HitTest(centre.X, centre.Y), owner);
    }

    private Button? _focused;

    /// <summary>The game camera's viewport that canvases are laid into.</summary>
    public ViewRect Viewport => _engine.Service<CameraSystem>()?.Viewport ?? ViewRect.Full;

    /// <summary>An object's rectangle in window pixels, or false when it is on no canvas.</summary>
    public bool TryGetScreenRect(SceneObject obj, out RectF pixels) =>
        UiLayout.TryGetScreenRect(obj, _engine.ScreenSize, Viewport, out pixels);

    // ---- pointers ----

    /// <summary>The topmost button, on-screen control or blocking image at a window pixel, or null.</summary>
    public SceneObject? HitTest(float x, float y)
    {
        var scene = _engine.Scenes.Active;
        UiLayout.CollectCanvases(scene, _canvases);
        _hit.Begin(new Vector2(x, y));
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            _hit.Area = UiLayout.Area(c, _engine.ScreenSize, Viewport);
            UiLayout.Walk(c, _hit.Area.Size, _hit);
        }
        var found = _hit.Found;
        _hit.Found = null;
        return found;
    }

    public void PointerDown(float x, float y) => PointerDown(0, x, y);

    public void PointerMove(float x, float y) => PointerMove(0, x, y);

    public void PointerUp(float x, float y) => PointerUp(0, x, y);

    /// <summary>A pointer went down: arms the button under it (if interactable) or holds the control under it.</summary>
    public void PointerDown(int pointer, float x, float y)
    {
        if ((uint)pointer >= MaxPointers) return;
        ref var p = ref _pointers[pointer];
        if (p.Down) PointerCancel(pointer);
        p.Down = true;
        var target = HitTest(x, y);
        if (target is null) return;
        var control = LiveControl(target);
        if (control is not null) Hold(ref p, control);
        var button = LiveButton(target);
        if (button is not null && button.Focusable)
        {
            p.Button = button;
            p.OverButton = true;
            button.PointersOver++;
            if (button.KeyFocus) _focused = button;
        }
    }

    /// <summary>A held pointer moved: a pressed button shows pressed only while the pointer is over it;
    /// a held control hands over to the control now under the pointer.</summary>
    public void PointerMove(int pointer, float x, float y)
    {
        if ((uint)pointer >= MaxPointers) return;
        ref var p = ref _pointers[pointer];
        if (!p.Down) return;
        var target = HitTest(x, y);
        if (p.Button is not null)
        {
            bool over = target is not null && ReferenceEquals(LiveButton(target), p.Button);
            if (over != p.OverButton)
            {
                p.OverButton = over;
                p.Button.PointersOver += over ? 1 : -1;
                if (p.Button.PointersOver < 0) p.Button.PointersOver = 0;
            }
            if (p.Control is null) return;
        }
        var control = target is null ? null : LiveControl(target);
        if (ReferenceEquals(control, p.Control)) return;
        Unhold(ref p);
        if (control is not null) Hold(ref p, control);
    }

    /// <summary>A pointer went up: releases its control, and presses its button when released over it.</summary>
    public void PointerUp(int pointer, float x, float y)
    {
        if ((uint)pointer >= MaxPointers) return;
        ref var p = ref _pointers[pointer];
        if (!p.Down) return;
        var button = p.Button;
        if (button is not null)
        {
            var target = HitTest(x, y);
            if (target is not null && ReferenceEquals(LiveButton(target), button) && button.Focusable && !_queued.Contains(button))
                _queued.Add(button);
        }
        PointerCancel(pointer);
    }

    /// <summary>Forgets a pointer without pressing anything (the touch was cancelled).</summary>
    public void PointerCancel(int pointer)
    {
        if ((uint)pointer >= MaxPointers) return;
        ref var p = ref _pointers[pointer];
        if (p.Button is not null && p.OverButton && p.Button.PointersOver > 0) p.Button.PointersOver--;
        p.Button = null;
        p.OverButton = false;
        Unhold(ref p);
        p.Down = false;
    }

    /// <summary>Forgets every pointer (the window lost focus).</summary>
    public void CancelAllPointers()
    {
        for (int i = 0; i < MaxPointers; i++) PointerCancel(i);
    }

    /// <summary>The pointer with this id is down.</summary>
    public bool IsPointerDown(int pointer) => (uint)pointer < MaxPointers && _pointers[pointer].Down;

    private static Button? LiveButton(SceneObject obj)
    {
        var b = obj.Find<Button>();
        return b is not null && b.IsLive ? b : null;
    }

    private static VirtualButtonControl? LiveControl(SceneObject obj)
    {
        var c = obj.Find<VirtualButtonControl>();
        return c is not null && c.IsLive ? c : null;
    }

    private void Hold(ref Pointer p, VirtualButtonControl c)
    {
        p.Control = c;
        c.Holds++;
        if (c.Holds == 1)
        {
            _held.Add(c);
            if (!string.IsNullOrEmpty(c.ButtonName)) _engine.Input.Press(c.ButtonName);
            if (!string.IsNullOrEmpty(c.AxisName)) UpdateAxis(c.AxisName);
        }
    }

    private void Unhold(ref Pointer p)
    {
        var c = p.Control;
        p.Control = null;
        if (c is null || c.Holds == 0) return;
        c.Holds--;
        if (c.Holds == 0) LetGo(c);
    }

    /// <summary>A control stopped being live: lets go of its button and axis and of the pointers on it.</summary>
    internal void ReleaseControl(VirtualButtonControl c)
    {
        for (int i = 0; i < MaxPointers; i++)
            if (ReferenceEquals(_pointers[i].Control, c)) _pointers[i].Control = null;
        if (c.Holds == 0) return;
        c.Holds = 0;
        LetGo(c);
    }

    private void LetGo(VirtualButtonControl c)
    {
        _held.Remove(c);
        var button = c.ButtonName;
        if (!string.IsNullOrEmpty(button))
        {
            bool stillHeld = false;
            for (int i = 0; i < _held.Count; i++) if (_held[i].ButtonName == button) { stillHeld = true; break; }
            if (!stillHeld) _engine.Input.Release(button);
        }
        if (!string.IsNullOrEmpty(c.AxisName)) UpdateAxis(c.AxisName);
    }

    private void UpdateAxis(string axis)
    {
        float sum = 0;
        for (int i = 0; i < _held.Count; i++)
        {
            var h = _held[i];
            if (h.AxisName == axis && float.IsFinite(h.AxisValue)) sum += h.AxisValue;
        }
        _engine.Input.SetAxis(axis, sum);
    }

    // ---- focus ----

    /// <summary>Moves the focus to a button (null clears it).</summary>
    public void Focus(Button? button) => _focused = button;

    /// <summary>
    /// Moves the focus to the nearest reachable button in a direction (interactable, live, and not
    /// covered by something above it). Without a focus, focuses the top-left button. Returns whether
    /// the focus moved.
    /// </summary>
    public bool Navigate(UiDirection direction)
    {
        if (direction is UiDirection.Left or UiDirection.Right && FocusedButton?.OwnerOrNull?.Find<IUiAdjustable>() is { } adjustable)
        {
            _adjusts.Add((adjustable, direction == UiDirection.Left ? -1 : 1));
            return true;
        }
        CollectReachable();
        var list = _collector.Buttons;
        if (list.Count == 0) return false;
        var current = FocusedButton;
        int from = -1;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i].Button, current)) { from = i; break; }
        if (from < 0)
        {
            _focused = list[FirstIndex()].Button;
            return true;
        }
        var fromRect = list[from].Rect;
        var origin = fromRect.Center;
        var dir = direction switch
        {
            UiDirection.Up => new Vector2(0, -1),
            UiDirection.Down => new Vector2(0, 1),
            UiDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        bool vertical = dir.X == 0;
        // buttons in line with this one (overlapping it across the direction) come first, then those
        // within 45 degrees of the direction, then the rest: Down from a panel's arrow stays in that
        // panel instead of slanting off to a nearer button beside it
        int best = -1;
        int bestTier = int.MaxValue;
        float bestScore = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            if (i == from) continue;
            var r = list[i].Rect;
            var v = r.Center - origin;
            float along = Vector2.Dot(v, dir);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            bool inLine = vertical
                ? r.X < fromRect.Right - 0.5f && r.Right > fromRect.X + 0.5f
                : r.Y < fromRect.YMax - 0.5f && r.YMax > fromRect.Y + 0.5f;
            int tier = inLine ? 0 : across <= along ? 1 : 2;
            float score = along + 2f * across;
            if (tier < bestTier || (tier == bestTier && score < bestScore))
            {
                bestScore = score;
                bestTier = tier;
                best = i;
            }
        }
        if (best < 0) return false;
        _focused = list[best].Button;
        return true;
    }

    /// <summary>Presses the focused button (at the start of the next frame). Without a focus, focuses
    /// the top-left button instead. Returns whether a press was queued.</summary>
    public bool Submit()
    {
        var f = FocusedButton;
        if (f is null)
        {
            Navigate(UiDirection.Down);
            return false;
        }
        if (!_queued.Contains(f)) _queued.Add(f);
        f.FlashLeft = SubmitFlashSeconds;
        if (!_flashing.Contains(f)) _flashing.Add(f);
        return true;
    }

    /// <summary>Esc or the pad's back button: presses the reachable button marked
    /// <see cref="Button.IsCancel"/> (the back button of the panel on top), at the start of the next
    /// frame. Returns whether there was one.</summary>
    public bool Cancel()
    {
        CollectReachable();
        var list = _collector.Buttons;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var b = list[i].Button;
            if (!b.IsCancel || !b.Interactable) continue;
            if (!_queued.Contains(b)) _queued.Add(b);
            b.FlashLeft = SubmitFlashSeconds;
            if (!_flashing.Contains(b)) _flashing.Add(b);
            return true;
        }
        return false;
    }

    /// <summary>A number that changes when the set of buttons that can be reached changes: a new screen,
    /// popup or panel came up (or went). Front ends use it to tell keys held from before apart from
    /// presses meant for the new screen.</summary>
    public int ScreenSignature()
    {
        CollectReachable();
        var list = _collector.Buttons;
        var hash = new HashCode();
        hash.Add(list.Count);
        for (int i = 0; i < list.Count; i++) hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(list[i].Button));
        hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_engine.Scenes.Active));
        return hash.ToHashCode();
    }

    private int FirstIndex()
    {
        var list = _collector.Buttons;
        int best = 0;
        for (int i = 1; i < list.Count; i++)
        {
            var a = list[i].Rect;
            var b = list[best].Rect;
            if (a.Y < b.Y - 0.5f || (MathF.Abs(a.Y - b.Y) <= 0.5f && a.X < b.X)) best = i;
        }
        return best;
    }

    private void CollectReachable()
    {
        var scene = _engine.Scenes.Active;
        UiLayout.CollectCanvases(scene, _canvases);
        _collector.Buttons.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            _collector.Area = UiLayout.Area(c, _engine.ScreenSize, Viewport);
            UiLayout.Walk(c, _collector.Area.Size, _collector);
        }
        // keep only buttons that a pointer at their centre would reach
        var list = _collector.Buttons;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var centre = list[i].Rect.Center;
            var top = HitTest(centre.X, centre.Y);
            if (top is null || !ReferenceEquals(top, list[i].Button.OwnerOrNull)) list.RemoveAt(i);
        }
        // HitTest refilled the canvas list; nothing else depends on it here
    }

    // ---- frame ----

    private void OnBeforeFrame()
    {
        if (_flashing.Count > 0)
        {
            float dt = _engine.Time.RealDeltaTime;
            for (int i = _flashing.Count - 1; i >= 0; i--)
            {
                var b = _flashing[i];
                b.FlashLeft -= dt;
                if (b.FlashLeft <= 0 || !b.IsLive)
                {
                    b.FlashLeft = 0;
                    _flashing.RemoveAt(i);
                }
            }
        }
        if (_adjusts.Count > 0)
        {
            for (int i = 0; i < _adjusts.Count; i++) _adjusts[i].Widget.Adjust(_adjusts[i].Step);
            _adjusts.Clear();
        }
        if (_queued.Count > 0)
        {
            // actions may queue more presses (or load scenes); run those queued before this frame only
            int n = _queued.Count;
            for (int i = 0; i < n; i++) _queued[i].Press();
            _queued.RemoveRange(0, n);
        }
        if (_focused is not null && !_focused.IsLive) _focused = null;
    }

    // ---- walkers ----

    private sealed class HitVisitor : IUiVisitor
    {
        public CanvasArea Area;
        public SceneObject? Found;
        private Vector2 _point;

        public void Begin(Vector2 point)
        {
            _point = point;
            Found = null;
        }

        public void Visit(SceneObject obj, in RectF rect, Vector2 scale)
        {
            if (!IsTarget(obj)) return;
            var px = Area.ToScreen(rect);
            if (px.Contains(_point)) Found = obj;
        }

        private static bool IsTarget(SceneObject obj)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                if (c is Button or VirtualButtonControl) return true;
                if (c is Image { BlocksPointer: true }) return true;
            }
            return false;
        }
    }

    private sealed class ButtonCollector : IUiVisitor
    {
        public CanvasArea Area;
        public readonly List<(Button Button, RectF Rect)> Buttons = new();

        public void Visit(SceneObject obj, in RectF rect, Vector2 scale)
        {
            var b = obj.Find<Button>();
            if (b is null || !b.Enabled || !b.Focusable || !b.KeyFocus) return;
            Buttons.Add((b, Area.ToScreen(rect)));
        }
    }
}
