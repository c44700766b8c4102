namespace Leapwood.Platform;

/// <summary>
/// An on-screen control (a run arrow, the jump or zoom button): while a pointer holds it, it holds a
/// virtual input button and/or sets a virtual axis. Hit-tested by its object's rectangle
/// (<see cref="UiRect"/>); a pointer that slides from one control onto another hands over. Several
/// controls on one axis add up (left and right held together cancel out). Hiding or disabling a
/// held control lets go of its button and axis.
/// </summary>
public sealed class VirtualButtonControl : Component
{
    /// <summary>The virtual button held while the control is held (none when empty).</summary>
    public string? ButtonName { get; set; }

    /// <summary>The virtual axis set while the control is held (none when empty).</summary>
    public string? AxisName { get; set; }

    /// <summary>The axis value this control contributes while held.</summary>
    public float AxisValue { get; set; } = 1f;

    /// <summary>The look of the image on the same object while held: this sprite, or its own sprite tinted.</summary>
    public Sprite? HeldSprite { get; set; }

    public Rgba HeldTint { get; set; } = new(200, 200, 200);

    [NotCloned] internal int Holds;

    public bool IsHeld => Holds > 0 && IsLive;

    public UiLook Look => IsHeld ? UiLook.Pressed : UiLook.Normal;

    protected internal override void OnEngineDisable() => Engine?.Service<UiSystem>()?.ReleaseControl(this);
}
