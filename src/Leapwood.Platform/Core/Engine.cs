namespace Leapwood.Platform;

/// <summary>
/// The engine: time, virtual input, the preference store, the log, the scene list and the running
/// scene, and the services the front end or the tests install (physics, audio, content...).
/// One call of <see cref="Step"/> runs one frame; the phases are listed on <see cref="Behaviour"/>.
/// Everything runs on the calling thread.
/// </summary>
public sealed class Engine
{
    private readonly Dictionary<Type, object> _services = new();

    public Engine(PreferenceStore? prefs = null, GameLog? log = null)
    {
        Log = log ?? new GameLog();
        Prefs = prefs ?? new PreferenceStore();
        Scenes = new SceneList(this);
    }

    public GameTime Time { get; } = new();

    public VirtualInput Input { get; } = new();

    public PreferenceStore Prefs { get; }

    public GameLog Log { get; }

    public SceneList Scenes { get; }

    /// <summary>Which physics layers ignore each other; global, lasting across scenes.</summary>
    public CollisionMatrix Layers { get; } = new();

    /// <summary>The window's size in pixels, kept current by the front end (1280 x 720 headless).</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Where <see cref="RunFrame"/> gets frame durations; exact 1/60 s by default.</summary>
    public IFrameClock Clock { get; set; } = new FixedClock(1.0 / 60.0);

    /// <summary>Creates each scene's physics world (installed by the physics adapter).</summary>
    public Func<Scene, IScenePhysics>? PhysicsFactory { get; set; }

    /// <summary>Exceptions thrown inside hooks so far (each ended its hook call only).</summary>
    public int HookErrors { get; internal set; }

    /// <summary>Something asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the application to quit at the end of the frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Installs a service (audio backend, content, renderer hooks...).</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>A service installed with <see cref="SetService{T}"/>, or null.</summary>
    public T? Service<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs one frame with the duration that the clock gives.</summary>
    public void RunFrame() => Step(Clock.NextFrameDuration());

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Step(double realSeconds)
    {
        if (Phases is not null)
        {
            StepTimed(realSeconds, Phases);
            return;
        }
        Time.BeginFrame(realSeconds);
        Input.Latch();
        var scene = Scenes.Active;
        BeforeFrame?.Invoke();
        scene.RunPendingStarts();
        int steps = Time.PhysicsStepsThisFrame;
        for (int i = 0; i < steps; i++)
        {
            Time.InPhysicsStep = true;
            try
            {
                scene.RunPhysicsStepHooks();
                scene.Physics?.Step(GameTime.FixedStep);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
        if (scene.Physics is not null) scene.Physics.Interpolation = Time.PhysicsInterpolation;
        scene.RunPendingStarts();
        scene.RunFrameHooks();
        scene.Routines.ResumeAll();
        scene.RunLateFrameHooks();
        AfterLateFrame?.Invoke();
        EndFrame(scene);
    }

    private void EndFrame(Scene scene)
    {
        scene.TickDelayedDestroys(Time.FrameDeltaTime);
        scene.ProcessDestroys();
        scene.Compact();
        Scenes.ApplyPending();
        // the saves asked for in this frame, as one, written off the game thread
        if (Prefs.SaveRequested) Prefs.SaveInBackground();
    }

    /// <summary>The benches' breakdown of the frames (null: not collected).</summary>
    internal FramePhases? Phases { get; set; }

    private Delegate[]? _beforeList, _afterList;
    private Action? _beforeFor, _afterFor;

    // the same frame as Step's, each phase, service and kind of behaviour timed
    private void StepTimed(double realSeconds, FramePhases p)
    {
        p.Begin();
        Time.BeginFrame(realSeconds);
        Input.Latch();
        var scene = Scenes.Active;
        p.Lap(FramePhases.Part.TimeAndInput);
        p.Run(BeforeFrame, FramePhases.Kind.Before, ref _beforeList, ref _beforeFor);
        p.Mark();
        scene.RunPendingStarts();
        p.Lap(FramePhases.Part.Starts);
        int steps = Time.PhysicsStepsThisFrame;
        for (int i = 0; i < steps; i++)
        {
            Time.InPhysicsStep = true;
            try
            {
                scene.RunPhysicsStepHooks();
                p.Lap(FramePhases.Part.PhysicsStepHooks);
                scene.Physics?.Step(GameTime.FixedStep);
                p.Lap(FramePhases.Part.PhysicsStep);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
        if (scene.Physics is not null) scene.Physics.Interpolation = Time.PhysicsInterpolation;
        scene.RunPendingStarts();
        p.Lap(FramePhases.Part.Starts);
        scene.RunFrameHooks();
        p.Lap(FramePhases.Part.FrameHooks);
        scene.Routines.ResumeAll();
        p.Lap(FramePhases.Part.Routines);
        scene.RunLateFrameHooks();
        p.Lap(FramePhases.Part.LateFrameHooks);
        p.Run(AfterLateFrame, FramePhases.Kind.After, ref _afterList, ref _afterFor);
        p.Mark();
        EndFrame(scene);
        p.Lap(FramePhases.Part.EndOfFrame);
    }

    /// <summary>Runs frames until <paramref name="frames"/> have passed.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) RunFrame();
    }

    /// <summary>Engine services that update each frame (animators, particles, UI) hook in here,
    /// after the time and input of the frame are set and before the start hooks.</summary>
    public event Action? BeforeFrame;

    /// <summary>Engine services that update after the game's late-frame hooks (cameras, animators).</summary>
    public event Action? AfterLateFrame;

    /// <summary>Normal exit: the scene's destroy hooks run and the preference store is saved (after any
    /// save still being written in the background).</summary>
    public void Shutdown()
    {
        Scenes.Active.Unload();
        Prefs.Save();
    }
}
