using System.Collections;
using System.Reflection;

namespace Leapwood.Platform;

/// <summary>
/// Checks the whole content folder: every sprite sheet, sound, animation controller, tileset and
/// template loads, and every scene of the scene list with a map builds (without running any hook).
/// What each scene must hold is the game's business: it hands its rules in (<see cref="IContentRule"/>),
/// and they see the scene list and every built scene.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Runs every check on the content folder and returns the problems found, one message each
    /// (empty when all is well). <paramref name="register"/> makes the game's behaviours known to the
    /// templates; <paramref name="rules"/> are the game's rules on its scene list and scenes.
    /// </summary>
    public static IReadOnlyList<string> Run(string contentRoot, Action<ContentLibrary>? register = null, IEnumerable<IContentRule>? rules = null)
    {
        var problems = new List<string>();
        ContentLibrary lib;
        try { lib = new ContentLibrary(contentRoot); }
        catch (DirectoryNotFoundException e) { return [e.Message]; }
        register?.Invoke(lib);
        var ruleList = rules?.ToList() ?? [];

        // a file that breaks the loader in a way it did not foresee is reported too, and the check goes on
        void Try(string file, Action a)
        {
            try { a(); }
            catch (ContentException e) { problems.Add(e.Message); }
            catch (Exception e) when (e is not OutOfMemoryException) { problems.Add(Unexpected(file, e)); }
        }

        foreach (var f in Files(lib, "sprites", "*.json", problems)) Try("sprites/" + f, () => lib.Sheet(f[..^".json".Length]));
        foreach (var f in Files(lib, "sounds", "*.wav", problems).Concat(Files(lib, "sounds", "*.ogg", problems))) Try("sounds/" + f, () => lib.Sound(f[..f.LastIndexOf('.')]));
        foreach (var f in Files(lib, "animations", "*.controller.json", problems)) Try("animations/" + f, () => lib.Controller(f[..^".controller.json".Length]));
        foreach (var f in Files(lib, "tilesets", "*.tsj", problems)) Try("tilesets/" + f, () => lib.Tileset("tilesets/" + f, new Src("tilesets/" + f, "$")));
        Files(lib, "templates", "*.template.json", problems); // names the folder links that lead out
        foreach (var t in lib.TemplateNames()) Try($"templates/{t}.template.json", () => lib.Template(t));

        IReadOnlyList<SceneListEntry> scenes;
        try { scenes = lib.ReadSceneList(); }
        catch (ContentException e) { problems.Add(e.Message); return problems; }
        catch (Exception e) when (e is not OutOfMemoryException) { problems.Add(Unexpected(SceneListEntry.File, e)); return problems; }
        var listCheck = new SceneListCheck(scenes, problems);
        foreach (var rule in ruleList) Try(SceneListEntry.File, () => rule.CheckSceneList(listCheck));

        var engine = new Engine(log: new GameLog { Output = null });
        foreach (var entry in scenes)
        {
            if (entry.Map is null) continue;
            var scene = new Scene(engine, entry.Name, entry.BuildIndex);
            scene.BeginBuild(); // objects only: no hook runs
            bool built = false;
            Try(entry.Map, () => { lib.BuildScene(scene, entry.Map); built = true; });
            if (!built) continue;
            var check = new SceneCheck(entry, scene, problems);
            foreach (var rule in ruleList) Try(entry.Map, () => rule.CheckScene(check));
        }
        return problems;
    }

    private static string Unexpected(string file, Exception e) =>
        $"{file}: the file could not be used ({e.GetType().Name}: {e.Message})";

    private static IEnumerable<string> Files(ContentLibrary lib, string folder, string pattern, List<string> problems)
    {
        var refused = new List<string>();
        var files = lib.Paths.FindFiles(folder, pattern, refused);
        foreach (var r in refused.Distinct()) problems.Add($"{r}: the folder is a link to a place outside the content folder (its files are not read)");
        return files;
    }
}

/// <summary>A rule of the game on its content, run by <see cref="ContentCheck"/>.</summary>
public interface IContentRule
{
    /// <summary>Checks the scene list as a whole (the build indices the game relies on).</summary>
    void CheckSceneList(SceneListCheck list) { }

    /// <summary>Checks one built scene (its objects exist; no hook has run).</summary>
    void CheckScene(SceneCheck scene) { }
}

