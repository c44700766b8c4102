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

    /// <summary>Whether some behaviour type has a public method of that name (for content checks).
    /// Only looks: nothing is bound until the method is first called.</summary>
    public static bool Has(Type type, string method)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (Callable(m, method) is not null) return true;
        return false;
    }

    // null when m is not a method that can be called by that name; else whether it takes the int
    private static bool? Callable(MethodInfo m, string method)
    {
        if (m.Name != method || m.ReturnType != typeof(void) || m.ContainsGenericParameters) return null;
        var ps = m.GetParameters();
        if (ps.Length == 0) return false;
        if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) return true;
        return null;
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
                switch (Callable(m, method))
                {
                    case false: noArg = (Action<Behaviour>)BindNoArg.MakeGenericMethod(type).Invoke(null, [m])!; break;
                    case true: intArg = (Action<Behaviour, int>)BindIntArg.MakeGenericMethod(type).Invoke(null, [m])!; break;
                }
            }
            e = new Entry(noArg, intArg);
            Cache[(type, method)] = e;
            return e;
        }
    }

    // a typed delegate straight to the method (no code generated at run time: the binding below is shared
    // by every behaviour class)
    private static readonly MethodInfo BindNoArg = typeof(MethodCalls).GetMethod(nameof(NoArgCall), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BindIntArg = typeof(MethodCalls).GetMethod(nameof(IntArgCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour> NoArgCall<T>(MethodInfo m) where T : Behaviour
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    private static Action<Behaviour, int> IntArgCall<T>(MethodInfo m) where T : Behaviour
    {
        var call = m.CreateDelegate<Action<T, int>>();
        return (b, a) => call((T)b, a);
    }
}
