using System.Reflection;

namespace Leapwood.Platform;

/// <summary>
/// The game's content, rooted at the content folder: sprite sheets, sounds, animation controllers,
/// tilesets, templates and maps, each loaded once and cached. Every reference resolves inside the
/// content folder. Install it with <see cref="RegisterScenes"/>, which also makes it an engine service.
/// Errors are <see cref="ContentException"/>s naming the file, the place and what was expected.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, SpriteSheet> _sheets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorController> _controllers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TiledTileset> _tilesets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TiledMap> _maps = new(StringComparer.Ordinal);
    private readonly List<string> _buildingTemplates = new();
    // what the library reads and builds may be got ready on another thread while the menu waits
    // (see ScenePreparation): every cache is used under this lock
    private readonly Lock _gate = new();

    public ContentLibrary(string contentRoot)
    {
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException($"The content folder '{contentRoot}' does not exist.");
        Paths = new ContentPaths(contentRoot);
        Types = new ComponentTypes();
        Reader = new ValueReader(this);
        Templates = new TemplateReader(this);
    }

    /// <summary>Finds the content folder: a folder named "content" holding scenes/scenes.json in
    /// <paramref name="start"/> (the executable's folder by default) or one of its parents.</summary>
    public static string? FindRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes", "scenes.json"))) return candidate;
        }
        return null;
    }

    /// <summary>The library of the content folder found from the executable's folder upward.</summary>
    public static ContentLibrary Open(string? start = null) =>
        new(FindRoot(start) ?? throw new DirectoryNotFoundException("No content folder (content/scenes/scenes.json) was found next to the game or above it."));

    public ContentPaths Paths { get; }

    public string Root => Paths.Root;

    public ComponentTypes Types { get; }

    internal ValueReader Reader { get; }

    internal TemplateReader Templates { get; }

    /// <summary>Makes the behaviours and components of an assembly known to templates by their names.</summary>
    public ContentLibrary RegisterAssembly(Assembly assembly)
    {
        Types.Register(assembly);
        return this;
    }

    /// <summary>A content file's bytes: a file inside the content folder, of a bounded size (see <see cref="ContentPaths.Readable"/>).</summary>
    internal byte[] ReadBytes(string file)
    {
        FilesRead++;
        return Paths.ReadAll(file);
    }

    /// <summary>Content files read so far (tests: a load after the menu's preparation reads none).</summary>
    internal int FilesRead { get; private set; }

    private static Src Ref(string what) => new("(reference)", what);

    // ---- sprites and clips ----

    /// <summary>A sheet by name: sprites/&lt;name&gt;.json.</summary>
    public SpriteSheet Sheet(string name)
    {
        lock (_gate) return SheetLocked(name);
    }

    private SpriteSheet SheetLocked(string name)
    {
        if (_sheets.TryGetValue(name, out var s)) return s;
        var at = Ref($"sheet \"{name}\"");
        string file = Paths.Resolve("sprites/" + name + ".json", null, at);
        if (!file.StartsWith("sprites/", StringComparison.Ordinal) || !Paths.Exists(file))
            throw new ContentException(file, null, $"there is no sprite sheet \"{name}\"");
        s = SpriteSheet.Load(Paths, name, file, ReadBytes(file));
        _sheets[name] = s;
        return s;
    }

    private (SpriteSheet sheet, string item) SheetItem(string reference, string what)
    {
        int slash = reference.LastIndexOf('/');
        if (slash <= 0 || slash == reference.Length - 1)
            throw new ContentException("(reference)", null, $"expected a {what} reference \"sheet/{what}\", got \"{reference}\"");
        return (Sheet(reference[..slash]), reference[(slash + 1)..]);
    }

    /// <summary>A sprite by reference "sheet/sprite" (the sheet's name may have folders: "backgrounds/sky/sky").</summary>
    public Sprite Sprite(string reference)
    {
        var (sheet, name) = SheetItem(reference, "sprite");
        return sheet.Sprites.TryGetValue(name, out var sp) ? sp
            : throw new ContentException(sheet.File, "$.sprites", $"the sheet has no sprite \"{name}\"");
    }

    /// <summary>A clip of sprite frames by reference "sheet/clip".</summary>
    public SpriteClip Clip(string reference)
    {
        var (sheet, name) = SheetItem(reference, "clip");
        return sheet.Clips.TryGetValue(name, out var c) ? c
            : throw new ContentException(sheet.File, "$.clips", $"the sheet has no clip \"{name}\"");
    }

    // ---- sounds ----

    /// <summary>A sound by name: sounds/&lt;name&gt;.wav (or .ogg).</summary>
    public AudioClip Sound(string name)
    {
        lock (_gate) return SoundLocked(name);
    }

    private AudioClip SoundLocked(string name)
    {
        if (_sounds.TryGetValue(name, out var c)) return c;
        var at = Ref($"sound \"{name}\"");
        string? file = null;
        foreach (var ext in (string[])[".wav", ".ogg"])
        {
            var f = Paths.Resolve("sounds/" + name + ext, null, at);
            if (!f.StartsWith("sounds/", StringComparison.Ordinal)) throw at.Error($"the sound name \"{name}\" leads outside the sounds folder");
            if (Paths.Exists(f)) { file = f; break; }
        }
        if (file is null) throw new ContentException($"sounds/{name}.wav", null, $"there is no sound \"{name}\"");
        c = new AudioClip(name, file, SoundFiles.LengthSeconds(ReadBytes(file), file));
        _sounds[name] = c;
        return c;
    }

    // ---- animation controllers ----

    /// <summary>An animation controller by name: animations/&lt;name&gt;.controller.json.</summary>
    public AnimatorController Controller(string name)
    {
        lock (_gate) return ControllerLocked(name);
    }

    private AnimatorController ControllerLocked(string name)
    {
        if (_controllers.TryGetValue(name, out var c)) return c;
        var at = Ref($"controller \"{name}\"");
        string file = Paths.Resolve("animations/" + name + ".controller.json", null, at);
        if (!file.StartsWith("animations/", StringComparison.Ordinal) || !Paths.Exists(file))
            throw new ContentException(file, null, $"there is no animation controller \"{name}\"");
        var bytes = ReadBytes(file);
        Json.Parse(bytes, file); // broken text or JSON is reported with its place before the controller reads it
        string text = Json.Utf8String(bytes, file);
        try
        {
            c = AnimatorController.Parse(text, file, r => Try(() => Sprite(r)), r => Try(() => Clip(r)));
        }
        catch (ControllerFormatException e)
        {
            // the controller's reader words its problems "file: place: what"
            var first = e.Problems.Count > 0 ? e.Problems[0] : e.Message;
            if (first.StartsWith(file + ": ", StringComparison.Ordinal)) first = first[(file.Length + 2)..];
            string more = e.Problems.Count > 1 ? $" (and {e.Problems.Count - 1} more)" : "";
            throw new ContentException(file, null, first + more, e);
        }
        _controllers[name] = c;
        return c;
    }

    private static T? Try<T>(Func<T> load) where T : class
    {
        try { return load(); }
        catch (ContentException) { return null; }
    }

    // ---- templates ----

    /// <summary>
    /// A template by name (templates/&lt;name&gt;.template.json), built once: the object that
    /// behaviours clone. It belongs to no scene; don't change it.
    /// </summary>
    public SceneObject Template(string name)
    {
        lock (_gate) return TemplateLocked(name);
    }

    private SceneObject TemplateLocked(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        var at = Ref($"template \"{name}\"");
        var desc = Templates.Describe(name, at);
        bool outermost = _buildingTemplates.Count == 0;
        _buildingTemplates.Add(name);
        try
        {
            return Templates.Build(desc, name, root => _templates[name] = root);
        }
        catch
        {
            // nothing half-built stays behind
            if (outermost) foreach (var n in _buildingTemplates) _templates.Remove(n);
            throw;
        }
        finally
        {
            if (outermost) _buildingTemplates.Clear();
        }
    }

    /// <summary>A fresh copy of a template's objects, for placing in a scene.</summary>
    public SceneObject BuildFromTemplate(string name)
    {
        lock (_gate) return Templates.Build(Templates.Describe(name, Ref($"template \"{name}\"")), name, null);
    }

    internal SceneObject BuildFromTemplate(string name, Src at)
    {
        lock (_gate) return Templates.Build(Templates.Describe(name, at), name, null);
    }

    /// <summary>The names of every template file under templates/.</summary>
    public IReadOnlyList<string> TemplateNames()
    {
        const string ext = ".template.json";
        return Paths.FindFiles("templates", "*" + ext).Select(f => f[..^ext.Length]).ToList();
    }

    // ---- tilesets and maps ----

    internal TiledTileset Tileset(string file, Src at)
    {
        lock (_gate)
        {
            if (_tilesets.TryGetValue(file, out var ts)) return ts;
            if (!Paths.Exists(file)) throw at.Error($"the tileset '{file}' does not exist");
            var root = Json.Parse(ReadBytes(file), file);
            ts = TiledTileset.Read(this, root, new Src(file, "$"), file);
            _tilesets[file] = ts;
            return ts;
        }
    }

    /// <summary>A map by its path in the content folder ("scenes/E0.tmj"), read once.</summary>
    internal TiledMap Map(string file)
    {
        lock (_gate)
        {
            if (_maps.TryGetValue(file, out var m)) return m;
            if (!Paths.Exists(file)) throw new ContentException(file, null, "the map does not exist");
            var root = Json.Parse(ReadBytes(file), file);
            m = TiledMap.Read(this, root, file);
            _maps[file] = m;
            return m;
        }
    }

    /// <summary>Builds the scene from a map (a path in the content folder, "scenes/E0.tmj").</summary>
    public void BuildScene(Scene scene, string mapFile)
    {
        var file = Paths.Resolve(mapFile, null, Ref($"map \"{mapFile}\""));
        lock (_gate) new MapBuilder(this, Map(file)).Build(scene);
    }

    // ---- the scene list ----

    /// <summary>Reads scenes/scenes.json.</summary>
    public IReadOnlyList<SceneListEntry> ReadSceneList() => SceneListEntry.Read(this);

    /// <summary>
    /// Gives the engine its scene list from scenes/scenes.json, in order (the place in the file is the
    /// build index), each scene built from its map. Scenes without a map are listed without content:
    /// loading one logs an error and keeps the current scene, and so does a map that fails to load. Also installs this library as an engine service.
    /// </summary>
    public void RegisterScenes(Engine engine)
    {
        engine.SetService(this);
        var list = ReadSceneList();
        foreach (var e in list)
        {
            Action<Scene>? build = null;
            if (e.Map is string map)
            {
                // a failing map throws; the scene list logs it and keeps the current scene
                build = scene => BuildScene(scene, map);
            }
            int index = engine.Scenes.Add(e.Name, build);
            if (index != e.BuildIndex)
                throw new ContentException(SceneListEntry.File, $"$[{e.BuildIndex}]",
                    $"the scene \"{e.Name}\" is listed at build index {e.BuildIndex} but the engine already has it at {index}");
        }
    }
}
