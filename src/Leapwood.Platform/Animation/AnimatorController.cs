namespace Leapwood.Platform;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterKind
{
    Bool,
    Float,
    /// <summary>Set by a call, cleared by the transition that it fires (or by a reset).</summary>
    Trigger,
}

/// <summary>A named parameter of a controller with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterKind kind, float defaultValue, int index)
    {
        Name = name;
        Kind = kind;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }

    public AnimatorParameterKind Kind { get; }

    /// <summary>The starting value: the float itself, or 1 for true (a trigger always starts cleared).</summary>
    public float DefaultValue { get; }

    internal int Index { get; }

    public override string ToString() => $"{Name} ({Kind})";
}

/// <summary>
/// A clip of sprite frames played at a frame rate, once or looping. Sheets define them by name
/// ("sheet/clip"); a controller state may also list its frames inline. An asset shared by every
/// animator that plays it.
/// </summary>
public sealed class SpriteClip
{
    public SpriteClip(string name, IReadOnlyList<Sprite> frames, float fps, bool loop)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0) throw new ArgumentException($"The clip '{name}' has no frames.", nameof(frames));
        if (!float.IsFinite(fps) || fps <= 0) throw new ArgumentOutOfRangeException(nameof(fps), fps, $"The clip '{name}' needs a frame rate above 0.");
        Name = name;
        Frames = frames.ToArray();
        Fps = fps;
        Loop = loop;
    }

    /// <summary>The content reference, "sheet/clip", or a name made up by the controller for an inline clip.</summary>
    public string Name { get; }

    public IReadOnlyList<Sprite> Frames { get; }

    /// <summary>Frames per second at speed 1.</summary>
    public float Fps { get; }

    public bool Loop { get; }

    /// <summary>Seconds for one pass through the frames at speed 1.</summary>
    public float Length => Frames.Count / Fps;

    /// <summary>The same frames with another frame rate or looping.</summary>
    public SpriteClip With(float? fps = null, bool? loop = null) =>
        fps is null && loop is null ? this : new SpriteClip(Name, Frames, fps ?? Fps, loop ?? Loop);

    public override string ToString() => Name;
}

/// <summary>
/// A call made when the animation reaches a frame of a state's clip: the public method of that name on
/// every behaviour of the animator's object, with an optional int argument. A looping clip makes the
/// call on every pass.
/// </summary>
public sealed record AnimationEvent(int Frame, string Method, int? Argument = null);

