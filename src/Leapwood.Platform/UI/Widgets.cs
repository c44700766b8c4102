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
/// A screen canvas. Its children are laid out in canvas units of a reference resolution (640 x 360
/// by default) that is scaled with the 16:9 picture. (First version: the public shape.)
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(640, 360);

    /// <summary>Drawing order between canvases.</summary>
    public int SortOrder { get; set; }
}

/// <summary>A text label.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 16f;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Shown when enabled and its object is active in the hierarchy.</summary>
    public bool IsShown => Enabled && !IsDestroyed && OwnerOrNull is not null && OwnerOrNull.ActiveInHierarchy;
}

/// <summary>An image with a replaceable sprite.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }

    public Rgba Color { get; set; } = Rgba.White;
}

/// <summary>What a button calls when pressed: a public method by name on the target object's behaviours,
/// with an optional int argument.</summary>
public sealed record ButtonAction(SceneObject Target, string Method, int? Argument = null);

/// <summary>A button with an interactable flag; a non-interactable button ignores presses.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public List<ButtonAction> Actions { get; set; } = new();

    /// <summary>The look while pressed (or focused), and while not interactable.</summary>
    public Sprite? PressedSprite { get; set; }

    public Sprite? DisabledSprite { get; set; }

    /// <summary>Presses the button as a player would: runs its actions when interactable.</summary>
    public bool Press()
    {
        if (!Interactable || !IsLive) return false;
        foreach (var a in Actions)
        {
            if (a.Target.IsAbsent()) continue;
            if (a.Argument is int arg) a.Target.Invoke(a.Method, arg);
            else a.Target.Invoke(a.Method);
        }
        return true;
    }
}
