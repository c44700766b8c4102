using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Leapwood.Platform;

/// <summary>
/// Sparing the physics library work whose outcome is known. Its step walks every body it holds several
/// times and solves each moving one (with everything it touches) on its own:
/// <list type="bullet">
/// <item>a kinematic body standing still with nothing near it (a dasher lying in wait) is solved to exactly
/// where it was: it rests, out of the library's solving, and wakes by the library's own rules (a touch, a
/// velocity, a new kind);</item>
/// <item>the fixed bodies of fixed colliders (walls, archers, cannons, the terrain) are only ever reached
/// through what touches them: they are kept out of the list of bodies the step walks, and stay in the
/// world, with their shapes in its tree and their pairs;</item>
/// <item>a moving body with no pair (a rocket in flight, the character in a jump) is solved by the library
/// alone, with nothing but its own velocity and force: its step is worked out here, by the very same
/// sums, when the library would leave its shapes where they are in its tree, and it rests through the
/// library's step;</item>
/// <item>a fast body's shape without a pair has nothing it could hit in the step (see the sweeps).</item>
/// </list>
/// Nothing that the step works out changes by a single bit: the replays and a level run with and without
/// all this give the same frames.
/// </summary>
public sealed partial class ScenePhysics
{
    /// <summary>Bodies rest, fixed bodies are kept out of the step's walks and unpaired shapes are not
    /// swept (on by default; tests turn it off to show that it changes no run).</summary>
    internal bool SpareTheLibrary
    {
        get => _spare;
        set
        {
            _spare = value;
            if (value) return;
            Relist();
            EndFlights();
            foreach (var br in _bodies)
                if (!Stepped(br.Body)) SetStepped(br.Body, true);
        }
    }

    private bool _spare = true;

    /// <summary>Times a kinematic body was laid to rest.</summary>
    internal long BodiesLaidToRest { get; private set; }

    /// <summary>Fast bodies whose sweep was left out: no shape of theirs had a pair.</summary>
    internal long SweepsSpared { get; private set; }

    /// <summary>
    /// A kinematic body that stands still with no pair at all: its step would put it exactly where it is.
    /// The library's step solves it anyway, on its own (it walks into no one else's solving: kinematic bodies
    /// only pair with dynamic ones, and those never rest), unless it rests. Resting forgets its velocity,
    /// which is zero, but a zero may be negative: it is put back as it was. A zero coordinate or angle that is
    /// negative would turn positive in the step (adding a zero motion): such a body keeps being stepped.
    /// </summary>
    private void LetRest(ABody body)
    {
        if (!Stepped(body) || body.ContactList is not null) return;
        var v = body.LinearVelocity;
        float w = body.AngularVelocity;
        if (v.X != 0f || v.Y != 0f || w != 0f) return;
        var c = body.WorldCenter;
        if (NegativeZero(c.X) || NegativeZero(c.Y) || NegativeZero(body.Rotation)) return;
        SetStepped(body, false);
        body.LinearVelocity = v; // zero, so it stays at rest
        body.AngularVelocity = w;
        BodiesLaidToRest++;
    }

    // ---- bodies flying alone ----

    /// <summary>Bodies whose step was worked out here and that rest through the library's step.</summary>
    private readonly List<ABody> _flownAhead = new(64);

    /// <summary>Steps of moving bodies worked out here.</summary>
    internal long StepsFlownAhead { get; private set; }

