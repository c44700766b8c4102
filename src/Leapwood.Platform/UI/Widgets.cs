using System.Numerics;

namespace Leapwood.Platform;

/// <summary>Horizontal text alignment.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A screen canvas. The objects below it are laid out in canvas units of a reference resolution
/// (640 x 360 by default), scaled uniformly into the game camera's 16:9 viewport, with (0, 0) at the
/// viewport's bottom-left corner and y upwards (see <see cref="UiRect"/> and <see cref="UiLayout"/>).
/// The canvas object's own position and scale do not move its widgets: a popup put under it keeping
/// its local position (37, 257) sits at (37, 257) on the canvas.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(640, 360);

    /// <summary>Drawing order between canvases (higher on top).</summary>
    public int SortOrder { get; set; }

    /// <summary>Rounds the scale down to whole pixels per canvas unit (crisp pixel art; the canvas then
    /// gets a little more room on large windows).</summary>
    public bool IntegerScale { get; set; }

    // a live canvas makes sure its engine has a UI system to take the pointer and the keys
    protected internal override void OnEngineEnable() => UiSystem.For(Engine!);
}

/// <summary>A text label, drawn inside its rectangle (see <see cref="UiRect"/>), vertically centred.</summary>
public sealed class TextLabel : Component
{
    // the text is kept either as a string or in a reused buffer of characters (SetText): a label that
    // changes every frame, like the stopwatch, then makes no new string per frame
    private string? _text = "";
    // room for a short text from the start: a label first written in the middle of play (a popup's time,
    // shown when the popup opens) makes nothing then
    private char[] _chars = new char[16];
    private int _length;

    /// <summary>The text; reading it after <see cref="SetText"/> makes a string (once per change).</summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            _text = value ?? "";
            _length = 0;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlyMemory<char> Characters => _text is not null ? _text.AsMemory() : _chars.AsMemory(0, _length);

    /// <summary>Shows these characters; the label keeps them in its own buffer (nothing is allocated once
    /// the buffer is big enough).</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (Characters.Span.SequenceEqual(chars)) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, 16)];
        chars.CopyTo(_chars);
        _length = chars.Length;
        _text = null;
    }

    /// <summary>Makes room in the label's buffer for this many characters now (at a level's start), so that
    /// a <see cref="SetText"/> in the middle of play allocates nothing.</summary>
    public void Reserve(int length)
    {
        if (_chars.Length >= length) return;
        var bigger = new char[Math.Max(length, 16)];
        _chars.AsSpan(0, _length).CopyTo(bigger);
        _chars = bigger;
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 16f;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Shown when enabled and its object is active in the hierarchy.</summary>
    public bool IsShown => Enabled && !IsDestroyed && OwnerOrNull is not null && OwnerOrNull.ActiveInHierarchy;
}

/// <summary>An image with a replaceable sprite, stretched over its rectangle. Without a sprite it is a
/// plain rectangle of its colour.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Pointer presses on it stop here instead of reaching buttons below (panels of popups and pause screens).</summary>
    public bool BlocksPointer { get; set; }
}

/// <summary>
/// A widget whose value Left and Right change while its button has the focus (a volume, a choice of
/// three), instead of moving the focus away. The change runs at the start of the next frame, as presses do.
/// </summary>
public interface IUiAdjustable
{
    /// <summary>One step down (−1, Left) or up (+1, Right).</summary>
    void Adjust(int step);
}

/// <summary>What a button calls when pressed: a public method by name on the target object's behaviours,
/// with an optional int argument.</summary>
public sealed record ButtonAction(SceneObject Target, string Method, int? Argument = null);

/// <summary>How a button or an on-screen control looks right now.</summary>
public enum UiLook
{
    Normal,
    Pressed,
    Disabled,
}

