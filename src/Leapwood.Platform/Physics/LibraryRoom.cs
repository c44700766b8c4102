using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using PairRecord = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Leapwood.Platform;

/// <summary>
/// The physics library keeps its own pools and buffers: the records of touching pairs (reused once made), the
/// lists of a step's island, the buffers of its pair search. It grows them only when more bodies or pairs are
/// at stake at once than ever before in the world, which happens in the middle of play (an enemy reaching a
/// crowd). Here they get their room when the world is made. Nothing of the order of the library's work
/// changes: a made-ahead pair record is a fresh one, set up by the library exactly as a new one, and the
/// buffers only start larger. Room the library keeps to itself is reached by name; should a later version of
/// the library name it otherwise, that part is left as the library has it.
/// </summary>
internal static class LibraryRoom
{
    private const BindingFlags Inner = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? PoolField = typeof(ContactManager).GetField("_contactPoolList", Inner);
    private static readonly PropertyInfo? NextProperty = typeof(PairRecord).GetProperty("Next", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
    private static readonly Type? BroadPhaseBase = typeof(DynamicTreeBroadPhase).BaseType;
    private static readonly ConstructorInfo? NewPairRecord =
        typeof(PairRecord).GetConstructor(Inner, [typeof(Fixture), typeof(int), typeof(Fixture), typeof(int)]);

    // kept whole when the player's build trims the library
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, typeof(ContactManager))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties, typeof(PairRecord))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase`1", "Aether.Physics2D")]
    public static void Make(World world, int pairRecords, int bodies, int pairsFound, int moves)
    {
        world.Island.Reset(bodies, pairRecords, 0, world.ContactManager);
        FillPairRecords(world.ContactManager, pairRecords);
        if (world.ContactManager.BroadPhase is DynamicTreeBroadPhase broadPhase && BroadPhaseBase is not null)
        {
            Widen(broadPhase, "_pairBuffer", "_pairCapacity", "_pairCount", pairsFound);
            Widen(broadPhase, "_moveBuffer", "_moveCapacity", "_moveCount", moves);
        }
    }

    /// <summary>Pair records put in the library's pool of spare ones, where it takes them from before making one.</summary>
    private static void FillPairRecords(ContactManager manager, int count)
    {
        if (PoolField?.GetValue(manager) is not ContactListHead pool || NewPairRecord is null) return;
        var setNext = NextProperty?.GetSetMethod(nonPublic: true);
        if (setNext is null) return;
        var args = new object?[1];
        // as the library makes a new record, before it is given its pair
        var made = new object?[] { null, 0, null, 0 };
        for (int i = 0; i < count; i++)
        {
            var spare = NewPairRecord.Invoke(made);
            // as the library gives back a record it no longer needs: at the front of the pool
            args[0] = pool.Next;
            setNext.Invoke(spare, args);
            args[0] = spare;
            setNext.Invoke(pool, args);
        }
    }

    private static void Widen(object broadPhase, string bufferName, string capacityName, string countName, int room)
    {
        var buffer = BroadPhaseBase!.GetField(bufferName, Inner);
        var capacity = BroadPhaseBase.GetField(capacityName, Inner);
        var count = BroadPhaseBase.GetField(countName, Inner);
        if (buffer?.GetValue(broadPhase) is not Array old || capacity?.GetValue(broadPhase) is not int have || count?.GetValue(broadPhase) is not int used)
            return;
        if (have >= room || old.Length != have) return;
        var wider = Array.CreateInstance(old.GetType().GetElementType()!, room);
        Array.Copy(old, wider, used);
        buffer.SetValue(broadPhase, wider);
        capacity.SetValue(broadPhase, room);
    }
}