/// <summary>One state of a controller: a clip, a speed, its animation events and the transitions out of it.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimationEvent> EventList = new();
    internal readonly List<AnimatorTransition> TransitionList = new();

    internal AnimatorState(AnimatorController controller, string name, SpriteClip clip, int index)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
        Index = index;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public SpriteClip Clip { get; }

    internal int Index { get; }

    /// <summary>Playback speed of this state, multiplied by the animator's.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimationEvent> Events => EventList;

    /// <summary>The transitions out of this state, tried in order after the any-state ones.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;

    /// <summary>Adds a call at a frame of the clip (0 is the first frame, shown when the state is entered).</summary>
    public AnimatorState AddEvent(int frame, string method, int? argument = null)
    {
        if (frame < 0 || frame >= Clip.Frames.Count)
            throw new ArgumentOutOfRangeException(nameof(frame), frame, $"The clip of state '{Name}' has frames 0 to {Clip.Frames.Count - 1}.");
        if (string.IsNullOrEmpty(method)) throw new ArgumentException("An animation event needs a method name.", nameof(method));
        EventList.Add(new AnimationEvent(frame, method, argument));
        EventList.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        Controller.Touch();
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>How a condition tests its parameter.</summary>
public enum ConditionTest
{
    /// <summary>A bool parameter is true.</summary>
    IsTrue,
    /// <summary>A bool parameter is false.</summary>
    IsFalse,
    /// <summary>A float parameter is strictly above the threshold.</summary>
    Greater,
    /// <summary>A float parameter is strictly below the threshold.</summary>
    Less,
    /// <summary>A trigger parameter is set; firing the transition clears it.</summary>
    TriggerSet,
}

/// <summary>One test of a transition.</summary>
public readonly record struct AnimatorCondition(AnimatorParameter Parameter, ConditionTest Test, float Threshold = 0f)
{
    internal bool Holds(float[] values)
    {
        float v = values[Parameter.Index];
        return Test switch
        {
            ConditionTest.IsTrue or ConditionTest.TriggerSet => v != 0f,
            ConditionTest.IsFalse => v == 0f,
            ConditionTest.Greater => v > Threshold,
            ConditionTest.Less => v < Threshold,
            _ => false,
        };
    }

    public override string ToString() => Test switch
    {
        ConditionTest.IsTrue or ConditionTest.TriggerSet => Parameter.Name,
        ConditionTest.IsFalse => "!" + Parameter.Name,
        ConditionTest.Greater => $"{Parameter.Name} > {Threshold}",
        _ => $"{Parameter.Name} < {Threshold}",
    };
}

/// <summary>
/// A switch from one state (or from any state) to another, taken in the frame in which all its
/// conditions hold. Transitions are instant: the new state starts at its first frame.
/// <list type="bullet">
/// <item><see cref="ExitTime"/>: when set, the transition also waits until the current state has played
/// that many passes of its clip (1 is the end of the first pass; 0.5 its middle).</item>
/// <item><see cref="CanInterrupt"/>: when false, the transition waits for the end of a pass of the
/// current clip (the last frame of a one-shot clip has been shown for its full time, or a looping clip
/// wraps around), so the running pass is never cut short.</item>
/// <item><see cref="ToSelf"/>: an any-state transition leaves alone an animator that is already in its
/// destination, unless this is set (then it restarts the state).</item>
/// </list>
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> ConditionList = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        Controller = controller;
        From = from;
        To = to;
    }

    public AnimatorController Controller { get; }

    /// <summary>The state it leaves, or null for an any-state transition.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => ConditionList;

    /// <summary>Passes of the current clip that must have played first, or null for none.</summary>
    public float? ExitTime { get; set; }

    /// <summary>May cut the current pass of the clip short (true by default).</summary>
    public bool CanInterrupt { get; set; } = true;

    /// <summary>An any-state transition may restart its destination state.</summary>
    public bool ToSelf { get; set; }

    public AnimatorTransition WhenTrue(string parameter) => Add(parameter, ConditionTest.IsTrue, 0f);

    public AnimatorTransition WhenFalse(string parameter) => Add(parameter, ConditionTest.IsFalse, 0f);

    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(parameter, ConditionTest.Greater, threshold);

    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(parameter, ConditionTest.Less, threshold);

    public AnimatorTransition WhenTrigger(string parameter) => Add(parameter, ConditionTest.TriggerSet, 0f);

    /// <summary>Sets the exit time (passes of the current clip) and returns the transition.</summary>
    public AnimatorTransition AfterExitTime(float passes)
    {
        if (!float.IsFinite(passes) || passes < 0) throw new ArgumentOutOfRangeException(nameof(passes), passes, "An exit time is a number of passes, 0 or more.");
        ExitTime = passes;
        return this;
    }

    private AnimatorTransition Add(string parameter, ConditionTest test, float threshold)
    {
        var p = Controller.FindParameter(parameter)
            ?? throw new ArgumentException($"The controller '{Controller.Name}' has no parameter '{parameter}'.", nameof(parameter));
        var needed = test switch
        {
            ConditionTest.IsTrue or ConditionTest.IsFalse => AnimatorParameterKind.Bool,
            ConditionTest.Greater or ConditionTest.Less => AnimatorParameterKind.Float,
            _ => AnimatorParameterKind.Trigger,
        };
        if (p.Kind != needed)
            throw new ArgumentException($"The parameter '{parameter}' of '{Controller.Name}' is a {p.Kind.ToString().ToLowerInvariant()}, not a {needed.ToString().ToLowerInvariant()}.", nameof(parameter));
        if (!float.IsFinite(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "A threshold must be finite.");
        ConditionList.Add(new AnimatorCondition(p, test, threshold));
        Controller.Touch();
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "any"} -> {To.Name}";
}

