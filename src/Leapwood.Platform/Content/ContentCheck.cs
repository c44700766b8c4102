using System.Collections;
using System.Reflection;

namespace Leapwood.Platform;

/// <summary>
/// Checks the whole content folder: every sprite sheet, sound, animation controller, tileset and
/// template loads; every scene of the scene list with a map builds (without running any hook); and
/// each scene holds what the game looks up in it: its audio manager's sound slots, the character,
/// the screens, the camera and the level's behaviours. Game behaviours are found by their names, so
/// the check runs without compile-time knowledge of the game.
/// </summary>
public static class ContentCheck
{
    /// <summary>Music slots: muting music mutes these, and only these.</summary>
    private static readonly int[] MusicSlots = [1, 5, 6];

    /// <summary>The sounds each behaviour plays by name: a scene holding the behaviour needs them in its list.</summary>
    private static readonly (string Behaviour, string[] Sounds)[] SoundsPlayed =
    [
        ("Movement", ["FirstJump", "SecondJump"]),
        ("Health", ["PlayerDeath", "GameOver"]),
        ("Collectibles", ["Coin", "Star"]),
        ("FlagScript", ["LevelComplete"]),
        ("EnemyAttack", ["LeafMeleeSlash"]),
        ("HeadDeath", ["LeafMeleeDeath"]),
        ("rangedEnemey", ["Archer", "Arrow"]),
        ("Dasher", ["DasherSpawn", "DasherExplosion"]),
        ("secretFound", ["secretFound"]),
        ("skinSelect", ["BuySkin", "SelectSkin"]),
        ("BossManager", ["BossTheme"]),
    ];

    public const int DragonLevel = 11;
    public const int LavaLevel = 18;

    /// <summary>
    /// Runs every check on the content folder and returns the problems found, one message each
    /// (empty when all is well). <paramref name="assemblies"/> hold the game's behaviours; by default
    /// the game's assembly is loaded by name when it is next to the engine's.
    /// </summary>
    public static IReadOnlyList<string> Run(string contentRoot, IEnumerable<Assembly>? assemblies = null)
    {
        var problems = new List<string>();
        ContentLibrary lib;
        try { lib = new ContentLibrary(contentRoot); }
        catch (DirectoryNotFoundException e) { return [e.Message]; }
        foreach (var a in assemblies ?? DefaultAssemblies()) lib.RegisterAssembly(a);

        void Try(Action a)
        {
            try { a(); }
            catch (ContentException e) { problems.Add(e.Message); }
        }

        foreach (var f in Files(lib, "sprites", "*.json")) Try(() => lib.Sheet(f[..^".json".Length]));
        foreach (var f in Files(lib, "sounds", "*.wav").Concat(Files(lib, "sounds", "*.ogg"))) Try(() => lib.Sound(f[..f.LastIndexOf('.')]));
        foreach (var f in Files(lib, "animations", "*.controller.json")) Try(() => lib.Controller(f[..^".controller.json".Length]));
        foreach (var f in Files(lib, "tilesets", "*.tsj")) Try(() => lib.Tileset("tilesets/" + f, new Src("tilesets/" + f, "$")));
        foreach (var t in lib.TemplateNames()) Try(() => lib.Template(t));

        IReadOnlyList<SceneListEntry> scenes;
        try { scenes = lib.ReadSceneList(); }
        catch (ContentException e) { problems.Add(e.Message); return problems; }
        CheckList(scenes, problems);

        var engine = new Engine(log: new GameLog { Output = null });
        foreach (var entry in scenes)
        {
            if (entry.Map is null) continue;
            var scene = new Scene(engine, entry.Name, entry.BuildIndex);
            scene.BeginBuild(); // objects only: no hook runs
            try { lib.BuildScene(scene, entry.Map); }
            catch (ContentException e) { problems.Add(e.Message); continue; }
            new SceneRules(entry, scene, problems).Check();
        }
        return problems;
    }

    private static IEnumerable<Assembly> DefaultAssemblies()
    {
        Assembly? game = null;
        try { game = Assembly.Load(new AssemblyName("Leapwood.Game")); }
        catch (IOException) { }
        catch (BadImageFormatException) { }
        return game is null ? [] : [game];
    }

