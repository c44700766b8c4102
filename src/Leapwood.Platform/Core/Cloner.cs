using System.Collections;
using System.Reflection;

namespace Leapwood.Platform;

/// <summary>
/// Deep copies of object trees. Every component is created fresh and gets the source's field values;
/// references to objects and components inside the copied tree are pointed at the copy's own ones,
/// references outside it stay. Lists and arrays are copied (their elements remapped the same way);
/// other reference values (sprites, clips, controllers, strings) are shared assets.
/// <para>
/// A tree cloned again and again (arrows, rockets, bursts) is walked once into a plan: its objects and
/// components in order, where each one sits in the copy, and for each component type which of its fields
/// can only be copied one by one. A copy then takes each component whole from its template component (or
/// from a fresh instance of its type, whichever leaves fewer fields to set) and sets only those fields,
/// so most of a clone is a few block copies rather than a look-up and a boxed write per field.
/// </para>
/// </summary>
public static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Lock Gate = new();

    /// <summary>Copies a tree; the copy belongs to no scene yet.</summary>
    public static SceneObject CopyTree(SceneObject source)
    {
        var plan = source.ClonePlan as ClonePlan;
        if (plan is null || !plan.Fits(source))
        {
            plan = ClonePlan.Make(source);
            source.ClonePlan = plan;
        }
        return plan.Copy(source);
    }

    /// <summary>Copies a tree component by component through the constructor of each, with every field set
    /// one by one (what a plan's copy must equal; tests compare the two).</summary>
    internal static SceneObject CopyTreeFieldByField(SceneObject source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CopyObjects(source, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (from, to) in pairs) to.OnCloned(from);
        return root;
    }

    private static SceneObject CopyObjects(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = NewObject(src);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform) continue;
            var copy = (Component)CreateInstance(c.GetType());
            copy.Enabled = c.Enabled;
            Join(dst, copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CopyObjects(child, map, pairs);
            cc.Transform.ParentObject = dst;
            dst.Children.Add(cc);
        }
        return dst;
    }

    private static SceneObject NewObject(SceneObject src)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        dst.Layer = src.Layer;
        dst.SetActiveRaw(src.ActiveSelf);
        var st = src.Transform;
        dst.Transform.SetLocalRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        return dst;
    }

    private static void Join(SceneObject dst, Component copy)
    {
        copy.Attach(dst);
        dst.ComponentList.Add(copy);
        dst.NoteAdded(copy);
    }

    private static object CreateInstance(Type t) =>
        Activator.CreateInstance(t, nonPublic: true) ?? throw new InvalidOperationException($"{t.Name} cannot be created.");

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
    }

    /// <summary>The instance fields that a copy carries: those declared below the engine's base classes.</summary>
    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (Gate)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            foreach (var f in DeclaredBelowBase(type))
            {
                if (f.GetCustomAttribute<NotClonedAttribute>() is not null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // readonly references (caches made by the constructor) stay the fresh instance's own
                if (f.IsInitOnly && !f.FieldType.IsValueType && !IsCollection(f.FieldType)) continue;
                list.Add(f);
            }
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }

    /// <summary>Every instance field of the type declared below <see cref="Behaviour"/> and <see cref="Component"/>.</summary>
    private static IEnumerable<FieldInfo> DeclaredBelowBase(Type type)
    {
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    private static bool IsCollection(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ButtonAction action:
                // a button of the copy calls the copy's objects
                return map.TryGetValue(action.Target, out var target) ? action with { Target = (SceneObject)target } : action;
            case Array array:
            {
                var copy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return IsPlainData(value.GetType()) ? CopyData(value, map) : value;
        }
    }

    private static readonly Dictionary<Type, bool> PlainDataCache = new();

    /// <summary>
    /// Designer data records of the game (a sound slot, say) are copied with the object that holds them;
    /// engine assets (sprites, clips, controllers, tilesets) and strings are shared.
    /// </summary>
    private static bool IsPlainData(Type t)
    {
        lock (Gate)
        {
            if (PlainDataCache.TryGetValue(t, out var yes)) return yes;
            yes = t.IsClass && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t) &&
                  t.Assembly != typeof(Cloner).Assembly && !t.Assembly.GetName().Name!.StartsWith("System", StringComparison.Ordinal) &&
                  t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
            PlainDataCache[t] = yes;
            return yes;
        }
    }

    private static object CopyData(object source, Dictionary<object, object> map)
    {
        if (map.TryGetValue(source, out var done)) return done;
        var copy = CreateInstance(source.GetType());
        map[source] = copy;
        for (var t = source.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType)) f.SetValue(copy, Remap(f.GetValue(source), map));
        return copy;
    }

    // ---- plans ----

    /// <summary>How the components of one type are copied.</summary>
    private sealed class TypeCopy
    {
        /// <summary>Null: through the constructor, every carried field set (the type keeps something of its
        /// own that a block copy would share).</summary>
        public Component? Fresh;

        /// <summary>True: the block copy is taken from <see cref="Fresh"/> and every carried field is set from the
        /// template; false: it is taken from the template component and the fields a copy does not carry are set
        /// back to <see cref="Fresh"/>'s.</summary>
        public bool FromFresh;

        /// <summary>Fields set back to a fresh instance's values, and those values (block copy of the template).</summary>
        public FieldInfo[] Reset = [];
        public object?[] ResetValues = [];

        /// <summary>Carried fields whose value may need remapping or copying (block copy of the template).</summary>
        public FieldInfo[] Deep = [];

        /// <summary>Every carried field.</summary>
        public FieldInfo[] All = [];
    }

    private static readonly Dictionary<Type, TypeCopy> TypeCopies = new();

    private static TypeCopy CopyOf(Type type)
    {
        lock (Gate)
        {
            if (TypeCopies.TryGetValue(type, out var known)) return known;
        }
        var all = FieldsOf(type);
        var tc = new TypeCopy { All = all };
        var fresh = (Component)CreateInstance(type);
        var carried = new HashSet<FieldInfo>(all);
        var reset = new List<FieldInfo>();
        bool shareable = true;
        foreach (var f in DeclaredBelowBase(type))
        {
            if (carried.Contains(f)) continue;
            if (!Shareable(f.GetValue(fresh))) shareable = false;
            reset.Add(f);
        }
        if (shareable)
        {
            tc.Fresh = fresh;
            tc.Reset = reset.ToArray();
            tc.ResetValues = tc.Reset.Select(f => f.GetValue(fresh)).ToArray();
            tc.Deep = all.Where(f => !KeptAsIs(f.FieldType)).ToArray();
            // a type that carries little and keeps much of its own (an animator) starts from a fresh instance
            tc.FromFresh = all.Length < tc.Reset.Length + tc.Deep.Length;
        }
        lock (Gate)
        {
            TypeCopies.TryAdd(type, tc);
            return TypeCopies[type];
        }
    }

    /// <summary>A fresh instance's value that every copy may share: nothing that can be changed through it.</summary>
    private static bool Shareable(object? value) => value switch
    {
        null => true,
        string => true,
        Array a => a.Length == 0,
        _ => value.GetType().IsValueType && PlainValue(value.GetType()),
    };

    private static bool PlainValue(Type t)
    {
        if (t.IsPrimitive || t.IsEnum) return true;
        if (!t.IsValueType) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!PlainValue(f.FieldType)) return false;
        return true;
    }

    /// <summary>A field of this declared type is carried by the block copy as it is: its values are never
    /// remapped or copied (see <see cref="Remap"/>).</summary>
    private static bool KeptAsIs(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return true;
        if (!t.IsSealed || t.IsArray || typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(ButtonAction))
            return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return false;
        return !IsPlainData(t);
    }

    /// <summary>A template tree walked once: its objects and components in copy order.</summary>
    private sealed class ClonePlan
    {
        public SceneObject[] Objects = [];
        public int[] Parents = []; // index of each object's parent in Objects (-1 for the root)
        public int[] Children = []; // live children of each object, to tell a changed template
        public Component[] Components = []; // every component but the transforms, in copy order
        public int[] Owners = []; // index in Objects of each component's object
        public int[] ComponentCounts = []; // components (transform included) of each object
        public TypeCopy[] Types = [];

        /// <summary>Template objects and components, to their place in a copy's list of made things.</summary>
        public Dictionary<object, int> Index = new(ReferenceEqualityComparer.Instance);

        public static ClonePlan Make(SceneObject source)
        {
            var objects = new List<SceneObject>();
            var parents = new List<int>();
            var components = new List<Component>();
            var owners = new List<int>();
            Walk(source, -1);
            var plan = new ClonePlan
            {
                Objects = objects.ToArray(),
                Parents = parents.ToArray(),
                Components = components.ToArray(),
                Owners = owners.ToArray(),
            };
            plan.Children = plan.Objects.Select(LiveChildren).ToArray();
            plan.ComponentCounts = plan.Objects.Select(o => o.ComponentList.Count).ToArray();
            plan.Types = plan.Components.Select(c => CopyOf(c.GetType())).ToArray();
            // made things: the objects, then their transforms, then the components
            for (int i = 0; i < plan.Objects.Length; i++)
            {
                plan.Index[plan.Objects[i]] = i;
                plan.Index[plan.Objects[i].Transform] = plan.Objects.Length + i;
            }
            for (int i = 0; i < plan.Components.Length; i++) plan.Index[plan.Components[i]] = 2 * plan.Objects.Length + i;
            return plan;

            void Walk(SceneObject o, int parent)
            {
                int me = objects.Count;
                objects.Add(o);
                parents.Add(parent);
                foreach (var c in o.ComponentList)
                {
                    if (c is Transform) continue;
                    components.Add(c);
                    owners.Add(me);
                }
                foreach (var child in o.Children)
                    if (!child.IsDestroyed) Walk(child, me);
            }
        }

        private static int LiveChildren(SceneObject o)
        {
            int n = 0;
            foreach (var c in o.Children) if (!c.IsDestroyed) n++;
            return n;
        }

        /// <summary>The template still has the objects and components the plan was made from, in the same order.</summary>
        public bool Fits(SceneObject source)
        {
            if (!ReferenceEquals(Objects[0], source)) return false;
            int k = 0;
            for (int i = 0; i < Objects.Length; i++)
            {
                var o = Objects[i];
                if (o.IsDestroyed || o.ComponentList.Count != ComponentCounts[i] || LiveChildren(o) != Children[i]) return false;
                int p = Parents[i];
                if (p >= 0 && !ReferenceEquals(o.Parent, Objects[p])) return false;
                foreach (var c in o.ComponentList)
                {
                    if (c is Transform) continue;
                    if (k >= Components.Length || !ReferenceEquals(Components[k], c)) return false;
                    k++;
                }
            }
            // the children in the order the plan walks them (a child moved elsewhere in its list changes the order)
            int next = 1;
            return k == Components.Length && InOrder(0, ref next);

            bool InOrder(int at, ref int next)
            {
                foreach (var child in Objects[at].Children)
                {
                    if (child.IsDestroyed) continue;
                    if (next >= Objects.Length || !ReferenceEquals(Objects[next], child)) return false;
                    int me = next++;
                    if (!InOrder(me, ref next)) return false;
                }
                return true;
            }
        }

        public SceneObject Copy(SceneObject source)
        {
            int n = Objects.Length;
            var made = new object[2 * n + Components.Length];
            for (int i = 0; i < n; i++)
            {
                var src = Objects[i];
                var dst = NewObject(src);
                made[i] = dst;
                made[n + i] = dst.Transform;
                int p = Parents[i];
                if (p >= 0)
                {
                    var parent = (SceneObject)made[p];
                    dst.Transform.ParentObject = parent;
                    parent.Children.Add(dst);
                }
            }
            for (int i = 0; i < Components.Length; i++)
            {
                var from = Components[i];
                var tc = Types[i];
                Component copy;
                if (tc.Fresh is null)
                {
                    copy = (Component)CreateInstance(from.GetType());
                    copy.Enabled = from.Enabled;
                }
                else if (tc.FromFresh)
                {
                    copy = tc.Fresh.BlockCopy();
                    copy.Enabled = from.Enabled;
                }
                else
                {
                    copy = from.BlockCopy();
                    var reset = tc.Reset;
                    for (int r = 0; r < reset.Length; r++) reset[r].SetValue(copy, tc.ResetValues[r]);
                }
                copy.ClearForCopy();
                made[2 * n + i] = copy;
                Join((SceneObject)made[Owners[i]], copy);
            }
            Dictionary<object, object>? data = null;
            for (int i = 0; i < Components.Length; i++)
            {
                var from = Components[i];
                var to = (Component)made[2 * n + i];
                var tc = Types[i];
                var fields = tc.Fresh is null || tc.FromFresh ? tc.All : tc.Deep;
                bool always = tc.Fresh is null || tc.FromFresh;
                for (int f = 0; f < fields.Length; f++)
                {
                    var v = fields[f].GetValue(from);
                    var r = Remap(v, made, ref data);
                    if (always || !ReferenceEquals(r, v)) fields[f].SetValue(to, r);
                }
            }
            for (int i = 0; i < Components.Length; i++) ((Component)made[2 * n + i]).OnCloned(Components[i]);
            return (SceneObject)made[0];
        }

        private object? Remap(object? value, object[] made, ref Dictionary<object, object>? data)
        {
            switch (value)
            {
                case null:
                    return null;
                case SceneObject or Component:
                    return Index.TryGetValue(value, out int at) ? made[at] : value;
                case string:
                    return value;
                default:
                    if (value.GetType().IsValueType) return value;
                    // lists, arrays, buttons' actions and designer records: as a field-by-field copy does them
                    return Cloner.Remap(value, data ??= Map(made));
            }
        }

        private Dictionary<object, object> Map(object[] made)
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            foreach (var (from, at) in Index) map[from] = made[at];
            return map;
        }
    }
}