/// <summary>
/// An animation controller asset: parameters with their kinds and starting values, states (each a clip of
/// sprite frames with a speed and animation events), transitions between states or from any state, and
/// the entry state. Build one in code, or load one from a
/// <c>content/animations/&lt;name&gt;.controller.json</c> file with <see cref="Parse"/>.
/// One controller is shared by every animator that plays it; animators keep their own parameter values.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, AnimatorParameter> _byName = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _entry;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions from any state, tried before the current state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>Where an animator starts (and restarts when it is given this controller). The first state by default.</summary>
    public AnimatorState? Entry
    {
        get => _entry ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value is not null && value.Controller != this) throw new ArgumentException("The entry state belongs to another controller.", nameof(value));
            _entry = value;
            Touch();
        }
    }

    /// <summary>Changes whenever the controller is edited, so animators that play it pick the change up.</summary>
    internal int Version { get; private set; }

    internal void Touch() => Version++;

    public AnimatorParameter AddParameter(string name, AnimatorParameterKind kind, float defaultValue = 0f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"The controller '{Name}' already has a parameter '{name}'.", nameof(name));
        if (!float.IsFinite(defaultValue)) throw new ArgumentOutOfRangeException(nameof(defaultValue), defaultValue, "A starting value must be finite.");
        if (kind == AnimatorParameterKind.Trigger) defaultValue = 0f;
        else if (kind == AnimatorParameterKind.Bool) defaultValue = defaultValue != 0f ? 1f : 0f;
        var p = new AnimatorParameter(name, kind, defaultValue, _parameters.Count);
        _parameters.Add(p);
        _byName.Add(name, p);
        Touch();
        return p;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        AddParameter(name, AnimatorParameterKind.Bool, defaultValue ? 1f : 0f);
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        AddParameter(name, AnimatorParameterKind.Float, defaultValue);
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        AddParameter(name, AnimatorParameterKind.Trigger);
        return this;
    }

    public AnimatorParameter? FindParameter(string name) =>
        name is not null && _byName.TryGetValue(name, out var p) ? p : null;

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorState AddState(string name, SpriteClip clip, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (FindState(name) is not null) throw new ArgumentException($"The controller '{Name}' already has a state '{name}'.", nameof(name));
        if (!float.IsFinite(speed) || speed < 0) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed is 0 or more.");
        var s = new AnimatorState(this, name, clip, _states.Count) { Speed = speed };
        _states.Add(s);
        Touch();
        return s;
    }

    /// <summary>Adds a transition from one state to another; add its conditions on the result.</summary>
    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        Check(from);
        Check(to);
        var t = new AnimatorTransition(this, from, to);
        from.TransitionList.Add(t);
        Touch();
        return t;
    }

    /// <summary>Adds a transition that may leave whatever state is playing.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        Check(to);
        var t = new AnimatorTransition(this, null, to);
        _anyState.Add(t);
        Touch();
        return t;
    }

    private void Check(AnimatorState s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.Controller != this) throw new ArgumentException($"The state '{s.Name}' belongs to the controller '{s.Controller.Name}'.");
    }

    /// <summary>
    /// Reads a controller from its JSON file (format: <see cref="ControllerJson"/>). Sprites ("sheet/sprite")
    /// and clips ("sheet/clip") are looked up through the two functions, which return null (or throw) for
    /// an unknown reference. Every problem is reported with the file name and the JSON path, all at once,
    /// in a <see cref="ControllerFormatException"/>.
    /// </summary>
    public static AnimatorController Parse(string json, string sourceName, Func<string, Sprite?> resolveSprite, Func<string, SpriteClip?> resolveClip) =>
        ControllerJson.Parse(json, sourceName, resolveSprite, resolveClip);

    public override string ToString() => Name;
}
