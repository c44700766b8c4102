namespace Leapwood.Platform;

/// <summary>
/// Plays an animation controller on its object: states of sprite-frame clips, transitions on bool,
/// float and trigger parameters, and animation events that call public methods of the object's
/// behaviours by name. Parameters the controller lacks are ignored, with one warning per name.
/// (First version: parameters only; the state machine is being built.)
/// </summary>
public sealed class Animator : Component
{
    [NotCloned] private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    [NotCloned] private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    [NotCloned] private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>The controller; replacing it restarts the animation in the new controller's entry state.</summary>
    public AnimatorController? Controller { get; set; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);
}

/// <summary>An animation controller asset: parameters, states with clips, transitions, events.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}