    private static IEnumerable<string> Files(ContentLibrary lib, string folder, string pattern)
    {
        var dir = lib.Paths.Full(folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static void CheckList(IReadOnlyList<SceneListEntry> scenes, List<string> problems)
    {
        const string file = SceneListEntry.File;
        for (int i = 0; i <= LavaLevel; i++)
        {
            string want = i == 0 ? "MainMenu" : "E" + (i - 1);
            if (i >= scenes.Count) { problems.Add($"{file}: build index {i} must be the scene \"{want}\", but the list ends at {scenes.Count - 1}"); continue; }
            if (scenes[i].Name != want) problems.Add($"{file}: $[{i}]: build index {i} must be the scene \"{want}\", not \"{scenes[i].Name}\"");
        }
    }

    /// <summary>The rules on one built scene.</summary>
    private sealed class SceneRules(SceneListEntry entry, Scene scene, List<string> problems)
    {
        private readonly string _file = entry.Map!;

        private void Problem(string message) => problems.Add($"{_file}: {message}");

        private bool IsMenu => entry.BuildIndex == 0;

        private bool IsLevel => entry.BuildIndex is >= 1 and <= LavaLevel && !entry.Placeholder;

        private bool IsBoss => entry.BuildIndex is DragonLevel or LavaLevel;

        public void Check()
        {
            var slots = SoundSlots();
            if (IsMenu)
            {
                Named("LevelManager", mustBeActive: true);
                var logo = Find("Logo");
                if (logo is null) Problem("the menu has no object named \"Logo\"");
                else if (logo.ActiveSelf) Problem("the menu's \"Logo\" must be stored inactive (the menu shows it on the first visit)");
            }
            else if (IsLevel) CheckLevel();
            else if (!HasBehaviour("TimeControler")) Problem($"the scene \"{entry.Name}\" has no TimeControler (its audio manager reads the countdown)");
            if (slots is not null) CheckSlots(slots);
        }

        private void CheckLevel()
        {
            var player = Named("Player", mustBeActive: true);
            if (player is not null)
            {
                if (player.Tag != "Player") Problem($"the object \"Player\" must be tagged \"Player\", not \"{player.Tag}\"");
                foreach (var b in (string[])["Movement", "Health", "CoinCounter"])
                    if (Component(player, b) is null) Problem($"the object \"Player\" has no {b}");
                var animated = FindInTree(player, o => Component(o, "Animator") is not null);
                if (animated is null) Problem("the character has no Animator");
                else if (Component(animated, "Skin") is null) Problem($"the character's object that carries its Animator (\"{animated.Name}\") has no Skin");
            }
            Named("GameOver", mustBeActive: true);
            Named("Canvas", mustBeActive: true);
            if (!scene.Objects.Any(o => o.Tag == "Canvas" && o.ActiveInHierarchy)) Problem("the level has no active object tagged \"Canvas\"");
            var cam = Named("ViewCam1", mustBeActive: true);
            if (cam is not null && Component(cam, "FollowCamera") is null) Problem("the object \"ViewCam1\" has no FollowCamera");
            if (!HasBehaviour("FlagScript")) Problem("the level has no flag (an object with a FlagScript)");
            if (!HasBehaviour("TimeControler")) Problem("the level has no TimeControler");
            if (IsBoss) Named("BossManager", mustBeActive: true);
        }

        private List<(string? Name, object? Clip, bool Loop)>? SoundSlots()
        {
            var manager = Named("AudioManager", mustBeActive: true);
            if (manager is null) return null;
            var am = Component(manager, "AudioManager");
            if (am is null) { Problem("the object \"AudioManager\" has no AudioManager behaviour"); return null; }
            var field = am.GetType().GetField("sounds", BindingFlags.Public | BindingFlags.Instance);
            if (field?.GetValue(am) is not IEnumerable list) { Problem("the AudioManager has no sound list"); return []; }
            var slots = new List<(string?, object?, bool)>();
            foreach (var s in list)
            {
                if (s is null) { slots.Add((null, null, false)); continue; }
                var t = s.GetType();
                slots.Add((t.GetField("name")?.GetValue(s) as string, t.GetField("clip")?.GetValue(s), t.GetField("loop")?.GetValue(s) is true));
            }
            return slots;
        }

        private void CheckSlots(List<(string? Name, object? Clip, bool Loop)> slots)
        {
            bool dragon = entry.BuildIndex == DragonLevel && !entry.Placeholder;
            int need = IsMenu ? 19 : dragon ? 8 : 7;
            if (slots.Count < need)
                Problem($"the sound list has {slots.Count} slots; {(IsMenu ? "the menu needs" : dragon ? "the dragon level needs" : "a scene needs")} at least {need}");
            for (int i = 0; i < slots.Count; i++)
            {
                var (name, clip, loop) = slots[i];
                if (string.IsNullOrEmpty(name)) Problem($"sound slot {i} has no name");
                if (clip is null) Problem($"sound slot {i} (\"{name}\") has no clip");
                bool music = Array.IndexOf(MusicSlots, i) >= 0;
                if (music && !loop) Problem($"sound slot {i} (\"{name}\") is a music slot and must loop");
                if (!music && name is "Theme" or "BossTheme")
                    Problem($"\"{name}\" is music but sits in the effect slot {i}; music goes in slot 1, 5 or 6 so that muting music silences it");
            }
            if (IsLevel && slots.Count > 1)
            {
                string want = IsBoss ? "BossTheme" : "Theme";
                if (slots[1].Name != want)
                    Problem($"sound slot 1 must hold the music of the level's run, \"{want}\", not \"{slots[1].Name}\" (the death and the finish silence slot 1)");
            }
            var names = new HashSet<string>(slots.Select(s => s.Name ?? ""), StringComparer.Ordinal);
            foreach (var (behaviour, sound) in Needed())
                if (!names.Contains(sound)) Problem($"the sound list has no \"{sound}\", which {behaviour} plays");
        }

        private IEnumerable<(string, string)> Needed()
        {
            var present = new HashSet<string>(StringComparer.Ordinal);
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            foreach (var o in scene.Roots) Collect(o, present, seen, 0);
            foreach (var (b, sounds) in SoundsPlayed)
                if (present.Contains(b)) foreach (var s in sounds) yield return (b, s);
            if (entry.BuildIndex == DragonLevel && present.Contains("BossManager"))
            {
                yield return ("BossManager", "DragonGrowl");
                yield return ("BossManager", "DragonRoar");
            }
        }

        /// <summary>The behaviour names in a tree and in the templates its fields name (what it clones).</summary>
        private static void Collect(SceneObject o, HashSet<string> names, HashSet<object> seen, int depth)
        {
            if (!seen.Add(o) || depth > 8) return;
            foreach (var c in o.Components)
            {
                for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType) names.Add(t.Name);
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                    Visit(f.GetValue(c), names, seen, depth);
            }
            for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), names, seen, depth);
        }

