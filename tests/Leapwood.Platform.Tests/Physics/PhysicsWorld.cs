using System.Numerics;

namespace Leapwood.Platform.Tests.Physics;

/// <summary>A shared list of the touch hooks that <see cref="TouchLog"/> behaviours receive.</summary>
public sealed class TouchJournal : List<string>
{
    public int Times(string entry) => this.Count(e => e == entry);
}

/// <summary>Writes every touch hook into a journal as "id:hook:other" (the other object's name), with
/// the physics step it came in.</summary>
public sealed class TouchLog : Behaviour
{
    public TouchJournal? log;
    public string id = "";
    public List<Vector2> normals = new();

    private void Note(string hook, string other) => log?.Add($"{id}:{hook}:{other}");

    public override void OnTriggerEnter(Collider other) => Note("trigger-enter", other.Owner.Name);
    public override void OnTriggerStay(Collider other) => Note("trigger-stay", other.Owner.Name);
    public override void OnTriggerExit(Collider other) => Note("trigger-exit", other.Owner.Name);

    public override void OnContactEnter(Contact contact)
    {
        normals.Add(contact.Normal);
        Note("contact-enter", contact.Other.Name);
    }

    public override void OnContactStay(Contact contact) => Note("contact-stay", contact.Other.Name);
    public override void OnContactExit(Contact contact) => Note("contact-exit", contact.Other.Name);
    public override void OnParticleHit(SceneObject particleSystem) => Note("particle-hit", particleSystem.Name);
}

/// <summary>Sets a body's velocity in every physics-step hook, as the character controller does.</summary>
public sealed class Drive : Behaviour
{
    public Vector2 velocity;
    public bool keepVertical;
    private RigidBody? _rb;

    public override void OnStart() => _rb = Owner.Find<RigidBody>();

    public override void OnPhysicsStep()
    {
        if (_rb is null) return;
        _rb.Velocity = keepVertical ? new Vector2(velocity.X, _rb.Velocity.Y) : velocity;
    }
}

/// <summary>Moves its object by writing the transform every frame, as enemies and bosses do.</summary>
public sealed class TransformWalker : Behaviour
{
    public Vector2 speed;

    public override void OnFrame()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + speed.X * Time.DeltaTime, p.Y + speed.Y * Time.DeltaTime, 0);
    }
}

/// <summary>An engine with physics and a scene built by the test, run at 50 frames per second (one
/// physics step per frame) unless the test says otherwise.</summary>
public sealed class PhysicsWorld
{
    public readonly Engine Engine;
    public readonly TouchJournal Log = new();
    public Scene Scene => Engine.Scenes.Active;
    public ScenePhysics Physics => (ScenePhysics)Scene.Physics!;

    public PhysicsWorld(Action<PhysicsWorld, Scene> build, double frame = 0.02)
    {
        Engine = new Engine(log: new GameLog { Output = null });
        Engine.Clock = new FixedClock(frame);
        PhysicsSetup.Install(Engine);
        Engine.Scenes.LoadAdHoc("physics", scene => build(this, scene));
    }

    public void Run(int frames) => Engine.Run(frames);

    /// <summary>An object at a position, on a layer, with a touch log under the given id.</summary>
    public SceneObject Obj(Scene scene, string name, Vector2 at, int layer = 0, string? tag = null, SceneObject? parent = null, bool log = true)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Layer = layer;
        if (tag is not null) o.Tag = tag;
        if (log)
        {
            var t = o.Add<TouchLog>();
            t.log = Log;
            t.id = name;
        }
        return o;
    }

    public static RigidBody Body(SceneObject o, BodyKind kind = BodyKind.Dynamic, float gravity = 1f)
    {
        var rb = o.Add<RigidBody>();
        rb.Kind = kind;
        rb.GravityScale = gravity;
        return rb;
    }

    public static BoxCollider Box(SceneObject o, Vector2 size, bool trigger = false)
    {
        var b = o.Add<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>A tile grid from text rows, top row first: '#' solid, '-' one-way, anything else empty.</summary>
    public static TileGridCollider Grid(SceneObject o, params string[] rows)
    {
        int w = rows.Max(r => r.Length), h = rows.Length;
        var cells = new TerrainKind[w * h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < rows[r].Length; c++)
                cells[r * w + c] = rows[r][c] switch { '#' => TerrainKind.Solid, '-' => TerrainKind.OneWay, _ => TerrainKind.Empty };
        var g = o.Add<TileGridCollider>();
        g.SetCells(w, h, cells);
        return g;
    }

    /// <summary>The step numbers (1-based) at which entries were logged, recorded by <see cref="Steps"/>.</summary>
    public List<(int step, string entry)> Timeline { get; } = new();

    /// <summary>Runs frames one by one, keeping which frame each new journal entry came in.</summary>
    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            int before = Log.Count;
            Engine.RunFrame();
            for (int k = before; k < Log.Count; k++) Timeline.Add(((int)Engine.Time.FrameCount, Log[k]));
        }
    }
}
