using System.Numerics;

namespace Leapwood.Platform;

/// <summary>Where live particles are simulated.</summary>
public enum SimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>What a rectangle drawn for the system's object in the map editor does to its emission box.</summary>
public enum ParticleFit
{
    /// <summary>Nothing.</summary>
    None,
    /// <summary>Particles appear anywhere in the rectangle.</summary>
    Area,
    /// <summary>Particles appear along the rectangle's top edge (a surface), the box keeping its height.</summary>
    Top,
}

/// <summary>One live particle, as copied out by <see cref="ParticleSystem.GetParticles"/>.</summary>
public struct Particle
{
    /// <summary>In world space for a system simulated in world space; otherwise relative to the system's
    /// object, in its local units (<see cref="ParticleSystem.ToWorld"/> converts).</summary>
    public Vector3 Position;
    /// <summary>Units per second, in the same space as the position.</summary>
    public Vector2 Velocity;
    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age;
    /// <summary>Seconds the particle lives in all.</summary>
    public float Lifetime;
    /// <summary>Diameter in world units.</summary>
    public float Size;
    public Rgba Color;
    internal float SizeFactor;
}

/// <summary>A number of particles emitted at once, at a time of the system's cycle, possibly repeated.</summary>
public struct ParticleBurst
{
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }

    /// <summary>Seconds into the cycle.</summary>
    public float Time;
    public int Count;
    /// <summary>How many times it fires in a cycle (values below 1 count as 1).</summary>
    public int Cycles;
    /// <summary>Seconds between repeats.</summary>
    public float Interval;
}

/// <summary>
/// Emits and simulates particles: a steady rate and bursts over a cycle of <see cref="Duration"/> seconds,
/// once or looping; each particle gets a lifetime, a speed in a direction within a spread, gravity, and a
/// size and colour that blend from start to end over its life. At most <see cref="MaxParticles"/> live at
/// once. Simulated at the start of every frame in scaled time (paused with the game) by the engine's
/// <see cref="ParticleSimulator"/>, so frame hooks see the frame's particles.
/// <para>
/// Randomness is seeded: with <see cref="Seed"/> 0 each play takes a seed made from the object's name and
/// the engine's count of plays so far, so the same run gives the same particles; a non-zero seed repeats
/// the same pattern on every play.
/// </para>
/// <para>
/// With <see cref="SendCollisionMessages"/>, the physics adapter tests the live particles against
/// colliders each physics step, calls the particle-hit hooks of what they hit, and reports each hit with
/// <see cref="NotifyHit"/> (which removes the particle when <see cref="KillOnHit"/> is set).
/// </para>
/// <para>How the particles look (sprite, sorting layer and order) is set by a <see cref="ParticleRenderer"/>
/// on the same object.</para>
/// </summary>
public sealed class ParticleSystem : Component, IFitsRectangle
{
    private int _maxParticles = 100;

    [NotCloned] private Particle[] _particles = [];
    [NotCloned] private int _count;
    [NotCloned] private int _killed;
    [NotCloned] private bool _emitting;
    [NotCloned] private double _time;
    [NotCloned] private double _rateCarry;
    [NotCloned] private ulong _rng;

    // ---- main ----

    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Emission starts again at the end of each cycle; otherwise it stops after one.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Starts playing when the system becomes live (enters a scene, is cloned, is activated).</summary>
    public bool PlayOnStart { get; set; } = true;

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>0 for a seed of the engine's choosing on every play; otherwise the same particles every play.</summary>
    public int Seed { get; set; }

    // ---- emission ----

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts within each cycle.</summary>
    public List<ParticleBurst> Bursts { get; set; } = new();

    /// <summary>Size of the box around the object's position where particles appear (local units; zero for a point).</summary>
    public Vector2 ShapeSize { get; set; }

    /// <summary>Where the box's centre is, from the object's position (local units).</summary>
    public Vector2 ShapeOffset { get; set; }

    /// <summary>What a rectangle drawn in the map editor for the object does to the box.</summary>
    public ParticleFit FitsRectangle { get; set; }

    public void FitRectangle(Vector2 size)
    {
        switch (FitsRectangle)
        {
            case ParticleFit.Area:
                ShapeSize = size;
                ShapeOffset = new Vector2(size.X / 2, -size.Y / 2);
                break;
            case ParticleFit.Top:
                ShapeSize = new Vector2(size.X, ShapeSize.Y);
                ShapeOffset = new Vector2(size.X / 2, ShapeOffset.Y);
                break;
        }
    }

