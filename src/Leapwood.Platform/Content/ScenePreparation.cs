using System.Runtime.CompilerServices;

namespace Leapwood.Platform;

/// <summary>
/// Gets scene loads ready while the game waits for the player (the menu is idle), on a thread of its own:
/// <list type="number">
/// <item>the per-type tables of every behaviour and component type (its hooks, the fields and properties
///   content sets, the fields a copy carries);</item>
/// <item>one scene built once in an engine of its own, from a content library of its own, with its
///   behaviours taken out before it starts: only the engine's parts (colliders, bodies, animators,
///   particles, cameras, widgets) are switched on, stepped for a few frames and listed for drawing, so the
///   code that every load and first frame runs has been run once;</item>
/// <item>the listed scenes themselves, built ahead in the game's own scene list (their objects made and
///   their fields set, no hook run, no physics world), each taken by its next load instead of a build;</item>
/// <item>the maps of the listed scenes, read into the game's content library, with the templates,
///   sheets and controllers their objects are made of.</item>
/// </list>
/// Nothing of the running game is touched but the library's caches, which are locked, and the type
/// tables, which are the same whichever thread fills them: no game code runs (behaviours are created and
/// their fields set, as in any build, but get no hook). Every scene load first stops the preparation
/// and waits for its current step, so a level's physics never runs beside it.
/// </summary>
public sealed class ScenePreparation
{
    private readonly Engine _engine;
    private readonly ContentLibrary _lib;
    private readonly IReadOnlyList<string> _maps;
    private readonly IReadOnlyList<string> _scenes;
    private readonly Thread _thread;
    private volatile bool _stop;

    private ScenePreparation(Engine engine, ContentLibrary lib, IReadOnlyList<string> maps, IReadOnlyList<string> scenes)
    {
        _engine = engine;
        _lib = lib;
        _maps = maps;
        _scenes = scenes;
        // a background thread below the game's: it only uses what the game leaves idle
        _thread = new Thread(Run) { IsBackground = true, Name = "scene preparation", Priority = ThreadPriority.BelowNormal };
    }

    /// <summary>Starts preparing the loads of the scenes built from <paramref name="maps"/> (paths in the
    /// content folder, "scenes/E0.tmj"; the first is also the one built once) and builds the scenes named
    /// in <paramref name="scenes"/> ahead of their loads, in that order. The engine's scene list stops it at
    /// its next load.</summary>
    public static ScenePreparation Start(Engine engine, ContentLibrary lib, IReadOnlyList<string> maps, IReadOnlyList<string>? scenes = null)
    {
        engine.Service<ScenePreparation>()?.Stop();
        var p = new ScenePreparation(engine, lib, maps, scenes ?? []);
        engine.SetService(p);
        p._thread.Start();
        return p;
    }

    /// <summary>The preparation has done everything it had to do.</summary>
    public bool Done { get; private set; }

    /// <summary>What went wrong in the scene built once (the game then loads as without preparation).</summary>
    public string? Problem { get; private set; }

    /// <summary>Waits until everything is ready (or stopped); false when that takes longer than <paramref name="timeout"/>.</summary>
    public bool Wait(TimeSpan timeout) => !_thread.IsAlive || _thread.Join(timeout);

    /// <summary>Stops after the current step and waits for it.</summary>
    public void Stop()
    {
        _stop = true;
        _betweenFrames.Set();
        if (_thread.IsAlive && Thread.CurrentThread != _thread) _thread.Join();
    }

    /// <summary>The window has handed a picture to the screen and waits for the next frame's time: a
    /// collection started now falls in that wait rather than in the middle of a frame.</summary>
    public void BetweenFrames() => _betweenFrames.Set();

    private readonly ManualResetEventSlim _betweenFrames = new(false);
    private bool _framesCome = true;

    // What the preparation makes (about 35 MB for the game's levels, and as much again thrown away) stays
    // for the game's run. Left young, the runtime would move it in collections of its own choosing, each
    // a stop of up to 20 ms in the middle of a menu frame, and in the first collection that a level's start
    // sets off. So it is moved on a little at a time: after a step that made a few megabytes, a
    // collection of the young generations, started in the wait between two of the menu's frames, where
    // its few milliseconds fall in time the frame does not use.

    // a collection for about this much made by the preparation: a stop of a few milliseconds each
    private const long BytesPerCollection = 6L << 20;
    private long _collectedAt;