        private static void Visit(object? v, HashSet<string> names, HashSet<object> seen, int depth)
        {
            switch (v)
            {
                case SceneObject so when so.Scene is null: Collect(so, names, seen, depth + 1); break;
                case string or Leapwood.Platform.Component or SceneObject or null: break;
                case IEnumerable list:
                    foreach (var x in list) Visit(x, names, seen, depth);
                    break;
                default:
                    var t = v.GetType();
                    if (t.IsPrimitive || t.IsEnum || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true || !seen.Add(v)) break;
                    foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                        if (f.FieldType == typeof(SceneObject) || typeof(IEnumerable).IsAssignableFrom(f.FieldType)) Visit(f.GetValue(v), names, seen, depth);
                    break;
            }
        }

        // ---- look-ups ----

        private SceneObject? Find(string name) => scene.Objects.FirstOrDefault(o => o.Name == name);

        private SceneObject? Named(string name, bool mustBeActive)
        {
            var active = scene.Objects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);
            if (active is not null) return active;
            var any = Find(name);
            if (any is null) Problem($"the scene has no object named \"{name}\"");
            else if (mustBeActive) Problem($"the object \"{name}\" must be active when the scene loads (the game finds it by name)");
            return any;
        }

        private bool HasBehaviour(string typeName) => scene.Objects.Any(o => Component(o, typeName) is not null);

        private static Component? Component(SceneObject o, string typeName)
        {
            foreach (var c in o.Components)
                for (var t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                    if (t.Name == typeName) return c;
            return null;
        }

        private static SceneObject? FindInTree(SceneObject o, Func<SceneObject, bool> match)
        {
            if (match(o)) return o;
            for (int i = 0; i < o.ChildCount; i++)
                if (FindInTree(o.GetChild(i), match) is { } f) return f;
            return null;
        }
    }
}
