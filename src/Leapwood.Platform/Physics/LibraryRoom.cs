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

    /// <summary>
    /// The tree of shape boxes the library searches for pairs doubles its store of nodes when it is full: a
    /// shape put in then (a rocket's first shape, hit areas switched on) can cost a copy of the whole level's
    /// tree. Called once the level's shapes are in, it gets room for <paramref name="spare"/> more nodes. The new
    /// nodes join the end of its list of free ones, so the library hands out the very nodes, in the very order,
    /// that it would have made itself when the list ran out.
    /// </summary>
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "nkast.Aether.Physics2D.Collision.DynamicTree`1", "Aether.Physics2D")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.NonPublicFields, "nkast.Aether.Physics2D.Collision.TreeNode`1", "Aether.Physics2D")]
    public static void MakeTreeRoom(World world, int spare)
    {
        if (world.ContactManager.BroadPhase is not DynamicTreeBroadPhase broadPhase || BroadPhaseBase?.GetField("_tree", Inner)?.GetValue(broadPhase) is not { } tree)
            return;
        var t = tree.GetType();
        var nodesField = t.GetField("_nodes", Inner);
        var capacityField = t.GetField("_nodeCapacity", Inner);
        var countField = t.GetField("_nodeCount", Inner);
        var freeField = t.GetField("_freeList", Inner);
        if (nodesField?.GetValue(tree) is not Array nodes || capacityField?.GetValue(tree) is not int capacity || countField?.GetValue(tree) is not int count
            || freeField?.GetValue(tree) is not int free || nodes.Length != capacity)
            return;
        var nodeType = nodes.GetType().GetElementType()!;
        var next = nodeType.GetField("Parent", Inner); // the node's link to the next free one
        var height = nodeType.GetField("Height", Inner);
        if (next is null || height is null || next.FieldType != typeof(int) || height.FieldType != typeof(int)) return;
        int want = count + spare;
        if (capacity >= want || capacity <= 0) return;
        int wider = capacity;
        while (wider < want) wider *= 2; // the sizes the library's own doubling would reach
        var grown = Array.CreateInstance(nodeType, wider);
        Array.Copy(nodes, grown, capacity); // the free ones keep their links
        for (int i = capacity; i < wider; i++)
        {
            object node = grown.GetValue(i)!;
            next.SetValue(node, i + 1 < wider ? i + 1 : -1);
            height.SetValue(node, -1);
            grown.SetValue(node, i);
        }
        if (free == -1) free = capacity;
        else
        {
            // the last of the free list leads on to the new ones
            int last = free, guard = 0;
            while ((int)next.GetValue(grown.GetValue(last)!)! is var n && n != -1)
            {
                last = n;
                if (++guard > wider) return; // not a list after all: leave the tree as it is
            }
            object tail = grown.GetValue(last)!;
            next.SetValue(tail, capacity);
            grown.SetValue(tail, last);
        }
        nodesField.SetValue(tree, grown);
        capacityField.SetValue(tree, wider);
        freeField.SetValue(tree, free);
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
