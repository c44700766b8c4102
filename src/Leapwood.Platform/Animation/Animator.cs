namespace Leapwood.Platform;

/// <summary>
/// Plays an animation controller on its object: states of sprite-frame clips, transitions on bool,
/// float and trigger parameters, and animation events that call public methods of the object's
/// behaviours by name. Parameters the controller lacks are ignored, with one warning per name.
/// <para>
/// Each frame, after the late-frame hooks, the engine's <see cref="AnimatorSystem"/> advances the current
/// state by the frame's scaled duration (so the animation stands still while the game is paused), makes
/// the calls of the frames it passed, takes at most one transition, and shows the current frame on the
/// <see cref="SpriteRenderer"/> of the object (or the first one among its children). Parameters set in
/// hooks are therefore seen in the same frame.
/// </para>
/// <para>
/// Giving the animator another controller restarts it in that controller's entry state with the
/// controller's starting parameter values (the skins swap controllers this way). Deactivating the object
/// pauses the animation where it is; a clone starts afresh in the entry state.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;

    // runtime state, rebuilt on a clone
    [NotCloned] private AnimatorController? _bound;
    [NotCloned] private int _boundVersion;
    [NotCloned] private float[] _values = [];
    [NotCloned] private AnimatorState? _state;
    [NotCloned] private double _time; // seconds into the state, already multiplied by the speeds
    [NotCloned] private long _lastEventFrame;
    [NotCloned] private int _serial; // counts state entries, so an event that switches state stops the old state's calls
    [NotCloned] private SpriteRenderer? _target;
    [NotCloned] private Sprite? _shown;
    [NotCloned] private bool _warnedNoController;
    [NotCloned] private HashSet<string>? _missingMethods;

    // asleep far from the camera (see TickFar): the animator system keeps the time meanwhile
    [NotCloned] private int _writes; // parameter writes so far
    [NotCloned] private AnimatorSystem? _sleptBy;

    /// <summary>The controller; replacing it restarts the animation in the new controller's entry state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            WakeUp();
            _controller = value;
            Restart();
        }
    }

    /// <summary>Playback speed multiplier (0 or more).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            WakeUp();
            _speed = value;
        }
    }

    private float _speed = 1f;

    /// <summary>The renderer that shows the frames; when null, the object's own or its first child's.</summary>
    public SpriteRenderer? Renderer { get; set; }

    // ---- parameters ----

    public void SetBool(string name, bool value)
    {
        WakeUp();
        _writes++;
        int i = Index(name, AnimatorParameterKind.Bool, allowTrigger: false);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    /// <summary>A bool parameter; a trigger reads as true while it is set and not yet used by a transition.</summary>
    public bool GetBool(string name)
    {
        int i = Index(name, AnimatorParameterKind.Bool, allowTrigger: true);
        return i >= 0 && _values[i] != 0f;
    }

    public void SetFloat(string name, float value)
    {
        WakeUp();
        _writes++;
        int i = Index(name, AnimatorParameterKind.Float, allowTrigger: false);
        if (i < 0) return;
        if (!float.IsFinite(value)) value = 0f;
        _values[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = Index(name, AnimatorParameterKind.Float, allowTrigger: false);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires (or it is reset).</summary>
    public void SetTrigger(string name)
    {
        WakeUp();
        _writes++;
        int i = Index(name, AnimatorParameterKind.Trigger, allowTrigger: true);
        if (i >= 0) _values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        WakeUp();
        _writes++;
        int i = Index(name, AnimatorParameterKind.Trigger, allowTrigger: true);
        if (i >= 0) _values[i] = 0f;
    }

    public bool IsTriggerSet(string name)
    {
        int i = Index(name, AnimatorParameterKind.Trigger, allowTrigger: true);
        return i >= 0 && _values[i] != 0f;
    }

    /// <summary>Whether the controller has a parameter of this name (no warning).</summary>
    public bool HasParameter(string name) => _controller?.FindParameter(name) is not null;

    // ---- playback state ----

    /// <summary>The state playing now, or null without a controller (or with one that has no states).</summary>
    public AnimatorState? CurrentState
    {
        get
        {
            EnsureBound();
            return _state;
        }
    }

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds of the current state played so far (speeds applied).</summary>
    public float StateTime => (float)TimeNow;

    /// <summary>Passes of the current clip played so far: 0.5 halfway through the first, 1 at its end.</summary>
    public float NormalizedTime => _state is null ? 0f : (float)(TimeNow / _state.Clip.Length);

    /// <summary>The frame of the current clip being shown.</summary>
    public int FrameIndex => _state is null ? 0 : FrameOf(_state.Clip, TimeNow);

    /// <summary>The sprite of the current frame, or null.</summary>
    public Sprite? CurrentSprite => CurrentState is { } s ? s.Clip.Frames[FrameOf(s.Clip, TimeNow)] : null;

    /// <summary>Jumps to a state by name, from its first frame. Returns false (with a warning) for an unknown name.</summary>
    public bool Play(string stateName)
    {
        WakeUp();
        EnsureBound();
        var s = _bound?.FindState(stateName);
        if (s is null)
        {
            if (FirstWarning("state:" + stateName)) Engine!.Log.Once("animator-state:" + stateName, LogLevel.Warning, $"The animator on '{OwnerName}' has no state '{stateName}' to play.");
            return false;
        }
        Enter(s);
        FireEvents();
        Show();
        return true;
    }

    /// <summary>Starts again in the entry state with the starting parameter values, as a fresh clone does.</summary>
    internal void Rewind()
    {
        WakeUp();
        Restart();
    }

    // ---- engine plumbing ----

    protected internal override void OnEngineEnable()
    {
        AnimatorSystem.Of(Engine!).Add(this);
        _target = null;
        EnsureBound();
        Show();
    }

    protected internal override void OnEngineDisable()
    {
        if (SleepSlot >= 0 && _sleptBy is not null) _time = _sleptBy.TakeBack(this, relive: false);
        Engine?.Service<AnimatorSystem>()?.Remove(this);
    }

    /// <summary>Asleep: far from the camera, in a state where only the time moves on.</summary>
    internal bool Asleep => SleepSlot >= 0;

    /// <summary>Seconds into the state now (the animator system counts them while it sleeps).</summary>
    private double TimeNow => SleepSlot >= 0 && _sleptBy is not null ? _sleptBy.SleptTime(SleepSlot) : _time;

    /// <summary>
    /// One frame of an animator far from the camera: a full frame, after which, when nothing but the
    /// state's time can change any more (a state without animation events whose transitions wait only for
    /// parameters, and this frame took no transition), the animator goes to sleep: the animator system
    /// runs its time on exactly as full frames would (the same additions) and nothing else happens until a
    /// parameter is written, it is played, its controller or speed changes, or the camera comes near. The
    /// frame on the renderer is left as it was until then.
    /// </summary>
    internal void TickFar(float dt, System.Numerics.Vector3 at)
    {
        int writes = _writes, serial = _serial;
        var before = _state;
        Tick(dt);
        var now = _state;
        if (now is null || _bound is null || !ReferenceEquals(now, before) || serial != _serial || writes != _writes || !OnlyTimeMoves(now)) return;
        if (!IsLive || Engine is null) return;
        _sleptBy = AnimatorSystem.Of(Engine);
        _sleptBy.PutToSleep(this, _time, MathF.Max(0f, _speed) * now.Speed, at);
    }

    /// <summary>Its object moved while it sleeps: the system files it where it is now.</summary>
    internal void SleeperMoved()
    {
        if (SleepSlot >= 0 && _sleptBy is not null) _sleptBy.Moved(this);
    }

    /// <summary>Back to full frames, with the time the system kept.</summary>
    internal void WakeUp()
    {
        if (SleepSlot < 0 || _sleptBy is null) return;
        _time = _sleptBy.TakeBack(this);
    }

    // no events, and every way out waits for parameters only
    private bool OnlyTimeMoves(AnimatorState state)
    {
        if (state.EventList.Count > 0) return false;
        var own = state.TransitionList;
        for (int i = 0; i < own.Count; i++)
            if (own[i].ExitTime is not null || !own[i].CanInterrupt) return false;
        var any = _bound!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
            if (any[i].ExitTime is not null || !any[i].CanInterrupt) return false;
        return true;
    }

    /// <summary>One frame of animation (called by the animator system).</summary>
    internal void Tick(float dt)
    {
        if (_controller is null) return;
        EnsureBound();
        var state = _state;
        if (state is null || !(dt > 0f)) return;
        // parameters set in this frame's hooks switch state at once: the new state shows its first frame
        double before = _time / state.Clip.Length;
        // the engine's live flag (kept at once by whatever an event switches): no walk up the parents
        if (TakeTransition(before))
        {
            if (EngineLive) Show();
            return;
        }
        float speed = MathF.Max(0f, _speed) * state.Speed;
        _time += dt * speed;
        int serial = _serial;
        FireEvents();
        // exit times and ends of passes reached during this frame
        if (serial == _serial && EngineLive) TakeTransition(before);
        if (EngineLive) Show();
    }

    private void Restart()
    {
        _bound = _controller;
        _boundVersion = _controller?.Version ?? 0;
        var ps = _controller?.Parameters;
        int n = ps?.Count ?? 0;
        if (_values.Length != n) _values = new float[n];
        for (int i = 0; i < n; i++) _values[i] = ps![i].DefaultValue;
        _state = null;
        if (_controller?.Entry is { } entry) Enter(entry);
        else _serial++;
        Show();
    }

    private void EnsureBound()
    {
        if (!ReferenceEquals(_bound, _controller)) { Restart(); return; }
        if (_bound is null || _boundVersion == _bound.Version) return;
        // the controller was edited: keep the values and the state, take in new parameters
        _boundVersion = _bound.Version;
        var ps = _bound.Parameters;
        if (_values.Length < ps.Count)
        {
            var grown = new float[ps.Count];
            Array.Copy(_values, grown, _values.Length);
            for (int i = _values.Length; i < ps.Count; i++) grown[i] = ps[i].DefaultValue;
            _values = grown;
        }
        if (_state is null && _bound.Entry is { } entry) Enter(entry);
    }

    private void Enter(AnimatorState s)
    {
        _state = s;
        _time = 0;
        _lastEventFrame = -1;
        _serial++;
    }

    private static int FrameOf(SpriteClip clip, double time)
    {
        int n = clip.Frames.Count;
        long f = (long)Math.Floor(time * clip.Fps + 1e-6);
        if (f < 0) return 0;
        return clip.Loop ? (int)(f % n) : (int)Math.Min(f, n - 1);
    }

    /// <summary>Makes the calls of the frames reached since the last call, in order.</summary>
    private void FireEvents()
    {
        var state = _state;
        if (state is null || !IsLive) return;
        var clip = state.Clip;
        int n = clip.Frames.Count;
        long reached = (long)Math.Floor(_time * clip.Fps + 1e-6);
        if (!clip.Loop && reached > n - 1) reached = n - 1;
        if (reached <= _lastEventFrame) return;
        long from = _lastEventFrame + 1;
        _lastEventFrame = reached;
        var events = state.EventList;
        if (events.Count == 0) return;
        if (reached - from >= 2L * n) from = reached - 2L * n + 1; // a long hitch replays at most two passes
        int serial = _serial;
        for (long a = from; a <= reached; a++)
        {
            int frame = clip.Loop ? (int)(a % n) : (int)a;
            for (int e = 0; e < events.Count; e++)
            {
                var ev = events[e];
                if (ev.Frame != frame) continue;
                Call(ev);
                if (serial != _serial || !IsLive) return;
            }
        }
    }

    private void Call(AnimationEvent ev)
    {
        var owner = Owner;
        bool found = ev.Argument is int arg ? owner.Invoke(ev.Method, arg) : owner.Invoke(ev.Method);
        if (found) return;
        _missingMethods ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_missingMethods.Add(ev.Method)) return;
        Engine?.Log.Warning($"The animation '{_state?.Name}' of '{OwnerName}' calls '{ev.Method}', which no behaviour of the object has.");
    }

    /// <summary>Takes the first transition that is ready (any-state ones first). Returns whether one fired.</summary>
    private bool TakeTransition(double passesBefore)
    {
        var state = _state!;
        double passes = _time / state.Clip.Length;
        var any = _bound!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.ToSelf && t.To == state) continue;
            if (Ready(t, passesBefore, passes)) { Fire(t); return true; }
        }
        var own = state.TransitionList;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Ready(t, passesBefore, passes)) { Fire(t); return true; }
        }
        return false;
    }

    private bool Ready(AnimatorTransition t, double before, double passes)
    {
        if (t.ExitTime is float exit && passes + 1e-6 < exit) return false;
        if (!t.CanInterrupt)
        {
            bool passEnded = _state!.Clip.Loop
                ? Math.Floor(passes + 1e-6) > Math.Floor(before + 1e-6)
                : passes + 1e-6 >= 1.0;
            if (!passEnded) return false;
        }
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
            if (!conditions[i].Holds(_values)) return false;
        return true;
    }

    private void Fire(AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Test == ConditionTest.TriggerSet) _values[conditions[i].Parameter.Index] = 0f;
        Enter(t.To);
        FireEvents();
    }

    /// <summary>Puts the current frame on the renderer.</summary>
    private void Show()
    {
        if (OwnerOrNull is null || IsDestroyed) return;
        var target = Renderer.Exists() ? Renderer : _target;
        if (target.IsAbsent())
        {
            target = Owner.Find<SpriteRenderer>() ?? Owner.FindInChildren<SpriteRenderer>(includeInactive: true);
            _target = target;
        }
        if (target is null) return;
        var state = _state;
        var sprite = state is null ? null : state.Clip.Frames[FrameOf(state.Clip, _time)];
        if (sprite is null || (ReferenceEquals(sprite, _shown) && ReferenceEquals(target.Sprite, sprite))) return;
        _shown = sprite;
        target.Sprite = sprite;
    }

    private int Index(string name, AnimatorParameterKind kind, bool allowTrigger)
    {
        if (_controller is null)
        {
            if (!_warnedNoController && Engine is not null)
            {
                _warnedNoController = true;
                Engine.Log.Warning($"The animator on '{OwnerName}' has no controller; its parameters are ignored.");
            }
            return -1;
        }
        EnsureBound();
        var p = _controller.FindParameter(name);
        if (p is null)
        {
            if (FirstWarning(name)) Engine!.Log.Once("animator-parameter:" + name, LogLevel.Warning, $"The animator controller '{_controller.Name}' (on '{OwnerName}') has no parameter '{name}'; setting it does nothing.");
            return -1;
        }
        if (p.Kind == kind || (allowTrigger && p.Kind == AnimatorParameterKind.Trigger && kind == AnimatorParameterKind.Bool)) return p.Index;
        if (FirstWarning(name)) Engine!.Log.Once("animator-parameter:" + name, LogLevel.Warning, $"The parameter '{name}' of the animator controller '{_controller.Name}' is a {p.Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}; ignored.");
        return -1;
    }

    /// <summary>True the first time a key is seen by this engine's animators (a template never warns).</summary>
    private bool FirstWarning(string key)
    {
        var engine = Engine;
        return engine is not null && AnimatorSystem.Of(engine).FirstWarning(key);
    }

    private string OwnerName => OwnerOrNull?.NameUnchecked ?? "?";
}
