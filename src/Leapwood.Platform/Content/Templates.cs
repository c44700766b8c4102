/*
 * Turns template JSON into scene objects in two stages. Describe reads a file and hands its root
 * to Parse, which starts from a copy of the included template or a blank description and lets
 * Overlay lay the file's own values on top; child objects recurse through the same methods. Build
 * then creates the whole object tree and, in a second pass, sets component fields, since a field
 * may refer to an object anywhere in the tree. Nested Describe calls share two pieces of state:
 * the cache of finished descriptions and the stack of templates being read.
 */
using System.Numerics;
using System.Text.Json;

namespace Leapwood.Platform;

/// <summary>
/// A component of a template object: its type and its field values, each with its place and with
/// how many levels above the component's object the root of the file that wrote it sits (references
/// like "#Child" are read from that root, so an included template finds its own objects).
/// </summary>
internal sealed class ComponentDesc
{
    public required Type Type { get; init; }
    public required Src Src { get; init; }
    /// <summary>
    /// Order is the order in which fields are later assigned, and SetField keeps names unique. Up
    /// counts parent steps from the component's object: 0 for a field written on the file's root
    /// object, 2 for one written on a grandchild.
    /// </summary>
    public List<(string Name, JsonElement Value, Src Src, int Up)> Fields { get; } = new();

    /// <summary>
    /// The list is new but its tuples are shared by value, so SetField on the copy leaves the
    /// source description untouched.
    /// </summary>
    public ComponentDesc Copy()
    {
        var c = new ComponentDesc { Type = Type, Src = Src };
        c.Fields.AddRange(Fields);
        return c;
    }

    /// <summary>
    /// The last writer wins. An overridden field keeps its old position in the list but takes the
    /// new place and level, so its references are then read from the root of the overriding file.
    /// </summary>
    public void SetField(string name, JsonElement value, Src src, int up)
    {
        for (int i = 0; i < Fields.Count; i++)
        {
            if (Fields[i].Name != name) continue;
            Fields[i] = (name, value, src, up);
            return;
        }
        Fields.Add((name, value, src, up));
    }
}

/// <summary>An object of a template with its includes already merged in.</summary>
internal sealed class ObjectDesc
{
    public required string Name { get; set; }
    public required Src Src { get; set; }
    /// <summary>
    /// Null in this and the other optional values means that no file set it. Overlay then leaves
    /// the included value alone, and Create falls back to a default or does not touch the object.
    /// </summary>
    public string? Tag { get; set; }
    public int? Layer { get; set; }
    public bool? Active { get; set; }
    public Vector3? Position { get; set; }
    public float? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public List<ComponentDesc> Components { get; } = new();
    public List<ObjectDesc> Children { get; } = new();

    /// <summary>
    /// Copies the components and children recursively, because Overlay edits descriptions in place
    /// and would otherwise change the cached template for its other users.
    /// </summary>
    public ObjectDesc Copy()
    {
        var o = new ObjectDesc { Name = Name, Src = Src, Tag = Tag, Layer = Layer, Active = Active, Position = Position, Rotation = Rotation, Scale = Scale };
        foreach (var c in Components) o.Components.Add(c.Copy());
        foreach (var c in Children) o.Children.Add(c.Copy());
        return o;
    }
}

