/*
 * Runs the program without a window and checks its exit code, its JSON report and its error text.
 * Most tests go through Run, which parses real command-line arguments and calls Program.Run with
 * AddToyLevel, so the scenes "Toy" and "Broken" exist beside the game's own. Tests that must act
 * between frames, or between the run and its end, build a GameHost themselves and call Finish
 * last. The toy behaviours give totals that can be worked out by hand. The content check has its
 * own class, which works on a scratch content folder.
 */
using System.Numerics;
using System.Text.Json;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Desktop.Tests;

// The toy level's own coin counter and stopwatch, which it tells the report about itself.
public sealed class ToyCoins : Behaviour
{
    /// <summary>
    /// ToyWalker raises this and ToyGame.RunCoins reads it; both look for it on the player object.
    /// </summary>
    public int coins;
}

public sealed class ToyStopwatch : Behaviour
{
    public TextLabel? timeCounter;
}

/// <summary>What the toy level tells the front end; other scenes are the game's.</summary>
public sealed class ToyGame(IRunningGame? game) : IRunningGame
{
    /// <summary>
    /// Only the scene named "Toy" is answered here. Other scenes go to the wrapped game, and
    /// without one there is no character.
    /// </summary>
    public SceneObject? Character(Scene scene) => scene.Name != "Toy" ? game?.Character(scene) : scene.FindObject("Player");

    /// <summary>
    /// The count falls back to 0 when there is no wrapped game, no player or no ToyCoins on the
    /// player.
    /// </summary>
    public int RunCoins(Scene scene) => scene.Name != "Toy" ? game?.RunCoins(scene) ?? 0 : Character(scene)?.Find<ToyCoins>()?.coins ?? 0;

    public string StopwatchText(Scene scene) =>
        scene.Name != "Toy" ? game?.StopwatchText(scene) ?? "" : scene.FindFirst<ToyStopwatch>()?.timeCounter?.Text ?? "";

    /// <summary>
    /// Pausing is forwarded for the toy scene too; false comes back when no game is wrapped.
    /// </summary>
    public bool Pause(Scene scene) => game?.Pause(scene) ?? false;

    public bool Resume(Scene scene) => game?.Resume(scene) ?? false;
}

/// <summary>Walks right on the axis, counts a coin every 10 frames and finishes (switches itself off) at x 3.</summary>
public sealed class ToyWalker : Behaviour
{
    private int _frames;

    /// <summary>
    /// The coin count comes before the switch-off, so a coin due on the finishing frame still
    /// counts. The owner must also carry a ToyCoins, or the lookups fail.
    /// </summary>
    public override void OnFrame()
    {
        var p = Transform.LocalPosition;
        // A full axis is 6 units per second: at 1/60 s a frame, 0.5 on the axis moves 0.05 and 1
        // moves 0.1.
        p.X += Input.GetAxis("Horizontal") * 6f * Time.DeltaTime;
        Transform.LocalPosition = p;
        if (Input.WasPressed("Jump")) Owner.Find<ToyCoins>()!.coins += 100;
        if (++_frames % 10 == 0) Owner.Find<ToyCoins>()!.coins++;
        if (p.X >= 3f) Owner.SetActive(false);
    }
}

