using System.Collections;
using System.Numerics;
using System.Reflection;
using Leapwood.Game.Tests.Enemies;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Content;

/// <summary>A designer record held by <see cref="CopyProbe"/>: copied with its holder, its reference into the tree remapped.</summary>
public sealed class ProbeRecord
{
    public string label = "";
    public SceneObject? target;
    public ProbeRecord? next;
}

/// <summary>A behaviour with every kind of field a copy treats differently.</summary>
public sealed class CopyProbe : Behaviour
{
    public SceneObject? child; // into the tree
    public SceneObject? outside; // outside it
    public SpriteRenderer? childRenderer;
    public List<SceneObject> list = new();
    public SceneObject?[] array = [];
    public int[] numbers = [];
    public ProbeRecord? record;
    public object? anything;
    public Vector2 velocity;
    [NotCloned] public int notCopied = 7;
    [NotCloned] public SceneObject? notCopiedObject;
    private readonly List<int> _ownList = new();
    private readonly System.Text.StringBuilder _ownCache = new();
    public int OwnListCount => _ownList.Count;
    public int OwnCacheLength => _ownCache.Length;

    public void Dirty()
    {
        _ownList.Add(1);
        _ownCache.Append('x');
    }
}

/// <summary>
/// A clone is made from a plan of its template (its objects and components walked once, most of each
/// component taken in one block). Every copy so made must equal, field for field, the copy made the slow way,
/// through each component's constructor with every field set one by one: for every template of the game, for
/// live objects that have played for a while (their animators, bodies and behaviours full of state of their
/// own), and for a template changed after its plan was made.
/// </summary>
[Collection("game statics")]
public sealed class CloneCopyTests
{
    public static TheoryData<string> TemplateNames()
    {
        var root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");
        var data = new TheoryData<string>();
        foreach (var name in new ContentLibrary(root).TemplateNames()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void A_planned_copy_of_every_template_equals_a_copy_made_field_by_field(string name)
    {
        GameStatics.Reset();
        var root = ContentLibrary.FindRoot()!;
        var lib = GameContent.Register(new ContentLibrary(root));
        var template = lib.Template(name);
        var slow = Cloner.CopyTreeFieldByField(template);
        // the first copy makes the plan, the second one uses it
        CloneComparison.AssertSame(template, Cloner.CopyTree(template), slow);
        CloneComparison.AssertSame(template, Cloner.CopyTree(template), slow);
    }

    [Fact]
    public void Copies_of_live_objects_that_have_played_equal_copies_made_field_by_field()
    {
        var arena = new ArenaFixture();
        arena.Player.Find<Health>()!.Enabled = false;
        arena.Engine.Input.SetAxis("Horizontal", 1);
        arena.Frames(240);
        int compared = 0;
        foreach (var o in arena.Scene.Roots.ToList())
        {
            var slow = Cloner.CopyTreeFieldByField(o);
            CloneComparison.AssertSame(o, Cloner.CopyTree(o), slow);
            CloneComparison.AssertSame(o, Cloner.CopyTree(o), slow);
            compared++;
        }
        Assert.True(compared > 10, $"only {compared} objects compared");
    }

    [Fact]
    public void Every_kind_of_field_is_copied_as_a_field_by_field_copy_does_it_and_a_changed_template_is_followed()
    {
        var outside = new SceneObject("Outside");
        var t = new SceneObject("Probe");
        var child = new SceneObject("Child");
        var renderer = child.Add<SpriteRenderer>();
        child.SetParent(t);
        var probe = t.Add<CopyProbe>();
        probe.child = child;
        probe.outside = outside;
        probe.childRenderer = renderer;
        probe.list = [child, outside, t];
        probe.array = [t, null, child];
        probe.numbers = [1, 2, 3];
        var shared = new ProbeRecord { label = "a", target = child };
        probe.record = new ProbeRecord { label = "b", target = outside, next = shared };
        probe.anything = shared; // the same record twice: the copy keeps them one
        probe.velocity = new Vector2(1, 2);
        probe.notCopied = 99;
        probe.notCopiedObject = outside;
        probe.Dirty();

        var first = Cloner.CopyTree(t);
        CloneComparison.AssertSame(t, first, Cloner.CopyTreeFieldByField(t));
        var copy = first.Find<CopyProbe>()!;
        Assert.Same(first.GetChild(0), copy.child);
        Assert.Same(outside, copy.outside);
        Assert.Same(first.GetChild(0).Find<SpriteRenderer>(), copy.childRenderer);
        Assert.Equal(7, copy.notCopied);
        Assert.Null(copy.notCopiedObject);
        Assert.Equal(1, copy.OwnListCount); // a list is copied, also a readonly one
        Assert.Equal(0, copy.OwnCacheLength); // another readonly thing is the fresh instance's own
        Assert.Same(copy.record!.next, copy.anything);
        Assert.Same(first.GetChild(0), copy.record.next!.target);

        // the template changes after its plan was made: values, a component, a child
        probe.velocity = new Vector2(5, 6);
        probe.list.Add(child);
        var grandchild = new SceneObject("Grandchild");
        grandchild.SetParent(child);
        t.Add<Animator>();
        probe.child = grandchild;
        var changed = Cloner.CopyTree(t);
        CloneComparison.AssertSame(t, changed, Cloner.CopyTreeFieldByField(t));
        Assert.Same(changed.GetChild(0).GetChild(0), changed.Find<CopyProbe>()!.child);
        Assert.NotNull(changed.Find<Animator>());
    }
}

/// <summary>Compares two copies of one tree, field for field, through every level of every component.</summary>
internal static class CloneComparison
{
    /// <summary><paramref name="a"/> (a planned copy) equals <paramref name="b"/> (a copy made field by field), and
    /// shares nothing with another planned copy that <paramref name="b"/> does not share too.</summary>
    public static void AssertSame(SceneObject template, SceneObject a, SceneObject b)
    {
        var a2 = Cloner.CopyTree(template);
        var ta = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var tb = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        Index(a, "", ta);
        Index(b, "", tb);
        Assert.Equal(tb.Values.Order(), ta.Values.Order());
        new Walker(ta, tb).Objects(template, a, a2, b, template.NameUnchecked);
    }

    private static void Index(SceneObject o, string path, Dictionary<object, string> into)
    {
        path += "/" + o.NameUnchecked + "#" + into.Count;
        into[o] = path;
        for (int i = 0; i < o.ComponentList.Count; i++) into[o.ComponentList[i]] = path + ":" + i;
        foreach (var c in o.Children) Index(c, path, into);
    }

    private sealed class Walker(Dictionary<object, string> inA, Dictionary<object, string> inB)
    {
        private readonly HashSet<(object, object)> _seen = new();

        public void Objects(SceneObject t, SceneObject a, SceneObject a2, SceneObject b, string at)
        {
            Assert.True(a.NameUnchecked == b.NameUnchecked && a.Tag == b.Tag && a.Layer == b.Layer && a.ActiveSelf == b.ActiveSelf, $"{at}: name, tag, layer or active flag differ");
            Assert.True(a.Transform.LocalPosition == b.Transform.LocalPosition && a.Transform.LocalRotation.Equals(b.Transform.LocalRotation)
                && a.Transform.LocalScale == b.Transform.LocalScale, $"{at}: transform differs");
            Assert.True(a.Scene is null && b.Scene is null, $"{at}: a copy belongs to a scene");
            Assert.Equal(b.ComponentList.Count, a.ComponentList.Count);
            Assert.Equal(b.Children.Count, a.Children.Count);
            for (int i = 1; i < a.ComponentList.Count; i++)
                Component(t.ComponentList[i], a.ComponentList[i], a2.ComponentList[i], b.ComponentList[i], $"{at}:{b.ComponentList[i].GetType().Name}");
            Assert.Equal(
                b.PhysicsHookBehaviours?.Select(x => inB[x]) ?? [],
                a.PhysicsHookBehaviours?.Select(x => inA[x]) ?? []);
            int live = 0;
            for (int i = 0; i < a.Children.Count; i++)
            {
                while (t.Children[live].IsDestroyed) live++;
                Assert.Same(a, a.Children[i].Parent);
                Objects(t.Children[live++], a.Children[i], a2.Children[i], b.Children[i], at + "/" + b.Children[i].NameUnchecked);
            }
        }

        private void Component(Component t, Component a, Component a2, Component b, string at)
        {
            Assert.Equal(b.GetType(), a.GetType());
            for (var type = a.GetType(); type is not null && type != typeof(object); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    Value(f.GetValue(t), f.GetValue(a), f.GetValue(a2), f.GetValue(b), $"{at}.{f.Name}");
        }

        private static object? Field(FieldInfo f, object? o) => o is not null && f.DeclaringType!.IsInstanceOfType(o) ? f.GetValue(o) : null;

        private void Value(object? t, object? a, object? a2, object? b, string at)
        {
            if (b is null || a is null)
            {
                Assert.True(a is null && b is null, $"{at}: {Show(a)} where a field-by-field copy has {Show(b)}");
                return;
            }
            if (inB.TryGetValue(b, out var pathB))
            {
                Assert.True(inA.TryGetValue(a, out var pathA) && pathA == pathB, $"{at}: points at {Show(a)} where a field-by-field copy points at {pathB}");
                return;
            }
            Assert.False(inA.ContainsKey(a), $"{at}: points into the copy where a field-by-field copy points outside it");
            if (a.GetType().IsValueType || a is string)
            {
                Assert.True(a.Equals(b), $"{at}: {Show(a)} where a field-by-field copy has {Show(b)}");
                return;
            }
            if (ReferenceEquals(a, b)) return; // both share it (an asset, or what the template holds)
            Assert.False(ReferenceEquals(a, a2), $"{at}: two copies share one {a.GetType().Name} where a field-by-field copy has its own");
            // a thing made for the copy: not the template's own, and equal in content
            Assert.False(ReferenceEquals(a, t), $"{at}: the copy shares the template's {a.GetType().Name}");
            Assert.Equal(b.GetType(), a.GetType());
            if (!_seen.Add((a, b))) return;
            if (a is Delegate) Assert.Fail($"{at}: two different delegates");
            if (a is IList la)
            {
                var lb = (IList)b;
                var lt = t as IList;
                var la2 = a2 as IList;
                Assert.True(la.Count == lb.Count, $"{at}: {la.Count} items where a field-by-field copy has {lb.Count}");
                for (int i = 0; i < la.Count; i++)
                    Value(lt is not null && i < lt.Count ? lt[i] : null, la[i], la2 is not null && i < la2.Count ? la2[i] : null, lb[i], $"{at}[{i}]");
                return;
            }
            for (var type = a.GetType(); type is not null && type != typeof(object); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    Value(Field(f, t), f.GetValue(a), Field(f, a2), f.GetValue(b), $"{at}.{f.Name}");
        }

        private static string Show(object? v) => v is null ? "null" : v is string s ? $"\"{s}\"" : v.ToString() ?? v.GetType().Name;
    }
}