    /// <summary>After a step: a collection between frames once the preparation has made enough since the
    /// last one. False when the preparation was stopped.</summary>
    private bool CollectWhenDue() =>
        GC.GetAllocatedBytesForCurrentThread() - _collectedAt < BytesPerCollection ? !_stop : CollectBetweenFrames();

    /// <summary>A collection of the young generations, started in the wait between two frames. False when
    /// the preparation was stopped.</summary>
    private bool CollectBetweenFrames()
    {
        // a tenth of a second without a frame: nothing is drawing (a minimized window, a test), and the
        // collections no longer wait for one
        if (_framesCome)
        {
            _betweenFrames.Reset();
            _framesCome = _betweenFrames.Wait(TimeSpan.FromMilliseconds(100));
        }
        if (_stop) return false;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        _collectedAt = GC.GetAllocatedBytesForCurrentThread();
        return true;
    }

    private void Run()
    {
        // at the end twice, so that the last step's young are in the old generation too: the first moves
        // them into the middle one, the second on into the old
        if (Prepare() && CollectBetweenFrames() && CollectBetweenFrames()) Done = true;
    }

    /// <summary>Everything got ready; false when stopped or when something went wrong.</summary>
    private bool Prepare()
    {
        try
        {
            // first what the game's start made (the process's first collection, its longest)
            if (!CollectBetweenFrames()) return false;
            TypeTables();
            if (_stop || _maps.Count == 0) return false;
            BuildOnce(_maps[0]);
            if (!CollectWhenDue()) return false;
            Func<bool> stopped = () => _stop;
            foreach (var name in _scenes)
            {
                if (_stop) return false;
                if (_engine.Scenes.Entry(name) is { } entry && _engine.Scenes.BuildAhead(entry, stopped) && !CollectWhenDue()) return false;
            }
            var templates = new HashSet<string>(StringComparer.Ordinal);
            foreach (var map in _maps)
            {
                if (_stop) return false;
                TiledMap m;
                try { m = _lib.Map(_lib.Paths.Resolve(map, null, new Src("(reference)", $"map \"{map}\""))); }
                catch (ContentException) { continue; } // the load itself reports a broken map
                // the templates its objects are made of, read once with the sheets and controllers they
                // name (one copy each, thrown away: the library keeps what it read)
                foreach (var layer in m.Layers)
                {
                    if (layer.Objects is null) continue;
                    foreach (var o in layer.Objects)
                    {
                        if (_stop) return false;
                        if (o.Type.Length == 0 || !templates.Add(o.Type)) continue;
                        try { _lib.BuildFromTemplate(o.Type); }
                        catch (ContentException) { }
                    }
                }
                if (!CollectWhenDue()) return false;
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Problem = e.Message;
            return false;
        }
    }

    private void TypeTables()
    {
        foreach (var t in _lib.Types.All)
        {
            if (_stop) return;
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            Member.Of(t);
            if (t.IsAbstract) continue;
            Cloner.FieldsOf(t);
            if (typeof(Behaviour).IsAssignableFrom(t))
            {
                HookTable.For(t);
                HookTable.StartOrderOf(t);
            }
        }
    }

    private void BuildOnce(string map)
    {
        var lib = new ContentLibrary(_lib.Root);
        foreach (var a in _lib.Types.Assemblies) lib.RegisterAssembly(a);
        var engine = new Engine(new PreferenceStore(), new GameLog { Output = null });
        engine.SetService(lib);
        engine.SetService<IAudioBackend>(new NullAudioBackend { Record = false });
        PhysicsSetup.Install(engine);
        var scene = engine.Scenes.LoadAdHoc("(prepared)", s =>
        {
            s.BuildStop = () => _stop;
            lib.BuildScene(s, map);
            foreach (var o in s.Objects)
            {
                o.ComponentList.RemoveAll(c => c is Behaviour || c.GetType().Assembly != typeof(Component).Assembly);
                o.NoteRemoved();
            }
        });
        if (scene.Name != "(prepared)")
        {
            if (!_stop) Problem = $"the map '{map}' did not build";
            return;
        }
        for (int i = 0; i < 3 && !_stop; i++)
        {
            engine.Step(1.0 / 60.0);
            RenderList.For(engine).Build();
        }
        scene.Unload();
    }
}