    /// <summary>Before the library's step: every moving body with no pair takes its step here.</summary>
    private void FlyAhead(float dt)
    {
        // shapes that came in are paired at the start of the library's step: a body may gain a pair there
        if (!SpareTheLibrary || NewShapes(World)) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body;
            if (body.BodyType != BodyType.Static && FlyAhead(body, dt)) _flownAhead.Add(body);
        }
    }

    /// <summary>After the library's step: the bodies that rested through it are stepped again from now on.</summary>
    private void EndFlights()
    {
        for (int i = 0; i < _flownAhead.Count; i++) SetStepped(_flownAhead[i], true);
        _flownAhead.Clear();
    }

    /// <summary>
    /// A moving body with no pair (and no joint) is solved by the library on its own: a dynamic body's
    /// velocity takes its force, and it moves by its velocity. That is worked out here with the library's very sums, in
    /// its order, on its own numbers, so every bit comes out the same; damping, and a motion the library
    /// would cut short, are left to the library. The library's step would then update its tree, which moves
    /// a shape only when its padded box no longer holds the shape's sweep through the step: when every
    /// shape's box still holds it (with room to spare), the body's new place is all the step does, and the
    /// body rests through the library's step. Resting forgets its velocities and forces: the velocities are
    /// put back, and the forces the library would clear at the end of its step anyway.
    /// </summary>
    private bool FlyAhead(ABody body, float dt)
    {
        if (body.ContactList is not null || body.JointList is not null || !Stepped(body) || !body.Enabled) return false;
        bool dynamic = body.BodyType == BodyType.Dynamic;
        if (dynamic && (body.LinearDamping != 0f || body.AngularDamping != 0f)) return false;
        ref var sweep = ref BodySweep(body);
        AVec c = sweep.C;
        float a = sweep.A;
        AVec v = BodyVelocity(body);
        float w = BodySpin(body);
        if (dynamic)
        {
            // a kinematic body keeps its velocity
            v += dt * (BodyInverseMass(body) * BodyForce(body));
            w += dt * BodyInverseInertia(body) * BodyTorque(body);
        }
        AVec translation = dt * v;
        AVec.Dot(ref translation, ref translation, out float moved);
        if (moved > Settings.MaxTranslationSquared) return false;
        float rotation = dt * w;
        if (rotation * rotation > Settings.MaxRotationSquared) return false;
        c += dt * v;
        a += dt * w;
        var to = default(AXf);
        to.q.Phase = a;
        to.p = c - Complex.Multiply(ref sweep.LocalCenter, ref to.q);
        var from = new AXf(AVec.Zero, sweep.A);
        from.p = sweep.C - Complex.Multiply(ref sweep.LocalCenter, ref from.q);
        var tree = World.ContactManager.BroadPhase;
        var fixtures = body.FixtureList;
        for (int k = 0; k < fixtures.Count; k++)
        {
            var f = fixtures[k];
            var proxies = f.Proxies;
            for (int j = 0; j < f.ProxyCount; j++)
            {
                f.Shape.ComputeAABB(out AABB swept, ref from, proxies[j].ChildIndex);
                f.Shape.ComputeAABB(out AABB end, ref to, proxies[j].ChildIndex);
                swept.Combine(ref end);
                // with room to spare: the library works out the same boxes, maybe a rounding apart
                swept.LowerBound -= new AVec(TreeSlack, TreeSlack);
                swept.UpperBound += new AVec(TreeSlack, TreeSlack);
                tree.GetFatAABB(proxies[j].ProxyId, out AABB padded);
                if (!padded.Contains(ref swept)) return false;
            }
        }
        sweep.C0 = sweep.C;
        sweep.A0 = sweep.A;
        sweep.C = c;
        sweep.A = a;
        BodyTransform(body) = to;
        SetStepped(body, false);
        BodyVelocity(body) = v;
        BodySpin(body) = w;
        StepsFlownAhead++;
        return true;
    }

    /// <summary>How much room a shape's sweep must leave in its padded box to be sure it stays in it.</summary>
    private const float TreeSlack = 1e-3f;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep BodySweep(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")]
    private static extern ref AXf BodyTransform(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearVelocity")]
    private static extern ref AVec BodyVelocity(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularVelocity")]
    private static extern ref float BodySpin(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_force")]
    private static extern ref AVec BodyForce(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_torque")]
    private static extern ref float BodyTorque(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invMass")]
    private static extern ref float BodyInverseMass(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invI")]
    private static extern ref float BodyInverseInertia(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    private static extern ref bool NewShapes(World world);

    // ---- fixed bodies out of the walks ----

    /// <summary>
    /// The library's step walks its list of bodies four times (marks, seeds of solving, the tree's update,
    /// forces cleared), and a level holds far more fixed bodies than moving ones. For a fixed body each of
    /// those walks does nothing: its mark is already clear (it is cleared after each solving it was drawn
    /// into), it seeds no solving, it is never moved by the step and never has a force. The order of fixed
    /// bodies in the list changes nothing either. So the fixed bodies of fixed colliders are taken out of
    /// the list (they stay in the world: the world removes a body that is not listed just as well). The
    /// library sizes its solving stack and island by the list, and a solving may draw in fixed bodies: they
    /// are only kept out while both have room for every body of the world.
    /// </summary>
    private readonly HashSet<ABody> _unlisted = new(ReferenceEqualityComparer.Instance);

    /// <summary>Room for every body of the world in the library's solving (its stack and island).</summary>
    private int SolvingRoom => Math.Min(World.Island.Bodies?.Length ?? 0, SolveStack(World)?.Length ?? 0);

    /// <summary>A fixed collider's own body that just went into the world.</summary>
    private void Unlist(ABody own)
    {
        if (!SpareTheLibrary || own.BodyType != BodyType.Static || own.World != World) return;
        var list = Listed(World.BodyList);
        if (list.Count == 0 || list[^1] != own) return; // only the one just added, found at the end
        if (list.Count + _unlisted.Count > SolvingRoom) return;
        list.RemoveAt(list.Count - 1);
        Stamp(World.BodyList)++;
        _unlisted.Add(own);
    }

    /// <summary>A fixed collider's own body that just left the world.</summary>
    private void Forget(ABody own) => _unlisted.Remove(own);

    /// <summary>Before a step: should the moving bodies have grown past the room, the fixed ones go back
    /// into the list (at its end: where fixed bodies stand in it changes nothing).</summary>
    private void KeepSolvingRoom()
    {
        if (_unlisted.Count == 0 || World.BodyList.Count + _unlisted.Count <= SolvingRoom) return;
        Relist();
    }

    private void Relist()
    {
        if (_unlisted.Count == 0) return;
        var list = Listed(World.BodyList);
        foreach (var b in _unlisted)
            if (b.World == World) list.Add(b);
        Stamp(World.BodyList)++;
        _unlisted.Clear();
    }

    /// <summary>Fixed bodies kept out of the library's list now.</summary>
    internal int UnlistedBodies => _unlisted.Count;

    /// <summary>The library steps the body (it is not resting). Its setter wakes or lays to rest: laying to
    /// rest forgets the velocities and forces, waking keeps them.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_Awake")]
    private static extern bool Stepped(ABody body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Awake")]
    private static extern void SetStepped(ABody body, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<ABody> Listed(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    private static extern ref int Stamp(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stack")]
    private static extern ref ABody[] SolveStack(World world);

    /// <summary>Gives the library's solving stack room for as many bodies as its island has.</summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, typeof(World))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, typeof(BodyCollection))]
    private void MakeSolvingRoom()
    {
        int room = World.Island.Bodies?.Length ?? 0;
        ref var stack = ref SolveStack(World);
        if (stack is null || stack.Length < room) stack = new ABody[room];
    }

    private static bool NegativeZero(float x) => BitConverter.SingleToInt32Bits(x) == unchecked((int)0x80000000);
}