    // ---- each particle ----

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Random change of the lifetime, up to this many seconds either way.</summary>
    public float LifetimeSpread { get; set; }

    /// <summary>Units per second at emission.</summary>
    public float StartSpeed { get; set; } = 2f;

    /// <summary>Random change of the start speed, up to this much either way.</summary>
    public float StartSpeedSpread { get; set; }

    /// <summary>Emission direction in degrees in the object's frame: 0 along its x axis, 90 up.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width in degrees of the cone around <see cref="Direction"/> (360: every direction).</summary>
    public float Spread { get; set; }

    /// <summary>Acceleration in world units per second squared (for example (0, -9.81)).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Diameter in world units at emission.</summary>
    public float StartSize { get; set; } = 0.1f;

    /// <summary>Diameter at the end of the particle's life.</summary>
    public float EndSize { get; set; } = 0.1f;

    /// <summary>Random change of each particle's size, as a fraction either way (0.25: from 75 % to 125 %).</summary>
    public float SizeSpread { get; set; }

    public Rgba StartColor { get; set; } = Rgba.White;

    public Rgba EndColor { get; set; } = Rgba.White;

    // ---- collisions ----

    /// <summary>Particles hitting colliders call the hit object's particle-hit hook.</summary>
    public bool SendCollisionMessages { get; set; }

    /// <summary>A particle that hits a collider disappears.</summary>
    public bool KillOnHit { get; set; }

    // ---- state ----

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count - _killed;

    /// <summary>Emitting now (played, not stopped, and not past the end of a one-shot cycle).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Emitting or with live particles.</summary>
    public bool IsAlive => _emitting || ParticleCount > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => (float)_time;

    /// <summary>Copies the live particles into the buffer; returns how many were copied (at most its length).
    /// The indices are those that <see cref="KillParticle"/> takes, until the next copy or frame.</summary>
    public int GetParticles(Span<Particle> buffer)
    {
        if (_killed > 0) Compact();
        int n = Math.Min(_count, buffer.Length);
        _particles.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>The live particles as they are stored, numbered as <see cref="GetParticles"/> numbers them,
    /// for the physics adapter's hit tests (no copy). Valid until the next kill, frame or emission.</summary>
    internal ReadOnlySpan<Particle> LiveParticles()
    {
        if (_killed > 0) Compact();
        return _particles.AsSpan(0, Math.Min(_count, _particles.Length));
    }

    /// <summary>The world position of a particle copied out of this system.</summary>
    public Vector3 ToWorld(Vector3 particlePosition) =>
        SimulationSpace == SimulationSpace.World || OwnerOrNull is null ? particlePosition : Transform.TransformPoint(particlePosition);

    /// <summary>Starts emitting from the beginning of a cycle (live particles stay). Does nothing while emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _time = 0;
        _rateCarry = 0;
        Reseed();
    }

