using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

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
