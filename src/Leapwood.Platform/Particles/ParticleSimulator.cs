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

    private ParticleSimulator(Engine engine) => _engine = engine;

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

    /// <summary>Live particle systems.</summary>
    public int Count => _live.Count;

    /// <summary>Adds the live particle systems to a list (reuse the list: no allocation).</summary>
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

    private void Update()
    {
        float dt = _engine.Time.FrameDeltaTime;
        bool far = SleepFarAway & CameraSystem.For(_engine).TryNearArea(NearMargin, out var near);
        long frame = _engine.Time.FrameCount;
        int n = _live.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var p = _live[i];
                if (p is null || !p.IsLive) continue;
                try
                {
                    // a sleeper looks where it is every eighth frame (the margin covers the camera's way meanwhile)
                    if (far && p.Asleep && ((frame + i) & 7) != 0) p.Sleep(dt);
                    else if (far && !(dt > 0f)) { }
                    else if (far && p.MaySleep && !Contains(near, p.Transform.Position)) p.Sleep(dt);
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