/// <summary>
/// A button with an interactable flag; a non-interactable button ignores presses. A pointer pressed
/// inside and released inside presses it (<see cref="UiSystem"/>); so does submitting it while focused.
/// Its look: the image on the same object shows <see cref="PressedSprite"/> while held down and
/// <see cref="DisabledSprite"/> while not interactable, or its own sprite tinted with
/// <see cref="PressedTint"/> or <see cref="DisabledTint"/> when that sprite is not set.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public List<ButtonAction> Actions { get; set; } = new();

    /// <summary>What a press does while the button is not interactable: usually a word on why it is
    /// locked. A locked button with such actions can still be focused and pressed.</summary>
    public List<ButtonAction> LockedActions { get; set; } = new();

    /// <summary>The button that Esc and the pad's back button press while it can be reached (a panel's
    /// Back, the pause screen's Resume).</summary>
    public bool IsCancel { get; set; }

    /// <summary>Can take the focus and a press: interactable, or locked with something to say.</summary>
    public bool Focusable => Interactable || LockedActions.Count > 0;

    /// <summary>Keys and the pad can move the focus here. False for buttons meant for the pointer only,
    /// such as the small arrows beside a value that Left and Right already change.</summary>
    public bool KeyFocus { get; set; } = true;

    /// <summary>The look while pressed, and while not interactable.</summary>
    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    public Rgba PressedTint { get; set; } = new(200, 200, 200);

    public Rgba DisabledTint { get; set; } = new(140, 140, 140, 200);

    // pointer and submit state, kept by the UI system
    [NotCloned] internal int PointersOver;
    [NotCloned] internal float FlashLeft;

    /// <summary>Held down by a pointer that is over it, or just submitted.</summary>
    public bool IsPressed => Interactable && IsLive && (PointersOver > 0 || FlashLeft > 0);

    public UiLook Look => !Interactable ? UiLook.Disabled : IsPressed ? UiLook.Pressed : UiLook.Normal;

    /// <summary>Presses the button as a player would: runs its actions in order when interactable and live.
    /// Returns whether it did. A locked button only runs its <see cref="LockedActions"/> (and returns false).</summary>
    public bool Press()
    {
        if (!IsLive) return false;
        if (!Interactable)
        {
            Run(LockedActions);
            return false;
        }
        Run(Actions);
        return true;
    }

    private void Run(List<ButtonAction> actions)
    {
        var list = actions;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a is null || a.Target.IsAbsent() || string.IsNullOrEmpty(a.Method)) continue;
            if (a.Argument is int arg) a.Target.Invoke(a.Method, arg);
            else a.Target.Invoke(a.Method);
            if ((list != Actions && list != LockedActions) || i >= list.Count) break; // an action replaced the list
        }
    }

    protected internal override void OnEngineDisable()
    {
        PointersOver = 0;
        FlashLeft = 0;
    }

    /// <summary>A cloned button's actions that pointed into the cloned tree point into the clone.</summary>
    protected internal override void OnCloned(Component source)
    {
        Remap(Actions, source);
        Remap(LockedActions, source);
    }

    private void Remap(List<ButtonAction> list, Component source)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a is null || a.Target is null) continue;
            var mapped = CloneMapping.Counterpart(a.Target, source.OwnerOrNull, OwnerOrNull);
            if (!ReferenceEquals(mapped, a.Target)) list[i] = a with { Target = mapped };
        }
    }
}

/// <summary>Finds, for an object of a template tree, the same object in a fresh copy of that tree.</summary>
internal static class CloneMapping
{
    /// <summary>
    /// <paramref name="sourceOwner"/> and <paramref name="copyOwner"/> are the same object in the
    /// template and in its copy (the copy's tree not yet placed anywhere). Returns the copy's object
    /// standing for <paramref name="target"/>, or <paramref name="target"/> itself when it lies outside
    /// the copied tree.
    /// </summary>
    public static SceneObject Counterpart(SceneObject target, SceneObject? sourceOwner, SceneObject? copyOwner)
    {
        if (sourceOwner is null || copyOwner is null) return target;
        var s = sourceOwner;
        var c = copyOwner;
        while (c.Parent is not null)
        {
            if (s.Parent is null) return target;
            s = s.Parent;
            c = c.Parent;
        }
        // s is the root of the copied part of the template, c the root of the copy
        var path = new List<int>();
        var o = target;
        while (o != s)
        {
            var p = o.Parent;
            if (p is null) return target;
            int index = -1;
            for (int i = 0, live = 0; i < p.ChildCount; i++)
            {
                var child = p.GetChild(i);
                if (child.IsDestroyed) continue;
                if (child == o) { index = live; break; }
                live++;
            }
            if (index < 0) return target;
            path.Add(index);
            o = p;
        }
        var d = c;
        for (int k = path.Count - 1; k >= 0; k--)
        {
            if (path[k] >= d.ChildCount) return target;
            d = d.GetChild(path[k]);
        }
        return d;
    }
}