/// <summary>
/// Template files: <c>templates/&lt;name&gt;.template.json</c>, one object tree each (see
/// content/templates/README.md). Reading merges included templates into one description; building
/// makes scene objects from it and sets the components' fields.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// Keys accepted on an object node, root or child alike. A new key must be added here as well
    /// as read in Overlay, or Json.OnlyKnown will be given a list without it.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "include", "components", "children"];

    private readonly ContentLibrary _lib;
    /// <summary>
    /// Finished descriptions by exact, case-sensitive name. They live as long as the reader, so a
    /// template file changed later is not read again by the same instance.
    /// </summary>
    private readonly Dictionary<string, ObjectDesc> _resolved = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the templates being read right now, outermost first. It serves both the cycle check
    /// and the depth limit.
    /// </summary>
    private readonly List<string> _including = new();

    /// <summary>How deep templates may include templates (the game's own go a few deep).</summary>
    public const int MaxIncludeDepth = 32;

    public TemplateReader(ContentLibrary lib) => _lib = lib;

    /// <summary>
    /// The folder check runs on the resolved path rather than on the name, so it judges where the
    /// name leads, not how it is spelled.
    /// </summary>
    public static string FileOf(ContentPaths paths, string name, Src at)
    {
        if (string.IsNullOrWhiteSpace(name)) throw at.Error("expected a template name, got an empty text");
        string file = paths.Resolve("templates/" + name + ".template.json", null, at);
        if (!file.StartsWith("templates/", StringComparison.Ordinal)) throw at.Error($"the template name \"{name}\" leads outside the templates folder");
        return file;
    }

    /// <summary>The merged description of a template (includes resolved, cycles rejected).</summary>
    public ObjectDesc Describe(string name, Src from)
    {
        // This hands out the cached instance itself. Anyone who wants to change the result must
        // copy it first, as Parse does.
        if (_resolved.TryGetValue(name, out var done)) return done;
        // A name already on the stack closes a cycle. With a, b, c open and b asked for again, the
        // index is 1 and the message shows b -> c -> b; if the index is the last one, the template
        // includes itself directly.
        int at = _including.IndexOf(name);
        if (at >= 0)
        {
            var chain = string.Join(" -> ", _including.Skip(at).Append(name).Select(n => "\"" + n + "\""));
            throw from.Error(at == _including.Count - 1
                ? $"the template \"{name}\" includes itself"
                : $"the templates include each other in a cycle: {chain}");
        }
        // every include is a level of reading deeper: a very long chain would run out of stack
        if (_including.Count >= MaxIncludeDepth)
            throw from.Error($"the templates include each other more than {MaxIncludeDepth} deep (\"{_including[0]}\" -> \"{_including[1]}\" -> ... -> \"{_including[^1]}\" -> \"{name}\")");
        string file = FileOf(_lib.Paths, name, from);
        if (!_lib.Paths.Exists(file)) throw from.Error($"there is no template \"{name}\" ({file} does not exist)");
        _including.Add(name);
        try
        {
            var root = Json.Parse(_lib.ReadBytes(file), file);
            var desc = Parse(root, new Src(file, "$"), name, isRoot: true, depth: 0);
            // Stored only after parsing succeeded, so a failed template is read again and reports
            // its error again on the next request.
            _resolved[name] = desc;
            return desc;
        }
        finally
        {
            // The name must come off the stack on failure too; left behind, it would make a later
            // request for the same template look like a cycle.
            _including.RemoveAt(_including.Count - 1);
        }
    }

    /// <summary>One object of a file; <paramref name="depth"/> is how deep it sits under the file's root.</summary>
    private ObjectDesc Parse(JsonElement node, Src at, string templateName, bool isRoot, int depth)
    {
        Json.RequireObject(node, at);
        Json.OnlyKnown(node, at, ObjectKeys);
        ObjectDesc desc;
        if (Json.TryProp(node, "include", out var inc))
        {
            var iat = at.Prop("include");
            // The place passed on is the "include" property, so a missing template or a cycle is
            // reported where it was asked for.
            desc = Describe(Json.String(inc, iat), iat).Copy();
            // A root that includes another template takes its own template's name instead of the
            // included one. An explicit "name" still wins, because Overlay runs afterwards.
            if (isRoot) desc.Name = templateName;
        }
        else
        {
            string? name = isRoot ? templateName : null;
            if (name is null && !Json.TryProp(node, "name", out _)) throw at.Error("a child object needs a \"name\" or an \"include\"");
            // The empty name is only a placeholder: a child without an include was just checked to
            // have a "name", which Overlay reads next.
            desc = new ObjectDesc { Name = name ?? "", Src = at };
        }
        Overlay(desc, node, at, templateName, depth);
        return desc;
    }

    /// <summary>
    /// Changes desc in place with the values node has and keeps the rest. The depth is that of this
    /// object under the root of the file being read, and it is stored with each field written here.
    /// </summary>
    private void Overlay(ObjectDesc desc, JsonElement node, Src at, string templateName, int depth)
    {
        desc.Src = at;
        if (Json.TryProp(node, "name", out var n)) desc.Name = Json.String(n, at.Prop("name"));
        if (Json.TryProp(node, "tag", out var tag)) desc.Tag = Json.String(tag, at.Prop("tag"));
        if (Json.TryProp(node, "layer", out var layer))
        {
            int l = Json.Int(layer, at.Prop("layer"));
            // Layers must fit 0 to 31, both ends included.
            if (l is < 0 or > 31) throw at.Prop("layer").Error($"expected a layer number from 0 to 31, got {l}");
            desc.Layer = l;
        }
        if (Json.TryProp(node, "active", out var active)) desc.Active = Json.Bool(active, at.Prop("active"));
        if (Json.TryProp(node, "position", out var pos)) desc.Position = Json.Vector(pos, at.Prop("position"));
        if (Json.TryProp(node, "rotation", out var rot)) desc.Rotation = Json.Float(rot, at.Prop("rotation"));
        if (Json.TryProp(node, "scale", out var scale))
        {
            var s = Json.Vector(scale, at.Prop("scale"));
            // A scale of two numbers gets a Z of 1, so [2, 3] becomes (2, 3, 1) whatever
            // Json.Vector puts in Z.
            desc.Scale = scale.GetArrayLength() == 2 ? s with { Z = 1 } : s;
        }

        if (Json.TryProp(node, "components", out var comps))
        {
            var cat = at.Prop("components");
            Json.RequireArray(comps, cat);
            // Holds the components this node has already used. With two colliders included and two
            // listed here, the first entry changes the first and the second changes the second; a
            // third entry finds none left and is added.
            var matched = new HashSet<ComponentDesc>();
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var one = cat.Index(i++);
                Json.RequireObject(c, one);
                var type = _lib.Types.FindCreatable(Json.String(Json.Prop(c, "type", one), one.Prop("type")), one.Prop("type"));
                // the k-th component of a type overrides the k-th of that type from the include
                var target = desc.Components.FirstOrDefault(d => d.Type == type && !matched.Contains(d));
                if (target is null)
                {
                    target = new ComponentDesc { Type = type, Src = one };
                    desc.Components.Add(target);
                }
                matched.Add(target);
                foreach (var p in c.EnumerateObject())
                {
                    // "type" chose the component and is not one of its fields.
                    if (p.Name == "type") continue;
                    target.SetField(p.Name, p.Value, one.Prop(p.Name), depth);
                }
            }
        }

        if (Json.TryProp(node, "children", out var children))
        {
            var kat = at.Prop("children");
            Json.RequireArray(children, kat);
            var matched = new HashSet<ObjectDesc>();
            int i = 0;
            foreach (var c in children.EnumerateArray())
            {
                var one = kat.Index(i++);
                Json.RequireObject(c, one);
                string? childName = Json.OptString(c, "name", one);
                // An unnamed include is matched by the name of the included root. Parse asks for
                // the same description again below and gets it from the cache.
                if (childName is null && Json.TryProp(c, "include", out var ci))
                    childName = Describe(Json.String(ci, one.Prop("include")), one.Prop("include")).Name;
                // Children already handled by this node are skipped, so two entries with the same
                // name stay two objects instead of the second changing the first.
                int existing = childName is null ? -1 : desc.Children.FindIndex(d => d.Name == childName && !matched.Contains(d));
                if (existing >= 0 && !Json.TryProp(c, "include", out _))
                {
                    // same name as a child of the include: change that child
                    Overlay(desc.Children[existing], c, one, templateName, depth + 1);
                    matched.Add(desc.Children[existing]);
                    continue;
                }
                // A child that brings its own include is built afresh. If its name matches an
                // inherited child it takes that child's slot, keeping the sibling order, and
                // nothing of the old child is merged in; otherwise it goes to the end.
                var child = Parse(c, one, templateName, isRoot: false, depth: depth + 1);
                if (existing >= 0) desc.Children[existing] = child;
                else desc.Children.Add(child);
                matched.Add(child);
            }
        }
    }

    // ---- building ----

    private sealed class TreeScope(SceneObject root, string name) : IReferenceScope
    {
        /// <summary>
        /// An empty path means the scope's root object itself.
        /// </summary>
        public SceneObject? Find(string path) => path.Length == 0 ? root : root.FindByPath(path);

        public string Describe => $"the template \"{name}\"";
    }

    /// <summary>
    /// Makes the objects of a description and sets their fields. <paramref name="created"/> sees the
    /// root before any field is set (a template may name itself in a field).
    /// </summary>
    public SceneObject Build(ObjectDesc desc, string templateName, Action<SceneObject>? created)
    {
        // Each description is kept beside the component made from it, in creation order: an
        // object's own components first, then those of its children, depth first.
        var pairs = new List<(ComponentDesc, Component)>();
        var root = Create(desc, pairs);
        created?.Invoke(root);
        var scope = new TreeScope(root, templateName);
        // Runs after the whole tree exists, so a reference to a later sibling or a deeper child
        // can be found.
        foreach (var (cd, comp) in pairs) SetFields(cd, comp, root, scope);
        return root;
    }

    private static SceneObject Create(ObjectDesc desc, List<(ComponentDesc, Component)> pairs)
    {
        var obj = new SceneObject(desc.Name);
        if (desc.Tag is not null) obj.Tag = desc.Tag;
        if (desc.Layer is int l) obj.Layer = l;
        if (desc.Active is bool a) obj.SetActiveRaw(a);
        // Values that no file set become position zero, rotation 0 and scale one.
        obj.Transform.SetLocalRaw(desc.Position ?? Vector3.Zero, desc.Rotation ?? 0f, desc.Scale ?? Vector3.One);
        foreach (var cd in desc.Components)
        {
            Component c;
            // Components with a non-public parameterless constructor are accepted. An exception
            // thrown inside the constructor arrives wrapped, so the inner message is the one
            // reported, at the place of the component.
            try { c = (Component)Activator.CreateInstance(cd.Type, nonPublic: true)!; }
            catch (System.Reflection.TargetInvocationException e)
            {
                throw cd.Src.Error($"{cd.Type.Name} could not be created: {e.InnerException?.Message}", e);
            }
            obj.AddComponent(c);
            pairs.Add((cd, c));
        }
        foreach (var child in desc.Children)
            Create(child, pairs).SetParent(obj);
        return obj;
    }

    private void SetFields(ComponentDesc cd, Component comp, SceneObject root, TreeScope rootScope)
    {
        var members = Member.Of(cd.Type);
        foreach (var (name, value, src, up) in cd.Fields)
        {
            // Fields are checked against the component's members here and not while reading, so a
            // misspelt field name passes Describe and fails in Build.
            if (!members.TryGetValue(name, out var m))
                throw src.Error($"{cd.Type.Name} has no public field or settable property \"{name}\"{ValueReader.Suggest(name, members.Keys)}");
            ValueReader.Assign(m, comp, _lib.Reader.Read(value, m.Type, src, ScopeOf(comp.Owner, up, root, rootScope, src)), src);
        }
    }

    /// <summary>The objects a field's references are read from: the root of the file that wrote it,
    /// <paramref name="up"/> levels above the component's object.</summary>
    private static IReferenceScope ScopeOf(SceneObject owner, int up, SceneObject root, TreeScope rootScope, Src src)
    {
        // Suppose A adds a field to its child, which includes B. That field has Up 1 and climbs to
        // A's root, while a field written on B's own root has Up 0 and stays at the child. The
        // climb also stops at an object without a parent.
        var o = owner;
        for (int i = 0; i < up && o.Parent is not null; i++) o = o.Parent;
        return ReferenceEquals(o, root) ? rootScope : new TreeScope(o, TemplateNameOf(src));
    }

    /// <summary>
    /// Strips folder and suffix for use in messages: "templates/door.template.json" gives "door". A
    /// path of another shape is returned whole.
    /// </summary>
    private static string TemplateNameOf(Src src)
    {
        const string prefix = "templates/", suffix = ".template.json";
        string f = src.File;
        return f.StartsWith(prefix, StringComparison.Ordinal) && f.EndsWith(suffix, StringComparison.Ordinal) ? f[prefix.Length..^suffix.Length] : f;
    }
}
