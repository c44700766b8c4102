namespace Leapwood.Platform;

/// <summary>An entry of the scene list: its build index, its name and what builds it.</summary>
public sealed record SceneEntry(int BuildIndex, string Name, Action<Scene>? Build);

/// <summary>
/// The scene list and scene loading. Loads requested during a frame happen at its end: the old scene's
/// destroy hooks run, the new scene is built, and all its load hooks run before any start hook.
/// A name or index that is not in the list is logged and the current scene stays.
/// </summary>
public sealed class SceneList
{
    private readonly Engine _engine;
    private readonly List<SceneEntry> _entries = new();
    private SceneEntry? _pending;

    internal SceneList(Engine engine)
    {
        _engine = engine;
        Active = new Scene(engine, "", -1);
    }

    /// <summary>The running scene.</summary>
    public Scene Active { get; private set; }

    public int ActiveBuildIndex => Active.BuildIndex;

    public string ActiveName => Active.Name;

    public IReadOnlyList<SceneEntry> Entries => _entries;

    /// <summary>Appends a scene to the list, or gives an existing name its builder. Returns the build index.</summary>
    public int Add(string name, Action<Scene>? build)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Name == name)
            {
                if (build is not null) _entries[i] = _entries[i] with { Build = build };
                return i;
            }
        }
        _entries.Add(new SceneEntry(_entries.Count, name, build));
        return _entries.Count - 1;
    }

    public SceneEntry? Entry(string name) => _entries.Find(e => e.Name == name);

    public SceneEntry? Entry(int buildIndex) => buildIndex >= 0 && buildIndex < _entries.Count ? _entries[buildIndex] : null;

    /// <summary>Requests a load by build index at the end of the frame.</summary>
    public void Load(int buildIndex)
    {
        var e = Entry(buildIndex);
        if (e?.Build is null)
        {
            _engine.Log.Error(e is null
                ? $"There is no scene with build index {buildIndex}; staying in '{Active.Name}'."
                : $"The scene '{e.Name}' (build index {buildIndex}) has no content; staying in '{Active.Name}'.");
            return;
        }
        LoadRequested?.Invoke(e);
        _pending ??= e;
    }

    /// <summary>Requests a load by name at the end of the frame.</summary>
    public void Load(string name)
    {
        var e = name is null ? null : Entry(name);
        if (e?.Build is null)
        {
            _engine.Log.Error(e is null
                ? $"There is no scene named '{name}'; staying in '{Active.Name}'."
                : $"The scene '{name}' has no content; staying in '{Active.Name}'.");
            return;
        }
        LoadRequested?.Invoke(e);
        _pending ??= e;
    }

    /// <summary>Raised for every accepted load request; when several come in one frame, the first is loaded.</summary>
    public event Action<SceneEntry>? LoadRequested;

    /// <summary>A load is waiting for the end of the frame.</summary>
    public bool LoadPending => _pending is not null;

    /// <summary>Loads a scene right now (start-up, tests). Returns false when it is not in the list.</summary>
    public bool LoadNow(string name)
    {
        var e = Entry(name);
        if (e?.Build is null) { Load(name); return false; }
        return Replace(e);
    }

    /// <summary>Loads a scene right now by build index.</summary>
    public bool LoadNow(int buildIndex)
    {
        var e = Entry(buildIndex);
        if (e?.Build is null) { Load(buildIndex); return false; }
        return Replace(e);
    }

    /// <summary>Builds a scene that is not in the list (tests, tools).</summary>
    public Scene LoadAdHoc(string name, Action<Scene> build, int buildIndex = -1)
    {
        Replace(new SceneEntry(buildIndex, name, build));
        return Active;
    }

    internal void ApplyPending()
    {
        var e = _pending;
        if (e is null) return;
        _pending = null;
        Replace(e);
    }

    private bool Replace(SceneEntry e)
    {
        _pending = null;
        // what was being prepared in the background stops before anything of a new scene runs
        _engine.Service<ScenePreparation>()?.Stop();
        // the new scene is built before the old one goes, so a scene that fails to build keeps the old one
        var scene = TakeBuiltAhead(e);
        if (scene is not null)
        {
            scene.Physics = _engine.PhysicsFactory?.Invoke(scene);
        }
        else
        {
            scene = new Scene(_engine, e.Name, e.BuildIndex);
            scene.Physics = _engine.PhysicsFactory?.Invoke(scene);
            scene.BeginBuild();
            try
            {
                e.Build!(scene);
            }
            catch (Exception x) when (x is not OutOfMemoryException)
            {
                _engine.Log.Error($"The scene '{e.Name}' could not be loaded: {x.Message} Staying in '{Active.Name}'.");
                scene.Physics?.Dispose();
                scene.Physics = null;
                return false;
            }
        }
        Active.Unload();
        Active = scene;
        _engine.Time.BeginScene();
        scene.EndBuild(); // every load hook of the new scene, after every destroy hook of the old
        SceneLoaded?.Invoke(scene);
        return true;
    }

    // ---- scenes built ahead ----

    // Scenes of the list built while the game waited (see ScenePreparation): a build only makes objects
    // and sets their fields, so one made early is the one a load would make. Each is taken by the next
    // load of its entry, once; the loads after it build as always.
    private readonly Dictionary<SceneEntry, Scene> _builtAhead = new(ReferenceEqualityComparer.Instance);
    private readonly Lock _aheadGate = new();

    /// <summary>
    /// Builds a scene of the list now, for its next load (any thread; no hook runs, no physics world is
    /// made: the load adds the world and runs the hooks). A build that fails is left to the load to report.
    /// <paramref name="stop"/> is asked between the map's objects: true abandons the build. Returns whether
    /// the scene is now ready.
    /// </summary>
    internal bool BuildAhead(SceneEntry e, Func<bool>? stop = null)
    {
        if (e.Build is null || !ReferenceEquals(Entry(e.BuildIndex), e)) return false;
        lock (_aheadGate) if (_builtAhead.ContainsKey(e)) return true;
        var scene = new Scene(_engine, e.Name, e.BuildIndex) { BuildStop = stop };
        scene.BeginBuild();
        try
        {
            e.Build(scene);
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            return false;
        }
        scene.BuildStop = null;
        // the terrain's outlines traced now, not in the level's first physics step
        foreach (var o in scene.Objects)
        {
            if (stop?.Invoke() == true) return false;
            o.Find<TerrainGrid>()?.PrepareOutline();
        }
        lock (_aheadGate) _builtAhead[e] = scene;
        return true;
    }

    /// <summary>Scenes built ahead and not yet loaded (benchmarks, tests).</summary>
    public int ScenesBuiltAhead
    {
        get { lock (_aheadGate) return _builtAhead.Count; }
    }

    /// <summary>The scene of <paramref name="name"/> is built ahead and waits for its load.</summary>
    public bool IsBuiltAhead(string name)
    {
        var e = Entry(name);
        if (e is null) return false;
        lock (_aheadGate) return _builtAhead.ContainsKey(e);
    }

    private Scene? TakeBuiltAhead(SceneEntry e)
    {
        lock (_aheadGate)
        {
            if (!_builtAhead.Remove(e, out var scene)) return null;
            return scene;
        }
    }

    /// <summary>Raised after a scene has been built and its load hooks have run.</summary>
    public event Action<Scene>? SceneLoaded;
}