    /// <summary>Stops emitting; live particles play out their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        _killed = 0;
    }

    /// <summary>Emits particles now, whether playing or not (within the maximum).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (_rng == 0) Reseed();
        EmitNow(count);
    }

    /// <summary>Removes the particle at this index (as numbered by the last <see cref="GetParticles"/>).</summary>
    public void KillParticle(int index)
    {
        if ((uint)index >= (uint)_count) return;
        ref var p = ref _particles[index];
        if (p.Age >= p.Lifetime) return;
        p.Age = p.Lifetime;
        _killed++;
    }

    /// <summary>The physics adapter reports that the particle at this index hit a collider.</summary>
    public void NotifyHit(int index)
    {
        if (KillOnHit) KillParticle(index);
    }

    // ---- engine plumbing ----

    protected internal override void OnEngineEnable()
    {
        // its particles' room made as it becomes live (a system asleep far from the camera first simulates
        // much later, in the middle of play)
        EnsureCapacity();
        if (SendCollisionMessages) HitArea ??= new ParticleHitArea(); // and the room for the shapes near it
        ParticleSimulator.Of(Engine!).Add(this);
        if (PlayOnStart) Play();
    }

    protected internal override void OnEngineDisable()
    {
        var simulator = Engine?.Service<ParticleSimulator>();
        if (SleepSlot >= 0) simulator?.TakeBack(this, relive: false);
        simulator?.Remove(this);
        _emitting = false;
        _slept = 0;
        Clear();
    }

    // ---- asleep far from the camera ----

    [NotCloned] private double _slept;

    /// <summary>The physics keeps the fixed shapes near its particles here, from step to step.</summary>
    [NotCloned] internal ParticleHitArea? HitArea;

    /// <summary>Asleep far from the camera: not simulated until it comes near (then it catches up). Its
    /// particles stand still meanwhile; what only shows them may rest too.</summary>
    public bool Asleep => SleepSlot >= 0;

    /// <summary>Whether the system may sleep far from the camera: not when its particles hit things, nor
    /// when a behaviour on its object may read them (a splash sound), unless the behaviour only shows
    /// them (<see cref="OnlyShowsParticlesAttribute"/>: lights on the particles).</summary>
    internal bool MaySleep
    {
        get
        {
            if (SendCollisionMessages || OwnerOrNull is not { } owner) return false;
            var comps = owner.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b && !HookTable.OnlyShowsParticles(b.GetType())) return false;
            return true;
        }
    }

    /// <summary>Seconds far from the camera, to be caught up when it comes near.</summary>
    internal void Sleep(double seconds)
    {
        if (seconds > 0) _slept += seconds;
    }

    /// <summary>Its object moved while it sleeps: the simulator files it where it is now.</summary>
    internal void SleeperMoved()
    {
        if (SleepSlot >= 0) Engine?.Service<ParticleSimulator>()?.Moved(this);
    }

    /// <summary>
    /// Comes near again: the time slept is simulated in steps of a thirtieth of a second, only the last
    /// lifetime of it (what came before has died out by now; the emission clock just moves on), so the
    /// system looks as if it had never slept, with particles of its own kind if not the very same ones.
    /// </summary>
    private void CatchUp()
    {
        double slept = _slept;
        _slept = 0;
        double window = Math.Max(0.0, Lifetime) + Math.Abs(LifetimeSpread) + 0.1;
        if (slept > window)
        {
            SkipEmission(slept - window);
            slept = window;
        }
        EnsureCapacity();
        const double step = 1.0 / 30.0;
        for (int guard = 0; slept > 1e-9 && guard < 10_000; guard++)
        {
            float d = (float)Math.Min(step, slept);
            Advance(d);
            if (_emitting) EmitOver(d);
            slept -= d;
        }
    }

    // time passes without particles: every live one has died meanwhile
    private void SkipEmission(double seconds)
    {
        _count = 0;
        _killed = 0;
        if (!_emitting) return;
        double duration = Math.Max(0.01, Duration);
        double end = _time + seconds;
        if (end < duration) { _time = end; return; }
        if (!Looping)
        {
            _emitting = false;
            _time = duration;
            return;
        }
        _time = end % duration;
    }

    /// <summary>One frame of simulation (called by the particle simulator).</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        if (_slept > 0) CatchUp();
        EnsureCapacity();
        Advance(dt);
        if (_emitting) EmitOver(dt);
    }

    private void EnsureCapacity()
    {
        if (_particles.Length == _maxParticles) return;
        var resized = new Particle[_maxParticles];
        _count = Math.Min(_count, _maxParticles);
        _killed = 0;
        Array.Copy(_particles, resized, Math.Min(_particles.Length, _count));
        _particles = resized;
        Compact();
    }

    /// <summary>Ages and moves the live particles and drops the dead, keeping the order of the rest.</summary>
    private void Advance(float dt)
    {
        var g = SimulationSpace == SimulationSpace.World ? Gravity : ToLocalDirection(Gravity);
        float startSize = StartSize, endSize = EndSize;
        var startColor = StartColor;
        var endColor = EndColor;
        var ps = _particles;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = ps[i];
            if (p.Age >= p.Lifetime) continue;
            p.Age += dt;
            if (p.Age + 1e-5f >= p.Lifetime) continue; // frame times add up with rounding: a second is a second
            p.Velocity += g * dt;
            p.Position.X += p.Velocity.X * dt;
            p.Position.Y += p.Velocity.Y * dt;
            float t = p.Age / p.Lifetime;
            p.Size = (startSize + (endSize - startSize) * t) * p.SizeFactor;
            p.Color = startColor.Lerp(endColor, t);
            ps[w++] = p;
        }
        _count = w;
        _killed = 0;
    }

    private void Compact()
    {
        var ps = _particles;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            if (ps[i].Age >= ps[i].Lifetime) continue;
            ps[w++] = ps[i];
        }
        _count = w;
        _killed = 0;
    }

    /// <summary>Emission over the next <paramref name="dt"/> seconds of the cycle: rate and bursts.</summary>
    private void EmitOver(float dt)
    {
        double duration = Math.Max(0.01, Duration);
        double t = _time;
        double remaining = dt;
        for (int guard = 0; remaining > 0 && guard < 64; guard++)
        {
            double end = Math.Min(t + remaining, duration);
            _rateCarry += Math.Max(0f, RateOverTime) * (end - t);
            int byRate = (int)_rateCarry;
            _rateCarry -= byRate;
            var bursts = Bursts;
            int byBursts = 0;
            if (bursts is not null)
            {
                for (int b = 0; b < bursts.Count; b++)
                {
                    var burst = bursts[b];
                    int cycles = Math.Max(1, burst.Cycles);
                    for (int c = 0; c < cycles; c++)
                    {
                        double at = burst.Time + c * (double)Math.Max(0f, burst.Interval);
                        if (at >= duration) break;
                        if (at >= t && at < end) byBursts += Math.Max(0, burst.Count);
                        if (burst.Interval <= 0) break;
                    }
                }
            }
            EmitNow(byBursts + byRate);
            remaining -= end - t;
            t = end;
            if (t < duration) break;
            if (!Looping)
            {
                _emitting = false;
                break;
            }
            t = 0;
        }
        _time = t;
    }

    private void EmitNow(int count)
    {
        if (OwnerOrNull is null) return;
        EnsureCapacity();
        bool world = SimulationSpace == SimulationSpace.World;
        Transform? tr = world ? Transform : null;
        float rotation = world ? tr!.Rotation : 0f;
        Vector3 scale = world ? tr!.LossyScale : Vector3.One;
        for (int k = 0; k < count && _count < _particles.Length; k++)
        {
            float angle = (Direction + (Next() - 0.5f) * Spread) * (MathF.PI / 180f);
            float speed = StartSpeed + (Next() * 2f - 1f) * StartSpeedSpread;
            float life = MathF.Max(0.01f, Lifetime + (Next() * 2f - 1f) * LifetimeSpread);
            var offset = new Vector3((Next() - 0.5f) * ShapeSize.X + ShapeOffset.X, (Next() - 0.5f) * ShapeSize.Y + ShapeOffset.Y, 0f);
            float sizeFactor = MathF.Max(0f, 1f + (Next() * 2f - 1f) * SizeSpread);
            var v = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            Vector3 position;
            if (world)
            {
                position = tr!.TransformPoint(offset);
                v = Rotate(new Vector2(v.X * MathF.Sign(scale.X == 0 ? 1 : scale.X), v.Y * MathF.Sign(scale.Y == 0 ? 1 : scale.Y)), rotation);
            }
            else position = offset;
            _particles[_count++] = new Particle
            {
                Position = position,
                Velocity = v,
                Age = 0f,
                Lifetime = life,
                Size = StartSize * sizeFactor,
                Color = StartColor,
                SizeFactor = sizeFactor,
            };
        }
    }

    /// <summary>A world direction in the object's local frame (rotation and scale undone).</summary>
    private Vector2 ToLocalDirection(Vector2 world)
    {
        if (world == Vector2.Zero || OwnerOrNull is null) return world;
        var t = Transform;
        var d = Rotate(world, -t.Rotation);
        var s = t.LossyScale;
        return new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private void Reseed()
    {
        ulong seed;
        if (Seed != 0) seed = (ulong)(uint)Seed * 0x9E3779B97F4A7C15UL;
        else
        {
            var engine = Engine;
            ulong serial = engine is null ? 0 : ParticleSimulator.Of(engine).NextSerial();
            seed = NameHash(OwnerOrNull?.NameUnchecked ?? "") ^ (serial * 0xBF58476D1CE4E5B9UL);
        }
        _rng = Mix(seed);
        if (_rng == 0) _rng = 0x2545F4914F6CDD1DUL;
    }

    /// <summary>The next random number from 0 (included) to 1 (excluded); xorshift64*.</summary>
    private float Next()
    {
        ulong x = _rng;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        _rng = x;
        return ((x * 0x2545F4914F6CDD1DUL) >> 40) * (1f / (1 << 24));
    }

    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>FNV-1a of the name: the same in every run (string hash codes are not).</summary>
    private static ulong NameHash(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char ch in s)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        return h;
    }
}
