/*
 * Converts JSON elements from content into the typed values that fields hold, choosing the
 * conversion by the field's type. Read is the centre: it tests the type branch by branch and comes
 * back to itself for nullable types, list elements and the members of data objects, each time with
 * a narrower Src, so an error names the exact place. Text references are split into template, path
 * and type, then looked up in the caller's scope when the template part is empty, or in the
 * content library otherwise. Bad input ends the whole read with an exception, so callers get no
 * half-filled value.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Leapwood.Platform;

/// <summary>What "#Path" references in content point into: a template's own tree, or a map's objects.</summary>
internal interface IReferenceScope
{
    /// <summary>The object at a path ("" for the root of a template), or null.</summary>
    SceneObject? Find(string path);

    /// <summary>How errors name this scope ("the template 'Coin'", "the map").</summary>
    string Describe { get; }
}

/// <summary>
/// Turns JSON values into the values of behaviours' fields by the field's type: numbers, flags, texts,
/// enums by name, vectors [x, y] and [x, y, z], colours "#rrggbb(aa)", layer masks as lists of layer
/// numbers, sprites, clips, sounds, controllers and templates by reference, object and component
/// references by path ("#", "#Child/Grandchild", "#Path:TypeName", "Template#Path:TypeName"),
/// button actions, lists and arrays of any of these, and plain data objects by their fields.
/// </summary>
internal sealed class ValueReader
{
    private readonly ContentLibrary _lib;

    public ValueReader(ContentLibrary lib) => _lib = lib;

    public object? Read(JsonElement v, Type t, Src at, IReferenceScope? scope)
    {
        // The wrapper is peeled off first, so an int? follows the int branch below, while JSON
        // null becomes an empty value instead of an error.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Read(v, nullable, at, scope);
        // Nullable value types have already returned, so null is refused for the remaining value
        // types and accepted for reference types. This holds for list elements too: [null] is
        // valid for a list of sprites but not for a list of ints.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw at.Error($"expected {Describe(t)}, got null");
            return null;
        }
        if (t == typeof(string)) return Json.String(v, at);
        if (t == typeof(bool)) return Json.Bool(v, at);
        if (t == typeof(int)) return Json.Int(v, at);
        if (t == typeof(float)) return Json.Float(v, at);
        if (t == typeof(double)) return Json.Number(v, at);
        if (t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
        {
            double d = Json.Number(v, at);
            // Convert.ChangeType would round a fraction silently (2.5 to 2), so fractions are
            // refused before it. 3.0 passes, because only the value counts and not its spelling.
            if (d != Math.Floor(d)) throw at.Error($"expected a whole number, got {v.GetRawText()}");
            // ChangeType gives a boxed value of exactly type t. For a byte field, 300 overflows
            // and is reported at its place.
            try { return Convert.ChangeType(d, t, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw at.Error($"the number {v.GetRawText()} is out of range for {Describe(t)}"); }
        }
        // Must stay ahead of the IsDataType test, which a game's own enum would also pass as a
        // non-primitive value type.
        if (t.IsEnum) return ReadEnum(v, t, at);
        if (t == typeof(Vector2))
        {
            var p = Json.Vector(v, at, allowThree: false);
            return new Vector2(p.X, p.Y);
        }
        if (t == typeof(Vector3)) return Json.Vector(v, at);
        if (t == typeof(Rgba)) return Json.Colour(v, at);
        if (t == typeof(LayerMask)) return ReadMask(v, at);
        if (t == typeof(Sprite)) return Asset(v, at, "sprite", r => _lib.Sprite(r));
        if (t == typeof(SpriteClip)) return Asset(v, at, "clip", r => _lib.Clip(r));
        if (t == typeof(AudioClip)) return Asset(v, at, "sound", r => _lib.Sound(r));
        if (t == typeof(AnimatorController)) return Asset(v, at, "animation controller", r => _lib.Controller(r));
        if (t == typeof(SceneObject)) return ResolveObject(Json.String(v, at), at, scope);
        if (typeof(Component).IsAssignableFrom(t)) return ResolveComponent(Json.String(v, at), t, at, scope);
        if (t == typeof(ButtonAction)) return ReadAction(v, at, scope);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            // The elements are read first because an array needs its length on creation. Arrays of
            // higher rank skip this branch, are refused by IsDataType as enumerable, and reach the
            // error at the end.
            var list = ReadList(v, t.GetElementType()!, at, scope);
            var arr = Array.CreateInstance(t.GetElementType()!, list.Count);
            for (int i = 0; i < list.Count; i++) arr.SetValue(list[i], i);
            return arr;
        }
        // Matches List<T> itself, not interfaces or other collections. The list is created with
        // its closed type and filled through the untyped IList.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in ReadList(v, t.GetGenericArguments()[0], at, scope)) list.Add(item);
            return list;
        }
        // Last resort, after the types with a form of their own. IsDataType turns away System
        // types, enumerables, delegates, abstract types and classes without a public parameterless
        // constructor, so that ReadData can create an instance.
        if (IsDataType(t)) return ReadData(v, t, at, scope);
        throw at.Error($"a field of type {t.Name} cannot be set from content");
    }

    private List<object?> ReadList(JsonElement v, Type element, Src at, IReferenceScope? scope)
    {
        Json.RequireArray(v, at);
        var items = new List<object?>(v.GetArrayLength());
        int i = 0;
        foreach (var e in v.EnumerateArray()) items.Add(Read(e, element, at.Index(i++), scope));
        return items;
    }

    private static object ReadEnum(JsonElement v, Type t, Src at)
    {
        // the list of names is only written out for a mistake
        static string Names(Type t) => string.Join(", ", Enum.GetNames(t).Select(n => "\"" + n + "\""));
        if (v.ValueKind != JsonValueKind.String) throw Json.Expected(at, $"one of {Names(t)}", v);
        var s = v.GetString()!;
        // IsDefined is asked first because Enum.Parse alone would also take numbers such as "3"
        // and comma-separated names. The match is case-sensitive.
        if (Enum.IsDefined(t, s)) return Enum.Parse(t, s);
        throw at.Error($"expected one of {Names(t)}, got \"{s}\"");
    }

    private static LayerMask ReadMask(JsonElement v, Src at)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Json.Expected(at, "a list of layer numbers (0 to 31)", v);
        int mask = 0, i = 0;
        foreach (var e in v.EnumerateArray())
        {
            var eat = at.Index(i++);
            int layer = Json.Int(e, eat);
            // The check must come before the shift: C# uses only the low five bits of the count,
            // so layer 32 would silently set bit 0.
            if (layer is < 0 or > 31) throw eat.Error($"expected a layer number from 0 to 31, got {layer}");
            // Each layer sets its own bit: [0, 3] gives 1 | 8 = 9. A repeated layer changes
            // nothing, and an empty list gives 0.
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    private static T Asset<T>(JsonElement v, Src at, string what, Func<string, T> load)
    {
        if (v.ValueKind != JsonValueKind.String) throw Json.Expected(at, $"a {what} reference", v);
        var r = v.GetString()!;
        // A ContentException from the library is wrapped so that the message also tells where the
        // reference was written; other exceptions pass through unchanged.
        try { return load(r); }
        catch (ContentException e) { throw at.Error($"the {what} \"{r}\" cannot be used: {e.Message}", e); }
    }

    // ---- references ----

    private static (string template, string? path, string? type) Split(string s)
    {
        string? type = null;
        // The type is cut off at the last colon before the first "#" is sought.
        // "Coin#Body/Light:Glow" gives "Coin", "Body/Light" and "Glow"; "#" gives an empty
        // template and an empty path.
        int colon = s.LastIndexOf(':');
        if (colon >= 0)
        {
            type = s[(colon + 1)..];
            s = s[..colon];
        }
        int hash = s.IndexOf('#', StringComparison.Ordinal);
        // A null path means that there was no "#", while an empty path means that one was there
        // with nothing after it. FindObject relies on the difference.
        if (hash < 0) return (s, null, type);
        return (s[..hash], s[(hash + 1)..], type);
    }

    public SceneObject ResolveObject(string s, Src at, IReferenceScope? scope)
    {
        var (template, path, type) = Split(s);
        if (type is not null) throw at.Error($"\"{s}\" names a component; this field holds an object: leave out \":{type}\"");
        return FindObject(s, template, path, at, scope);
    }

    private SceneObject FindObject(string s, string template, string? path, Src at, IReferenceScope? scope)
    {
        if (template.Length == 0)
        {
            if (path is null) throw at.Error("expected a reference, got an empty text");
            if (scope is null) throw at.Error($"\"{s}\" points inside the file that holds it, but nothing here has objects");
            // Slashes at both ends are dropped, so "#/Door/" looks up "Door" and "#" looks up the
            // empty path.
            return scope.Find(path.Trim('/')) ?? throw at.Error($"\"{s}\" points to nothing: {scope.Describe} has no object at \"{path}\"");
        }
        SceneObject root;
        try { root = _lib.Template(template); }
        catch (ContentException e) { throw at.Error($"the template \"{template}\" cannot be used: {e.Message}", e); }
        // "Coin" and "Coin#" both mean the template's root.
        if (string.IsNullOrEmpty(path)) return root;
        return root.FindByPath(path) ?? throw at.Error($"\"{s}\" points to nothing: the template \"{template}\" has no object at \"{path}\"");
    }

    public Component ResolveComponent(string s, Type fieldType, Src at, IReferenceScope? scope)
    {
        var (template, path, typeName) = Split(s);
        var obj = FindObject(s, template, path, at, scope);
        return ComponentOn(obj, typeName, fieldType, s, at);
    }

    /// <summary>The component of the object that a reference means (by name, or the first of the field's type).</summary>
    public Component ComponentOn(SceneObject obj, string? typeName, Type fieldType, string described, Src at)
    {
        Type want = fieldType;
        // An empty name, as in "#Door:", counts as no name here, though ResolveObject refuses it.
        // A given name can only narrow the search: its type must be the field's type or derive
        // from it.
        if (!string.IsNullOrEmpty(typeName))
        {
            want = _lib.Types.Find(typeName, at);
            if (!fieldType.IsAssignableFrom(want))
                throw at.Error($"\"{described}\" names a {want.Name}, but the field holds a {fieldType.Name}");
        }
        // Derived types match too, and the first match in component order wins, so an object with
        // several matches needs a type name to reach a later one.
        foreach (var c in obj.Components)
            if (want.IsInstanceOfType(c)) return c;
        throw at.Error($"\"{described}\" points to nothing: the object \"{obj.Name}\" has no {want.Name}");
    }

    private ButtonAction ReadAction(JsonElement v, Src at, IReferenceScope? scope)
    {
        Json.RequireObject(v, at);
        Json.OnlyKnown(v, at, "target", "method", "argument");
        var tat = at.Prop("target");
        var target = ResolveObject(Json.String(Json.Prop(v, "target", at), tat), tat, scope);
        var mat = at.Prop("method");
        string method = Json.String(Json.Prop(v, "method", at), mat);
        // A missing argument and an explicit null both give an action without an argument.
        int? argument = Json.TryProp(v, "argument", out var a) && a.ValueKind != JsonValueKind.Null ? Json.Int(a, at.Prop("argument")) : null;
        // Checked while reading, with the place of "method", so a misspelt name fails here and the
        // error points at it.
        CheckMethod(target, method, mat);
        return new ButtonAction(target, method, argument);
    }

    /// <summary>A button's method must exist on some behaviour of its target.</summary>
    public static void CheckMethod(SceneObject target, string method, Src at)
    {
        // The runtime type is asked, so methods declared on derived behaviours count.
        foreach (var c in target.Components)
            if (c is Behaviour && MethodCalls.Has(c.GetType(), method)) return;
        var behaviours = target.Components.OfType<Behaviour>().Select(b => b.GetType().Name).ToList();
        throw at.Error(behaviours.Count == 0
            ? $"the object \"{target.Name}\" has no behaviour, so it has no method \"{method}\""
            : $"no behaviour of \"{target.Name}\" ({string.Join(", ", behaviours)}) has a public method \"{method}\" without arguments or with one whole-number argument");
    }

    // ---- plain data objects (a sound slot, a pool entry) ----

    private static bool IsDataType(Type t) =>
        !t.IsPrimitive && !t.IsPointer && !t.IsAbstract && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject)
        && !typeof(IEnumerable).IsAssignableFrom(t) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) is not null);

    private object ReadData(JsonElement v, Type t, Src at, IReferenceScope? scope)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Json.Expected(at, $"an object with the fields of {t.Name}", v);
        // Members that the JSON leaves out keep what the constructor gave them. Holding the
        // instance as object keeps a struct in one box across the Assign calls.
        object instance = Activator.CreateInstance(t)!;
        var members = Member.Of(t);
        // A name that occurs twice is assigned twice in document order, so the last value stands.
        foreach (var p in v.EnumerateObject())
        {
            var pat = at.Prop(p.Name);
            if (!members.TryGetValue(p.Name, out var m))
                throw pat.Error($"{t.Name} has no public field or settable property \"{p.Name}\"{Suggest(p.Name, members.Keys)}");
            Assign(m, instance, Read(p.Value, m.Type, pat, scope), pat);
        }
        return instance;
    }

    /// <summary>Sets a member; a setter that refuses the value (not finite, out of range) is reported at the place.</summary>
    public static void Assign(Member m, object target, object? value, Src at)
    {
        // Reflection wraps a setter's exception in TargetInvocationException; the inner one is
        // unwrapped so that the message carries the setter's own reason.
        try { m.Set(target, value); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw at.Error($"{m.Name} refuses the value: {e.InnerException.Message}", e.InnerException);
        }
    }

    public static string Suggest(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestD = int.MaxValue;
        foreach (var k in known)
        {
            int d = Distance(name.ToLowerInvariant(), k.ToLowerInvariant());
            // Strictly less, so the first of equally near names is kept.
            if (d < bestD) { bestD = d; best = k; }
        }
        // The allowed distance grows with the name: 2 edits up to 8 letters, 4 edits for 12.
        // Beyond it, or with no known names, the result is empty and the caller's message simply
        // ends.
        return best is not null && bestD <= Math.Max(2, name.Length / 3) ? $" (did you mean \"{best}\"?)" : "";
    }

    /// <summary>
    /// Edit distance (insert, delete, replace, each costing 1) that keeps two rows instead of the
    /// full table. "sped" to "speed" gives 1.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        // Row zero: building the first j letters of b from nothing takes j inserts.
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        // The rows are swapped after each pass, so the finished row is in prev. With an empty a
        // the loop is skipped and this is b's length.
        return prev[b.Length];
    }

    /// <summary>Types whose values content writes as plain text (so a map's text property is used as is).</summary>
    public static bool TakesText(Type t)
    {
        // Unwrapped as in Read, so a nullable enum or colour counts as text too. The list below
        // must stay in step with the branches of Read that take a JSON string.
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t.IsEnum || t == typeof(Rgba) || t == typeof(Sprite) || t == typeof(SpriteClip)
            || t == typeof(AudioClip) || t == typeof(AnimatorController) || t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);
    }

    public static string Describe(Type t) =>
        t == typeof(int) ? "a whole number" : t == typeof(float) || t == typeof(double) ? "a number" : t == typeof(bool) ? "true or false" : "a " + t.Name;
}