/// <summary>The scene list under a rule's eyes.</summary>
public sealed class SceneListCheck(IReadOnlyList<SceneListEntry> scenes, List<string> problems)
{
    public IReadOnlyList<SceneListEntry> Scenes { get; } = scenes;

    /// <summary>Reports a problem of the scene list file.</summary>
    public void Problem(string message) => problems.Add($"{SceneListEntry.File}: {message}");
}

/// <summary>One built scene under a rule's eyes, with the look-ups that rules need.</summary>
public sealed class SceneCheck(SceneListEntry entry, Scene scene, List<string> problems)
{
    private HashSet<Type>? _types;

    public SceneListEntry Entry { get; } = entry;

    public Scene Scene { get; } = scene;

    /// <summary>The map file the scene is built from.</summary>
    public string File => Entry.Map!;

    /// <summary>Reports a problem of this scene, prefixed with its map file.</summary>
    public void Problem(string message) => problems.Add($"{File}: {message}");

    /// <summary>The first object with this name, active or not.</summary>
    public SceneObject? Find(string name) => Scene.Objects.FirstOrDefault(o => o.Name == name);

    /// <summary>
    /// The object that the game finds by this name: reports a problem when there is none, or when
    /// <paramref name="mustBeActive"/> and it is stored inactive. Returns the active one, else any.
    /// </summary>
    public SceneObject? Named(string name, bool mustBeActive)
    {
        var active = Scene.Objects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);
        if (active is not null) return active;
        var any = Find(name);
        if (any is null) Problem($"the scene has no object named \"{name}\"");
        else if (mustBeActive) Problem($"the object \"{name}\" must be active when the scene loads (the game finds it by name)");
        return any;
    }

    /// <summary>Some object of the scene carries a component of this type.</summary>
    public bool Has<T>() where T : Component => Scene.Objects.Any(o => o.Find<T>() is not null);

    /// <summary>The first object in <paramref name="root"/>'s tree (itself first) that matches.</summary>
    public static SceneObject? FindInTree(SceneObject root, Func<SceneObject, bool> match)
    {
        if (match(root)) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (FindInTree(root.GetChild(i), match) is { } f) return f;
        return null;
    }

    /// <summary>
    /// The behaviour types in the scene and in the templates that its components' fields name (what
    /// they clone at run time), with their base types.
    /// </summary>
    public IReadOnlySet<Type> BehaviourTypes()
    {
        if (_types is not null) return _types;
        _types = new HashSet<Type>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var o in Scene.Roots) Collect(o, _types, seen, 0);
        return _types;
    }

    /// <summary>
    /// The sounds that the scene's behaviours play by name (their <see cref="PlaysSoundsAttribute"/>,
    /// counting those limited to another build index out), each with the behaviour that plays it.
    /// </summary>
    public IEnumerable<(string Behaviour, string Sound)> SoundsPlayed()
    {
        var found = new List<(string, string)>();
        foreach (var t in BehaviourTypes().OrderBy(t => t.Name, StringComparer.Ordinal))
            foreach (var a in t.GetCustomAttributes<PlaysSoundsAttribute>(inherit: false))
                if (a.OnlyOnBuildIndex < 0 || a.OnlyOnBuildIndex == Entry.BuildIndex)
                    foreach (var s in a.Names) found.Add((t.Name, s));
        return found;
    }

    private static void Collect(SceneObject o, HashSet<Type> types, HashSet<object> seen, int depth)
    {
        if (!seen.Add(o) || depth > 8) return;
        foreach (var c in o.Components)
        {
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType) types.Add(t);
            foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                Visit(f.GetValue(c), types, seen, depth);
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), types, seen, depth);
    }

    private static void Visit(object? v, HashSet<Type> types, HashSet<object> seen, int depth)
    {
        switch (v)
        {
            case SceneObject so when so.Scene is null: Collect(so, types, seen, depth + 1); break;
            case string or Component or SceneObject or null: break;
            case IEnumerable list:
                foreach (var x in list) Visit(x, types, seen, depth);
                break;
            default:
                var t = v.GetType();
                if (t.IsPrimitive || t.IsEnum || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true || !seen.Add(v)) break;
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                    if (f.FieldType == typeof(SceneObject) || typeof(IEnumerable).IsAssignableFrom(f.FieldType)) Visit(f.GetValue(v), types, seen, depth);
                break;
        }
    }
}
