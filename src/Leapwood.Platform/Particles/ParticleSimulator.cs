namespace Leapwood.Platform;

/// <summary>
/// The particle systems of one engine. Live systems register themselves; at the start of every frame
/// (<see cref="Engine.BeforeFrame"/>, before the physics steps and the hooks) each one is simulated over
/// the frame's scaled duration. The front end draws and the physics adapter tests the systems listed by
/// <see cref="GetLive"/>. Installed on the engine the first time a particle system becomes live.
/// </summary>
public sealed class ParticleSimulator
{
    private readonly Engine _engine;
    private readonly LiveList<ParticleSystem> _live = new();
    private readonly HashSet<Type> _failed = new();
    private ulong _plays;

    private ParticleSimulator(Engine engine)
    {
        _engine = engine;
        _wake = p => TakeBack(p);
    }

    /// <summary>The engine's particle simulator, installed on first use.</summary>
    public static ParticleSimulator Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.Service<ParticleSimulator>();
        if (s is not null) return s;
        s = new ParticleSimulator(engine);
        engine.SetService(s);
        engine.BeforeFrame += s.Update;
        return s;
    }

    /// <summary>Live particle systems (asleep or not).</summary>
    public int Count => _live.Count + _sleepers.Count;

    /// <summary>Systems asleep far from the camera after the last frame (tests, benchmarks).</summary>
    public int Sleeping => _sleepers.Count;

    /// <summary>Adds the live particle systems that are simulated (not asleep far from the camera) to a
    /// list (reuse the list: no allocation).</summary>
    public void GetLive(List<ParticleSystem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        _live.CopyTo(into);
    }

    internal void Add(ParticleSystem p) => _live.Add(p);

    internal void Remove(ParticleSystem p) => _live.Remove(p);

    /// <summary>Counts plays, so that systems without a seed of their own differ from each other but not between runs.</summary>
    internal ulong NextSerial() => ++_plays;

    /// <summary>Particle systems far from the camera sleep and catch up when they come near (on by
    /// default). Systems whose particles hit things, or that a behaviour on their object watches, never do.</summary>
    public bool SleepFarAway { get; set; } = true;

    /// <summary>How far beyond the camera's view a system counts as near, in world units.</summary>
    public const float NearMargin = 8f;

    // The sleepers, with the scaled time when each fell asleep: the time they sleep is the scaled time
    // that passed meanwhile.
    private readonly SleeperTable<ParticleSystem, double> _sleepers = new(16);
    private readonly Action<ParticleSystem> _wake;
    private double _clock; // scaled seconds of the frames so far

    private void PutToSleep(ParticleSystem p, System.Numerics.Vector3 at)
    {
        if (_sleepers.Add(p, at, _clock)) _live.Remove(p);
    }

    /// <summary>Wakes a sleeper: it catches up at its next simulation (<paramref name="relive"/> false:
    /// it stops being live altogether).</summary>
    internal void TakeBack(ParticleSystem p, bool relive = true)
    {
        p.Sleep(_clock - _sleepers.Data(p.SleepSlot));
        _sleepers.Remove(p);
        if (relive) _live.Add(p);
    }

    /// <summary>A sleeper's object moved: it lies in the cell of where it is now.</summary>
    internal void Moved(ParticleSystem p) => _sleepers.Moved(p);

    private void Update()
    {
        float dt = _engine.Time.FrameDeltaTime;
        bool far = SleepFarAway & CameraSystem.For(_engine).TryNearArea(NearMargin, out var near);
        // those near again wake and are simulated below: the time they slept first, then this frame
        _sleepers.WakeNear(!far, near, _wake);
        if (dt > 0f) _clock += dt;
        int n = _live.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var p = _live[i];
                if (p is null || !p.EngineLive) continue; // the engine's live flag: no walk up the parents
                try
                {
                    if (far && !(dt > 0f)) { }
                    else if (far && p.MaySleep && p.Transform.Position is var at && !Contains(near, at))
                    {
                        p.Sleep(dt);
                        PutToSleep(p, at);
                    }
                    else p.Simulate(dt);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    if (_failed.Add(e.GetType()))
                        _engine.Log.Error($"The particle system on '{p.OwnerOrNull?.NameUnchecked}' failed: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        finally
        {
            _live.EndWalk();
        }
    }

    private static bool Contains(in RectF r, System.Numerics.Vector3 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.YMax;
}
