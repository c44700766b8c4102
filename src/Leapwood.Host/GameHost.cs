using Leapwood.Game;
using Leapwood.Platform;

namespace Leapwood.Host;

/// <summary>A start-up problem: the caller's mistake (a bad input file, an unknown scene, a recording
/// that cannot be written; exit code 2, with the usage) or broken content (exit code 1).</summary>
public sealed class StartupException(string message, int exitCode = CommandLine.UsageExitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// The game without its window: the engine with its services and scenes, the scripted input or the
/// recording, the frame limit and the closing report. The window drives it once per frame; a headless
/// run drives it with frames of exactly 1/60 s.
/// </summary>
public sealed class GameHost
{
    public const double FixedFrame = 1.0 / 60.0;

    private readonly InputScriptPlayer? _script;
    private readonly InputRecorder? _recorder;
    private bool _finished;

    private GameHost(Options options, Engine engine, InputScript? script)
    {
        Options = options;
        Engine = engine;
        if (script is not null) _script = new InputScriptPlayer(script);
        if (options.RecordFile is not null) _recorder = new InputRecorder(GameNumbers.InputAxes, GameNumbers.InputButtons);
    }

    public Options Options { get; }

    public Engine Engine { get; }

    public RunTracker Tracker { get; } = new();

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames step by exactly 1/60 s (headless, or replaying or recording a run, so a
    /// recording replays the same way).</summary>
    public bool FixedSteps => UsesFixedSteps(Options);

    public static bool UsesFixedSteps(Options o) => o.Headless || o.InputFile is not null || o.RecordFile is not null;

    /// <summary>The scripted input drives the controls (devices are ignored until it ends).</summary>
    public bool Scripted => _script is not null && !_script.Finished;

    /// <summary>Builds the engine, its services and the first scene.</summary>
    public static GameHost Create(Options options, GameLog? log = null, Action<Engine>? addScenes = null)
    {
        InputScript? script = options.InputFile is null ? null : LoadScript(options.InputFile);
        if (options.RecordFile is not null) CheckRecording(options.RecordFile);
        // a host is a fresh start of the game: nothing of an earlier run in this process carries over
        GameStatics.Reset();
        log ??= new GameLog();
        string prefsFolder = options.PrefsFolder ?? PreferenceStore.DefaultFolder();
        var prefs = new PreferenceStore(prefsFolder, log);
        var engine = new Engine(prefs, log);
        GameSetup.Install(engine, options);
        // the player's settings: their own file beside the saved progress
        var settings = GameSettings.In(prefsFolder, log);
        engine.SetService(settings);
        engine.SetService(new ControlBindings(settings));
        // the ghosts of the best runs, beside them too
        engine.SetService(new GhostFiles(prefsFolder, log));
        addScenes?.Invoke(engine);
        // headless there is no sound device: the silent backend keeps what would be heard
        if (options.Headless) engine.SetService<IAudioBackend>(new NullAudioBackend { Record = false });
        var host = new GameHost(options, engine, script);
        host.LoadFirstScene();
        return host;
    }

    /// <summary>What a script may drive: the level controls, and the menu's level and extra-scene buttons.</summary>
    public static readonly ScriptNames ScriptedControls = new(GameNumbers.InputAxes,
        [.. GameNumbers.InputButtons, .. Enumerable.Range(1, GameNumbers.LevelCount).Select(GameNumbers.LevelScene), .. GameNumbers.ExtraScenes]);

    private static InputScript LoadScript(string path)
    {
        try
        {
            return InputScript.Load(path, ScriptedControls);
        }
        catch (InputScriptException e)
        {
            throw new StartupException(e.Message);
        }
    }

    private static void CheckRecording(string path)
    {
        try
        {
            InputScript.CheckWritable(path);
        }
        catch (InputScriptException e)
        {
            throw new StartupException(e.Message);
        }
    }

    private void LoadFirstScene()
    {
        var scenes = Engine.Scenes;
        if (Options.Scene is not null)
        {
            var entry = scenes.Entry(Options.Scene);
            if (entry?.Build is null)
                throw new StartupException($"there is no scene named '{Options.Scene}'; the scenes are: {string.Join(", ", PlayableScenes())}");
            if (!scenes.LoadNow(entry.Name)) throw Broken(entry.Name);
            return;
        }
        foreach (var e in scenes.Entries)
        {
            if (e.Build is null) continue;
            if (!scenes.LoadNow(e.BuildIndex)) throw Broken(e.Name);
            return;
        }
        throw new StartupException("the game has no scenes to play", exitCode: 1);
    }

    private static StartupException Broken(string scene) =>
        new($"the scene '{scene}' could not be loaded (the log above says why)", exitCode: 1);

    private IEnumerable<string> PlayableScenes()
    {
        foreach (var e in Engine.Scenes.Entries) if (e.Build is not null) yield return e.Name;
    }

    /// <summary>Asked once per frame whether the run must end from outside (a signal to quit).</summary>
    public Func<bool>? StopRequested { get; set; }

    /// <summary>True when the run is over: the game quit, the frame limit is reached, a headless
    /// scripted run without a frame limit came to the end of its script, or a quit was asked from outside.</summary>
    public bool ShouldStop =>
        Engine.QuitRequested
        || (StopRequested?.Invoke() ?? false)
        || (Options.Frames is int n && Frames >= n)
        || (Options.Headless && Options.Frames is null && _script is not null && _script.Finished);

    /// <summary>A menu, a pause or a game-over screen has the screen (no live character, or time stands still).</summary>
    public bool InMenu
    {
        get
        {
            var p = Tracker.Player;
            bool alive = p is not null && !p.IsDestroyed && p.ActiveInHierarchy;
            return !alive || Engine.Time.TimeScale == 0f;
        }
    }

    /// <summary>
    /// At the menu, once per run: every level's load is got ready on a background thread while the
    /// player chooses (its maps read, the code of a load and of a first frame run once, the level built
    /// ahead so that its load only starts it; see
    /// <see cref="ScenePreparation"/>). The window calls it after its first picture; a scene load stops it.
    /// </summary>
    public ScenePreparation? PrepareLoads()
    {
        if (_prepared || Engine.Scenes.ActiveBuildIndex != GameNumbers.MainMenu) return null;
        if (Engine.Service<ContentLibrary>() is not { } lib) return null;
        _prepared = true;
        var maps = new List<string>();
        var scenes = new List<string>();
        foreach (var e in lib.ReadSceneList())
        {
            if (e.Map is null || e.Placeholder || e.BuildIndex == GameNumbers.MainMenu) continue;
            maps.Add(e.Map);
            scenes.Add(e.Name);
        }
        return ScenePreparation.Start(Engine, lib, maps, scenes);
    }

    private bool _prepared;

    /// <summary>Runs one frame of <paramref name="realSeconds"/> (ignored with fixed steps).</summary>
    public void Frame(double realSeconds)
    {
        _script?.Apply(Engine.Input);
        _recorder?.Capture(Engine.Input);
        Engine.Step(FixedSteps ? FixedFrame : realSeconds);
        Frames++;
        Tracker.AfterFrame(Engine);
        // without a window the frame ends here (a window says so once its picture is drawn)
        if (Options.Headless) Engine.Service<ScenePreparation>()?.BetweenFrames();
    }

    /// <summary>Runs until <see cref="ShouldStop"/> (headless).</summary>
    public void RunHeadless()
    {
        Tracker.AfterFrame(Engine);
        while (!ShouldStop) Frame(FixedFrame);
    }

    /// <summary>The closing report line.</summary>
    public string Report() => Tracker.ReportJson(Engine, Frames, SoundDevice is null ? "silent" : "device", SoundDevice?.Invoke() ?? 0);

    /// <summary>Set by the window when a sound card plays the game: how many sound files it has opened.</summary>
    public Func<int>? SoundDevice { get; set; }

    /// <summary>Normal exit: destroy hooks run, the preference store is saved, the ghosts are on disk, the recording is written.
    /// Returns the report line when one was asked for (taken before the scene goes away). A recording
    /// that cannot be written after all is a <see cref="StartupException"/> (exit code 2) naming the file.</summary>
    public string? Finish()
    {
        if (_finished) return null;
        _finished = true;
        string? report = Options.Report ? Report() : null;
        Engine.Shutdown();
        // a record's ghost still being written is on disk before the game ends
        Engine.Service<GhostFiles>()?.WaitForWrites();
        // the settings page writes its file when it closes; a change left open is kept here
        if (Engine.Service<GameSettings>() is { Store.IsDirty: true } settings) settings.Save();
        if (_recorder is not null && Options.RecordFile is not null)
        {
            try
            {
                _recorder.Script.Save(Options.RecordFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"{Options.RecordFile}: cannot write the recording ({e.Message})");
            }
        }
        return report;
    }

    /// <summary>What the keys and the pad asked for besides steering: the pause key, and moving
    /// through and pressing the buttons of a menu, a pause or a game-over screen.</summary>
    public void Apply(ControlCommands cmds)
    {
        if ((cmds & ControlCommands.Restart) != 0 && Restart()) return;
        if ((cmds & ControlCommands.Pause) != 0) TogglePause();
        if ((cmds & (ControlCommands.Up | ControlCommands.Down | ControlCommands.Left | ControlCommands.Right | ControlCommands.Submit | ControlCommands.Cancel)) == 0)
            return;
        var ui = UiSystem.For(Engine);
        if ((cmds & ControlCommands.Up) != 0) ui.Navigate(UiDirection.Up);
        if ((cmds & ControlCommands.Down) != 0) ui.Navigate(UiDirection.Down);
        if ((cmds & ControlCommands.Left) != 0) ui.Navigate(UiDirection.Left);
        if ((cmds & ControlCommands.Right) != 0) ui.Navigate(UiDirection.Right);
        if ((cmds & ControlCommands.Submit) != 0) ui.Submit();
        // back: the back button of the panel on top; a paused level without one resumes
        if ((cmds & ControlCommands.Cancel) != 0 && !ui.Cancel() && Engine.Time.TimeScale == 0f) Resume();
    }

    /// <summary>The pause key: pauses a running level through its pause button, or resumes a paused one.</summary>
    public void TogglePause()
    {
        if (Engine.Time.TimeScale == 0f) Resume();
        else Pause();
    }

    /// <summary>Pauses the running level as its pause button does; false when there is nothing to pause.</summary>
    public bool Pause() => Engine.Service<IRunningGame>()?.Pause(Engine.Scenes.Active) ?? false;

    /// <summary>The quick restart: the running level starts again as its restart buttons do; false when
    /// no level runs (the main menu).</summary>
    public bool Restart() => Engine.Service<IRunningGame>()?.Restart(Engine.Scenes.Active) ?? false;

    /// <summary>Resumes the paused level as its resume button does; false when there is nothing to resume.</summary>
    public bool Resume() => Engine.Service<IRunningGame>()?.Resume(Engine.Scenes.Active) ?? false;
}
