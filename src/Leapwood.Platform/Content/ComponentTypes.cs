using System.Reflection;

namespace Leapwood.Platform;

/// <summary>
/// Component types known to content by their simple names: the engine's own and those of the
/// assemblies registered (the game's behaviours). A name that two registered types share is an error
/// when content uses it.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _assemblies = new();

    public ComponentTypes() => Register(typeof(Component).Assembly);

    public void Register(Assembly assembly)
    {
        if (!_assemblies.Add(assembly)) return;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition || t.IsNested && !t.IsNestedPublic) continue;
            if (!t.IsPublic && !t.IsNestedPublic) continue;
            if (!_byName.TryGetValue(t.Name, out var list)) _byName[t.Name] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
        }
    }

    public IReadOnlyCollection<Assembly> Assemblies => _assemblies;

    /// <summary>Every component type known by name.</summary>
    public IEnumerable<Type> All => _byName.Values.SelectMany(l => l);

    /// <summary>The component type of this simple name (abstract types too, for references).</summary>
    public Type Find(string name, Src at)
    {
        if (!_byName.TryGetValue(name, out var list))
            throw at.Error($"there is no component type named \"{name}\"");
        if (list.Count > 1)
            throw at.Error($"the name \"{name}\" is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}");
        return list[0];
    }

    /// <summary>A type that content can add to an object.</summary>
    public Type FindCreatable(string name, Src at)
    {
        var t = Find(name, at);
        if (t == typeof(Transform)) throw at.Error("every object has its transform; set \"position\", \"rotation\" and \"scale\" on the object instead");
        if (t.IsAbstract) throw at.Error($"\"{name}\" is an abstract type; name a concrete one");
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw at.Error($"\"{name}\" cannot be created from content (no parameterless constructor)");
        return t;
    }
}

/// <summary>A public field or public settable property that content sets by name.</summary>
internal sealed class Member
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private Member(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }

    private Member(PropertyInfo p) { _property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    private static readonly Dictionary<Type, Dictionary<string, Member>> Cache = new();
    private static readonly Lock Gate = new();

    /// <summary>The settable members of a type by exact name (its own and inherited).</summary>
    public static IReadOnlyDictionary<string, Member> Of(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var m)) return m;
            m = new Dictionary<string, Member>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || m.ContainsKey(f.Name)) continue;
                    m[f.Name] = new Member(f);
                }
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                    if (m.ContainsKey(p.Name)) continue;
                    m[p.Name] = new Member(p);
                }
            }
            Cache[type] = m;
            return m;
        }
    }
}