[Collection("game runs")]
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets its own folder, with its own
    /// preferences, scripts and recordings.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lw-headless-" + Guid.NewGuid().ToString("N"));

    public HeadlessRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static void AddToyLevel(Engine engine)
    {
        // The argument is evaluated first, so the toy game wraps the service registered until now
        // and then takes its place.
        engine.SetService<IRunningGame>(new ToyGame(engine.Service<IRunningGame>()));
        // The name is registered and only building the scene throws, which separates a failed load
        // (exit code 1) from an unknown name (exit code 2).
        engine.Scenes.Add("Broken", _ => throw new InvalidOperationException("the map has a hole in it"));
        engine.Scenes.Add("Toy", BuildToy);
    }

    /// <summary>
    /// The stopwatch label holds a fixed text, so the time in the report can be compared exactly.
    /// The object's name matters: ToyGame finds the player by "Player".
    /// </summary>
    private static void BuildToy(Scene scene)
    {
        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.Add<ToyCoins>();
        player.Add<ToyWalker>();
        var timer = scene.CreateObject("Timer");
        var label = scene.CreateObject("TimeText").Add<TextLabel>();
        label.Text = "00:01.50";
        timer.Add<ToyStopwatch>().timeCounter = label;
    }

    /// <summary>
    /// Adds the headless, report and preference options to the given arguments and runs the program
    /// in this process. The arguments must parse; mistakes meant for a test have to be ones found
    /// later, such as an unknown scene. Runs within one test share the preference folder.
    /// </summary>
    private (int code, JsonElement report, string errors) Run(params string[] args)
    {
        var o = CommandLine.Parse([.. args, "--headless", "--report", "--prefs", Path.Combine(_dir, "prefs")], out var error);
        Assert.Null(error);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(o!, output, errors, AddToyLevel);
        string line = output.ToString().Trim();
        // The output is parsed only after exit code 0, and then it must be a single JSON document.
        // After a failure the report is a default element, so tests of failures look at the code
        // and errors instead.
        return (code, code == 0 ? JsonDocument.Parse(line).RootElement.Clone() : default, errors.ToString());
    }

    /// <summary>
    /// Each call writes a new file, so one test can use several scripts.
    /// </summary>
    private string Script(string text)
    {
        string path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Scripted_run_reports_the_character_coins_and_time()
    {
        var (code, r, _) = Run("--scene", "Toy", "--frames", "20", "--input", Script("20 Horizontal=0.5"));
        Assert.Equal(0, code);
        Assert.Equal("Toy", r.GetProperty("scene").GetString());
        Assert.Equal(20, r.GetProperty("frames").GetInt32());
        Assert.Equal("alive", r.GetProperty("player").GetString());
        // 20 frames of exactly 1/60 s at 3 units per second
        Assert.Equal(1.0, r.GetProperty("x").GetDouble(), 3);
        Assert.Equal(0.0, r.GetProperty("y").GetDouble(), 3);
        // One coin at frame 10 and one at frame 20.
        Assert.Equal(2, r.GetProperty("coins").GetInt32());
        Assert.Equal("00:01.50", r.GetProperty("time").GetString());
        Assert.Equal(0, r.GetProperty("hookErrors").GetInt32());
    }

    [Fact]
    public void A_switched_off_character_has_finished_and_keeps_its_last_place()
    {
        var (_, r, _) = Run("--scene", "Toy", "--frames", "90", "--input", Script("90 Horizontal=1"));
        Assert.Equal("finished", r.GetProperty("player").GetString());
        // At 0.1 a frame the walker reaches 3 after about 30 frames, and the upper bound leaves
        // room for one more step from rounding. Walking all 90 frames would have ended near 9.
        Assert.InRange(r.GetProperty("x").GetDouble(), 3.0, 3.11);
    }

    [Fact]
    public void A_headless_scripted_run_without_a_frame_limit_ends_with_its_script()
    {
        // No --frames is given, so the length comes from the script: 12 idle frames and 3 with
        // Jump make 15.
        var (_, r, _) = Run("--scene", "Toy", "--input", Script("12\n3 Jump"));
        Assert.Equal(15, r.GetProperty("frames").GetInt32());
        // a held button is one press: one jump bonus, and one coin at frame 10
        Assert.Equal(101, r.GetProperty("coins").GetInt32());
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_report()
    {
        string rec = Path.Combine(_dir, "rec.txt");
        // The runs add up to 40 frames and the walker ends near 0.21 - 0.5 + 2.1 = 1.81. It stays
        // short of 3, so it is active for the whole recording.
        var first = Run("--scene", "Toy", "--frames", "40", "--input", Script("7 Horizontal=0.3\n5 Horizontal=-1 Jump\n28 Horizontal=0.75"), "--record", rec);
        var replay = Run("--scene", "Toy", "--frames", "40", "--input", rec);
        // Comparing the whole JSON text covers each reported value at once, so the report must
        // hold nothing that differs between equal runs.
        Assert.Equal(first.report.ToString(), replay.report.ToString());
        Assert.Equal(40, InputScript.Load(rec).FrameCount);
    }

    [Fact]
    public void Unknown_scene_or_bad_input_file_exits_with_2_and_the_usage()
    {
        var (code, _, errors) = Run("--scene", "Nowhere");
        Assert.Equal(2, code);
        Assert.Contains("there is no scene named 'Nowhere'", errors);
        // The message also has to list the scenes that do exist.
        Assert.Contains("Toy", errors);
        Assert.Contains("Usage:", errors);

        var bad = Run("--scene", "Toy", "--input", Script("10 Horizontal=fast"));
        Assert.Equal(2, bad.code);
        Assert.Contains(":1: the axis value of 'Horizontal'", bad.errors);
    }

    /// <summary>
    /// These scripts are well formed, so they get past the parser; the names and their kinds are
    /// wrong only against the game's own controls. The expected text starts at the line number
    /// because the script's path is put in front of it.
    /// </summary>
    [Theory]
    [InlineData("30\n10 Horizontl=1", ":2: there is no axis named 'Horizontl'; the axes are Horizontal")]
    [InlineData("10 Horizontal=1 Jmp", ":1: there is no button named 'Jmp'; the buttons are Jump, ButtonZoom, E0,")]
    [InlineData("10 Jump=1", ":1: 'Jump' is a button, not an axis")]
    [InlineData("10 Horizontal", ":1: 'Horizontal' is an axis, not a button")]
    public void An_input_script_naming_a_control_the_game_lacks_exits_with_2_naming_the_file_and_line(string text, string message)
    {
        string script = Script(text);
        var (code, _, errors) = Run("--scene", "Toy", "--input", script);
        Assert.Equal(2, code);
        Assert.Contains(script + message, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_menu_s_level_buttons_can_be_scripted()
    {
        // The toy level does nothing with E2 and H0, so this checks only that the names are
        // accepted as buttons.
        var (code, _, errors) = Run("--scene", "Toy", "--input", Script("3 E2\n3 H0 Jump"));
        Assert.True(code == 0, errors);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_exits_with_2_naming_the_file()
    {
        // A path below an ordinary file cannot be created, whatever rights the test runs with.
        string blocker = Script("a file, not a folder");
        string under = Path.Combine(blocker, "rec.txt");
        var (code, _, errors) = Run("--scene", "Toy", "--frames", "5", "--record", under);
        Assert.Equal(2, code);
        Assert.Contains(under + ": cannot write the recording", errors, StringComparison.Ordinal);

        (code, _, errors) = Run("--scene", "Toy", "--frames", "5", "--record", _dir);
        Assert.Equal(2, code);
        Assert.Contains(_dir + ": cannot write the recording there: it is a folder", errors, StringComparison.Ordinal);

        // the place went away during the run: the end of the run says so, and nothing claims success
        string later = Path.Combine(_dir, "later.txt");
        // The host is built directly because the folder has to appear between RunHeadless and
        // Finish. Through Program.Run there would be no moment to put it there.
        var host = GameHost.Create(CommandLine.Parse(["--headless", "--scene", "Toy", "--frames", "5", "--record", later, "--prefs", Path.Combine(_dir, "prefs")], out _)!,
            new GameLog { Output = null }, AddToyLevel);
        host.RunHeadless();
        Directory.CreateDirectory(later);
        var e = Assert.Throws<StartupException>(() => host.Finish());
        Assert.Equal(2, e.ExitCode);
        Assert.StartsWith(later + ": cannot write the recording", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_recorded_run_of_the_first_level_reaches_the_flag_through_the_front_end()
    {
        // No frame limit is passed, so the run must last exactly as long as the replay in the
        // content folder.
        string replay = Path.Combine(GameSetup.ContentRoot(new Options())!, "replays", "E0.txt");
        var (code, r, errors) = Run("--scene", "E0", "--input", replay);
        Assert.True(code == 0, errors);
        Assert.Equal("E0", r.GetProperty("scene").GetString());
        Assert.Equal(InputScript.Load(replay).FrameCount, r.GetProperty("frames").GetInt32());
        Assert.Equal("finished", r.GetProperty("player").GetString());
        Assert.True(r.GetProperty("coins").GetInt32() > 0);
        Assert.Matches(@"^\d\d:\d\d\.\d\d$", r.GetProperty("time").GetString());
        Assert.NotEqual("00:00.00", r.GetProperty("time").GetString());
        Assert.Equal(0, r.GetProperty("hookErrors").GetInt32());
        Assert.True(r.GetProperty("x").GetDouble() > 50, "the character never left the start");
    }

    [Fact]
    public void The_pause_key_uses_the_level_s_own_pause_and_resume_buttons()
    {
        var host = GameHost.Create(new Options { Headless = true, Scene = "E0", PrefsFolder = Path.Combine(_dir, "prefs") }, new GameLog { Output = null }, AddToyLevel);
        for (int i = 0; i < 240; i++) host.Frame(GameHost.FixedFrame); // past the countdown
        Assert.False(host.InMenu);
        // The fallback to true makes a missing pause screen fail here instead of passing as
        // hidden.
        Assert.False(RunTracker.FindByName(host.Engine.Scenes.Active, "Screens")?.FindChild("Pause")?.ActiveSelf ?? true);
        host.TogglePause();
        Assert.Equal(0f, host.Engine.Time.TimeScale);
        Assert.True(host.InMenu, "a paused level takes the keys for its menu");
        var pauseScreen = RunTracker.FindByName(host.Engine.Scenes.Active, "Screens")?.FindChild("Pause");
        Assert.NotNull(pauseScreen);
        Assert.True(pauseScreen.ActiveInHierarchy, "the pause screen shows");
        // One frame goes by while paused, so resuming is tested on a level that has been running
        // in that state.
        host.Frame(GameHost.FixedFrame);
        host.TogglePause();
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(host.InMenu);
        Assert.False(pauseScreen.ActiveInHierarchy, "the pause screen is gone again");
        host.Finish();
    }

    [Fact]
    public void Keys_move_through_the_level_complete_screen_and_press_its_buttons()
    {
        string replay = Path.Combine(GameSetup.ContentRoot(new Options())!, "replays", "E0.txt");
        var o = new Options { Headless = true, Scene = "E0", InputFile = replay, PrefsFolder = Path.Combine(_dir, "prefs") };
        var host = GameHost.Create(o, new GameLog { Output = null }, AddToyLevel);
        host.RunHeadless();
        // 60 frames are one second, twice the popup's delay.
        for (int i = 0; i < 60; i++) host.Frame(GameHost.FixedFrame); // the popup comes half a second after the flag
        Assert.Equal("finished", host.Tracker.PlayerState);
        Assert.True(host.InMenu);

        var ui = UiSystem.For(host.Engine);
        // The first Down has to put the focus on a button, and the second has to move it to
        // another.
        host.Apply(ControlCommands.Down);
        var first = ui.FocusedButton;
        Assert.NotNull(first);
        host.Apply(ControlCommands.Down);
        Assert.NotNull(ui.FocusedButton);
        Assert.NotSame(first, ui.FocusedButton);

        // The scene object is kept and compared by reference, because a restart would load a scene
        // of the same name.
        var before = host.Engine.Scenes.Active;
        host.Apply(ControlCommands.Submit);
        // A few frames are run before looking, to let the scene change take place.
        for (int i = 0; i < 3; i++) host.Frame(GameHost.FixedFrame);
        Assert.NotSame(before, host.Engine.Scenes.Active); // restart or the main menu or the next level: a new scene
        host.Finish();
    }

    [Fact]
    public void A_first_scene_that_cannot_be_built_ends_the_run_with_1_and_the_reason()
    {
        var (code, _, errors) = Run("--scene", "Broken", "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("the map has a hole in it", errors);
        Assert.Contains("the scene 'Broken' could not be loaded", errors);
        // The arguments were fine, so the usage text would point the user at the wrong cause.
        Assert.DoesNotContain("Usage:", errors);
    }

    [Fact]
    public void The_preference_store_is_saved_at_the_end()
    {
        string prefs = Path.Combine(_dir, "prefs");
        // Run passes this same folder with --prefs. One frame is enough, since the file is
        // expected once the run has ended.
        Run("--scene", "Toy", "--frames", "1");
        Assert.True(File.Exists(Path.Combine(prefs, PreferenceStore.FileName)));
    }
}

public sealed class ContentCheckCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lw-check-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Only an empty scenes folder is made; a test that needs a scene list writes it there.
    /// </summary>
    public ContentCheckCommandTests() => Directory.CreateDirectory(Path.Combine(_dir, "scenes"));

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A null folder leaves the choice of content to the program, which checks the game's own. Both
    /// streams are joined, so a test can find a message wherever it was written.
    /// </summary>
    private (int code, string output) Check(string? folder)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(new Options { CheckContent = true, ContentFolder = folder }, output, errors);
        return (code, output.ToString() + errors);
    }

    [Fact]
    public void The_game_content_passes_its_check()
    {
        var (code, output) = Check(null);
        Assert.True(code == 0, output);
        Assert.Contains("all good", output);
    }

    [Fact]
    public void Problems_are_printed_and_exit_with_1()
    {
        // The list itself is valid JSON, and the map it names does not exist in the folder.
        File.WriteAllText(Path.Combine(_dir, "scenes", "scenes.json"), """[{"name": "MainMenu", "map": "scenes/Missing.tmj"}]""");
        var (code, output) = Check(_dir);
        Assert.Equal(1, code);
        Assert.Contains("Missing.tmj", output);
        Assert.Contains("problem", output);
    }

    [Fact]
    public void A_folder_that_is_not_content_is_refused()
    {
        var (code, output) = Check(Path.Combine(_dir, "nothing-here"));
        Assert.Equal(1, code);
        Assert.Contains("is not a content folder", output);

        var run = new StringWriter();
        var o = new Options { Headless = true, Frames = 1, ContentFolder = Path.Combine(_dir, "nothing-here"), PrefsFolder = Path.Combine(_dir, "prefs") };
        // One writer takes both streams. The same bad folder gives 1 from the content check but 2
        // from a run, where it counts as a wrong start option.
        Assert.Equal(2, Program.Run(o, run, run));
        Assert.Contains("is not a content folder", run.ToString());
    }
}
