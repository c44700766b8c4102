using System.Collections;
using System.Reflection;

namespace Leapwood.Platform;

/// <summary>
/// Deep copies of object trees. Every component is created fresh and gets the source's field values;
/// references to objects and components inside the copied tree are pointed at the copy's own ones,
/// references outside it stay. Lists and arrays are copied (their elements remapped the same way);
/// other reference values (sprites, clips, controllers, strings) are shared assets.
/// </summary>
public static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Lock Gate = new();

    /// <summary>Copies a tree; the copy belongs to no scene yet.</summary>
    public static SceneObject CopyTree(SceneObject source)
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
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        dst.Layer = src.Layer;
        dst.SetActiveRaw(src.ActiveSelf);
        var st = src.Transform;
        dst.Transform.SetLocalRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        map[src] = dst;
        map[st] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform) continue;
            var copy = (Component)CreateInstance(c.GetType());
            copy.Enabled = c.Enabled;
            copy.Attach(dst);
            dst.ComponentList.Add(copy);
            dst.NoteAdded(copy);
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
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.GetCustomAttribute<NotClonedAttribute>() is not null) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    // readonly references (caches made by the constructor) stay the fresh instance's own
                    if (f.IsInitOnly && !f.FieldType.IsValueType && !IsCollection(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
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
}
