using System.Linq.Expressions;
using System.Reflection;

namespace Leapwood.Platform;

/// <summary>
/// Calls public methods of behaviours by name, for animation events and button actions.
/// Methods are looked up once per type and name and called through cached delegates.
/// </summary>
internal static class MethodCalls
{
    private sealed record Entry(Action<Behaviour>? NoArg, Action<Behaviour, int>? IntArg);

    private static readonly Dictionary<(Type, string), Entry> Cache = new();
    private static readonly Lock Gate = new();

    public static bool Invoke(SceneObject target, string method, int? argument)
    {
        bool any = false;
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed) continue;
            var entry = Lookup(b.GetType(), method);
            if (entry.NoArg is null && entry.IntArg is null) continue;
            any = true;
            var scene = target.Scene;
            if (scene is null) continue;
            // called straight, not through a closure: animation events run every frame and must not allocate
            try
            {
                if (argument is int a && entry.IntArg is not null) entry.IntArg(b, a);
                else if (entry.NoArg is not null) entry.NoArg(b);
                else entry.IntArg!(b, argument ?? 0);
            }
            catch (Exception e)
            {
                scene.ReportHookError(b, method, e);
            }
        }
        return any;
    }

    /// <summary>Whether some behaviour type has a public method of that name (for content checks).</summary>
    public static bool Has(Type type, string method)
    {
        var e = Lookup(type, method);
        return e.NoArg is not null || e.IntArg is not null;
    }

    private static Entry Lookup(Type type, string method)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, method), out var e)) return e;
            Action<Behaviour>? noArg = null;
            Action<Behaviour, int>? intArg = null;
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.Name != method || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    var p = Expression.Parameter(typeof(Behaviour), "b");
                    noArg = Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(p, type), m), p).Compile();
                }
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int))
                {
                    var p = Expression.Parameter(typeof(Behaviour), "b");
                    var a = Expression.Parameter(typeof(int), "a");
                    intArg = Expression.Lambda<Action<Behaviour, int>>(Expression.Call(Expression.Convert(p, type), m, a), p, a).Compile();
                }
            }
            e = new Entry(noArg, intArg);
            Cache[(type, method)] = e;
            return e;
        }
    }
}
