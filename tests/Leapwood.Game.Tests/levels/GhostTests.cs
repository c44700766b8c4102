/*
 * Plays recorded input scripts through a headless GameHost and checks the ghost file, the runner
 * that replays it and their effect on the game. Starts within a test share one temporary
 * preferences folder, so a record and ghost left by one run are what the next run finds. Play runs
 * a script to its end and finishes the host; tests that need to look inside a run call Start, step
 * the frames themselves and call Finish. The later tests slow the background writer through
 * WriterStepHook to force awkward timings between writing, restarting and closing.
 */
using System.Numerics;
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Game.Tests.Levels;

/// <summary>The ghost of the best run: kept on a new record only, raced along the recorded path on the
/// next runs, drawing only, and quietly absent when its file is damaged or the setting is off.</summary>
[Collection("game statics")]
public sealed class GhostTests : IDisposable
{
    private static readonly string Root = ContentLibrary.FindRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");

    /// <summary>
    /// xunit creates a new instance of the class for each test case, so each case begins in its own
    /// folder with no record and no ghost.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string GhostFile => Path.Combine(_dir.Path, "ghost-E0.dat");

    /// <summary>A run that stands still at the start for a minute.</summary>
    private string Idle()
    {
        string path = Path.Combine(_dir.Path, "idle.txt");
        File.WriteAllText(path, "3600\n");
        return path;
    }

    private static string Replay(string file) => Path.Combine(Root, "replays", file);

    /// <summary>
    /// Statics are reset first because the previous host in the same test has left its own behind.
    /// The preferences folder stays the same, which is how a record carries over to this start.
    /// </summary>
    private GameHost Start(string input, GameLog? log = null)
    {
        GameStatics.Reset();
        return GameHost.Create(new Options { Scene = "E0", Headless = true, PrefsFolder = _dir.Path, ContentFolder = Root, InputFile = input },
            log ?? new GameLog { Output = null });
    }

    /// <summary>Plays a whole script; returns the run's report line.</summary>
    private string Play(string input, Action<GameHost, long>? afterFrame = null)
    {
        var host = Start(input);
        while (!host.ShouldStop)
        {
            host.Frame(GameHost.FixedFrame);
            afterFrame?.Invoke(host, host.Frames);
        }
        // The report is taken while the host is still running. Finish comes last and waits for a
        // pending ghost write, so callers may read the file as soon as Play returns.
        string report = host.Report();
        Assert.Equal(0, host.Engine.HookErrors);
        host.Finish();
        return report;
    }

    /// <summary>
    /// Looks in the active scene each time. A restart replaces the runner, so one fetched before it
    /// must be fetched again.
    /// </summary>
    private static GhostRunner Runner(GameHost host) => host.Engine.Scenes.Active.FindObject("Ghost")!.Find<GhostRunner>()!;

    /// <summary>
    /// Rebuilds the render list and looks for an entry that came from this very renderer, so it
    /// answers whether the picture is really drawn and not merely enabled.
    /// </summary>
    private static bool Drawn(GameHost host, SpriteRenderer picture)
    {
        var list = RenderList.For(host.Engine);
        list.Build();
        foreach (var d in list.World)
            if (ReferenceEquals(d.Source, picture)) return true;
        return false;
    }

    /// <summary>
    /// Opens a new store on the folder, so the value comes from disk and not from a running host's
    /// memory. The argument 1 stands for level E0.
    /// </summary>
    private static float Record(string folder) => new PreferenceStore(folder).GetFloat(Keys.BestTimeSeconds(1));

    [Fact]
    public void The_ghost_is_kept_only_when_a_run_sets_a_new_record()
    {
        // the run that collects everything is the slower one
        Play(Replay("E0.all.txt"));
        Assert.True(File.Exists(GhostFile), "a first finish is a record and keeps its ghost");
        byte[] slow = File.ReadAllBytes(GhostFile);
        float slowRecord = Record(_dir.Path);

        Play(Replay("E0.txt"));
        byte[] fast = File.ReadAllBytes(GhostFile);
        Assert.True(Record(_dir.Path) < slowRecord);
        Assert.NotEqual(slow, fast);
        // The ghost that was replaced stays as the backup. The later runs that set no record must
        // leave both files as they are.
        Assert.Equal(slow, File.ReadAllBytes(GhostFile + ".bak"));

        // slower than the record, then as fast as it: neither is a new record
        Play(Replay("E0.all.txt"));
        // The same script takes exactly the same time, and an equal time does not count as a new
        // record.
        Play(Replay("E0.txt"));
        Assert.Equal(fast, File.ReadAllBytes(GhostFile));
        Assert.Equal(slow, File.ReadAllBytes(GhostFile + ".bak"));
        Assert.False(File.Exists(GhostFile + ".tmp"));
    }

    [Fact]
    public void The_ghost_runs_where_the_record_was_drawn_frame_by_frame()
    {
        // the record: where the character was drawn, facing and picture, on every frame of its run
        var drawn = new Dictionary<long, (Vector2 At, bool Left, string Sprite)>();
        Play(Replay("E0.txt"), (host, frame) =>
        {
            var player = host.Engine.Scenes.Active.FindObject("Player");
            // Collects frames in which the stopwatch runs and the character is active, since the
            // recorded path covers the run without the countdown.
            if (player is null || !player.ActiveInHierarchy || !TimeControler.instance.Running) return;
            var look = player.FindByPath("Sprite")!.Find<SpriteRenderer>()!;
            drawn[frame] = (player.Find<RigidBody>()!.InterpolatedPosition, look.DrawFlipX, look.Sprite!.Name);
        });
        // Guards against an almost empty record, with which the comparison below would pass too
        // easily.
        Assert.True(drawn.Count > 1000);

        // the next run stands still while the ghost runs the record
        var host = Start(Idle());
        host.Frame(GameHost.FixedFrame);
        var runner = Runner(host);
        var ghost = runner.Owner;
        var start = runner.Path!.Position(0);
        int compared = 0, samePicture = 0;
        long lastDrawn = drawn.Keys.Max();
        bool faded = false;
        // Goes 120 frames past the record's last one to leave time for the fade at the end of the
        // path.
        while (host.Frames < lastDrawn + 120)
        {
            host.Frame(GameHost.FixedFrame);
            var p = ghost.Transform.Position;
            if (!TimeControler.instance.Running && runner.Steps == 0)
            {
                Assert.Equal(start, new Vector2(p.X, p.Y)); // waiting at the start through the countdown
                continue;
            }
            // Both runs have the same countdown, so the same frame number means the same moment of
            // the run.
            if (drawn.TryGetValue(host.Frames, out var was))
            {
                // A deviation of one storage step, 1 / Quantum, is allowed for, because the path
                // holds positions on that grid.
                Assert.True(Vector2.Distance(was.At, new Vector2(p.X, p.Y)) <= 1f / GhostPath.Quantum,
                    $"frame {host.Frames}: the record was drawn at {was.At}, the ghost at {p}");
                Assert.Equal(was.Left, runner.picture.DrawFlipX);
                if (runner.picture.Sprite!.Name == was.Sprite) samePicture++;
                // The character stands at the start, so the ghost runs out of view. Only where the
                // recorded position is visible does it have to be drawn.
                Assert.True(Drawn(host, runner.picture) || !host.Engine.Service<RenderList>()!.View.Visible.Contains(was.At),
                    $"frame {host.Frames}: the ghost in view is not drawn");
                compared++;
            }
            faded |= host.Frames > lastDrawn && !runner.picture.Enabled;
        }
        // Each recorded frame must have been compared, so a ghost that started late or ended early
        // cannot slip through.
        Assert.Equal(drawn.Count, compared);
        // the picture follows the record's animation (a frame late at most where a clip changes)
        Assert.True(samePicture > compared * 9 / 10, $"{samePicture} of {compared} frames show the record's picture");
        Assert.True(faded, "the ghost fades out at the end of its path");
        Assert.Equal(0, host.Engine.HookErrors);
        host.Finish();
    }

    [Fact]
    public void The_ghost_changes_nothing_in_the_run_and_restarts_with_the_level()
    {
        // The first run finds no ghost file and leaves one behind, so the two reports differ only
        // if the ghost had an influence.
        string first = Play(Replay("E0.txt"));
        // the same inputs again, now with the record's ghost running beside the character
        string again = Play(Replay("E0.txt"));
        Assert.Equal(first, again);

        var host = Start(Idle());
        for (int i = 0; i < 400; i++) host.Frame(GameHost.FixedFrame);
        var before = Runner(host);
        Assert.True(before.Steps > 50);
        Assert.True(host.Restart());
        host.Frame(GameHost.FixedFrame);
        host.Frame(GameHost.FixedFrame);
        var after = Runner(host);
        Assert.NotSame(before, after);
        // The new runner is still in the countdown, so it has taken no step and stands at the
        // path's first position.
        Assert.Equal(0, after.Steps);
        var p = after.Owner.Transform.Position;
        Assert.Equal(after.Path!.Position(0), new Vector2(p.X, p.Y));
        Assert.True(after.picture.Enabled);
        host.Finish();
    }

    [Fact]
    public void A_new_record_is_raced_from_the_very_next_start_of_the_level()
    {
        // The slower run leaves an older ghost on disk, so the test can tell whether the restart
        // races the new record or the old one.
        Play(Replay("E0.all.txt"));
        float slowRecord = Record(_dir.Path);
        var host = Start(Replay("E0.txt"));
        var player = host.Engine.Scenes.Active.FindObject("Player")!;
        while (player.ActiveSelf) host.Frame(GameHost.FixedFrame);
        // The character is switched off at the flag; one more frame lets the finish be dealt with
        // before the record is read.
        host.Frame(GameHost.FixedFrame);
        float record = host.Engine.Prefs.GetFloat(Keys.BestTimeSeconds(1));
        Assert.True(record < slowRecord);

        host.Restart();
        host.Frame(GameHost.FixedFrame);
        host.Frame(GameHost.FixedFrame);
        var raced = Runner(host).Path!;
        Assert.Equal(record, raced.Seconds);
        // The file is written on another thread and may not be complete before this returns.
        host.Engine.Service<GhostFiles>()!.WaitForWrites();
        var onDisk = GhostPath.Decode(File.ReadAllBytes(GhostFile), "E0", out _)!;
        Assert.Equal(onDisk.Count, raced.Count);
        Assert.Equal(onDisk.Position(onDisk.Count - 1), raced.Position(raced.Count - 1));
        host.Finish();
    }

    /// <summary>
    /// Copies the values out into a list, so the result stays the same when the path's buffer is
    /// later cleared or recorded into again.
    /// </summary>
    private static List<(Vector2 At, bool Left, int State, int Frame)> Samples(GhostPath path)
    {
        var list = new List<(Vector2, bool, int, int)>();
        for (int i = 0; i < path.Count; i++) list.Add((path.Position(i), path.FacingLeft(i), path.State(i), path.Frame(i)));
        return list;
    }

    /// <summary>Runs the level until the character reaches the flag, and the frame after.</summary>
    private static void RunToFlag(GameHost host)
    {
        // Also stops when the script runs out, so a run that misses the flag fails at the
        // assertion below and does not loop for ever.
        var player = host.Engine.Scenes.Active.FindObject("Player")!;
        while (player.ActiveSelf && !host.ShouldStop) host.Frame(GameHost.FixedFrame);
        Assert.False(player.ActiveSelf, "the run reached the flag");
        host.Frame(GameHost.FixedFrame);
    }

    [Fact]
    public void A_restart_right_after_a_new_record_races_it_while_its_ghost_is_still_being_written()
    {
        Play(Replay("E0.all.txt"));
        var host = Start(Replay("E0.txt"));
        var files = host.Engine.Service<GhostFiles>()!;
        var buffer = files.Recording; // the buffer this run records into
        int gameThread = Environment.CurrentManagedThreadId;
        int writer = gameThread;
        // a slow writer: the restart and the next run's recording come before it has read the buffer
        files.WriterStepHook = step =>
        {
            // The delay holds the writer up before it encodes. The other steps note which thread
            // they run on, for the check that it is not the game's.
            if (step == "encode") Thread.Sleep(300);
            else writer = Environment.CurrentManagedThreadId;
        };
        RunToFlag(host);
        // The copy has to be taken before the buffer is cleared below, as it is what the raced and
        // the stored path are compared with.
        var run = Samples(buffer);
        float record = host.Engine.Prefs.GetFloat(Keys.BestTimeSeconds(1));
        // the buffer goes to the next run only once the writer has read the record out of it
        Assert.Same(buffer, files.Recording);
        // Wipes the buffer as a new recording would. The ghost raced next must therefore have its
        // own copy of the samples.
        buffer.Clear("E0");

        Assert.True(host.Restart());
        // the next run records its own path from its stopwatch's start on
        for (int i = 0; i < 400; i++) host.Frame(GameHost.FixedFrame);
        Assert.True(TimeControler.instance.Running);
        var raced = Runner(host).Path!;
        Assert.Equal(record, raced.Seconds);
        // 400 frames have been recorded into the next run by now, and the raced path still holds
        // the samples of the record.
        Assert.Equal(run, Samples(raced));
        files.WaitForWrites();
        // Read after WaitForWrites, when the writer's steps are over and the noted thread is
        // final.
        Assert.NotEqual(gameThread, writer);
        var onDisk = GhostPath.Decode(File.ReadAllBytes(GhostFile), "E0", out string problem);
        Assert.True(onDisk is not null, problem);
        Assert.Equal(record, onDisk.Seconds);
        Assert.Equal(run, Samples(onDisk));
        Assert.Equal(record, new PreferenceStore(_dir.Path).GetFloat(Keys.BestTimeSeconds(1)));
        Assert.Equal(0, host.Engine.HookErrors);
        host.Finish();
    }

    [Fact]
    public void A_ghost_still_being_written_when_the_game_ends_is_on_disk_before_the_end()
    {
        var host = Start(Replay("E0.txt"));
        var files = host.Engine.Service<GhostFiles>()!;
        files.WriterStepHook = step => { if (step == "write") Thread.Sleep(300); }; // the disk is slow
        RunToFlag(host);
        var run = Samples(files.Recording);
        // Finish is called while the writer is still held up, so it has to wait for the write
        // before it returns.
        host.Finish();

        var onDisk = GhostPath.Decode(File.ReadAllBytes(GhostFile), "E0", out string problem);
        Assert.True(onDisk is not null, problem);
        Assert.Equal(Record(_dir.Path), onDisk.Seconds);
        Assert.Equal(run, Samples(onDisk));
        Assert.False(File.Exists(GhostFile + ".tmp"));
    }

    /// <summary>
    /// The second value tells whether a ghost shows in spite of the damage, which takes an intact
    /// backup.
    /// </summary>
    public static TheoryData<string, bool> Damages => new()
    {
        { "cut short", false },
        { "a flipped byte", false },
        { "empty", false },
        { "another level's", false },
        { "another record's", false },
        { "not a ghost", false },
        { "damaged, with a good backup", true },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_ghost_file_means_no_ghost_and_no_error(string damage, bool shown)
    {
        Play(Replay("E0.txt"));
        byte[] good = File.ReadAllBytes(GhostFile);
        float record = Record(_dir.Path);
        // Only the case that writes a backup itself may have one. File.Delete accepts a missing
        // file.
        File.Delete(GhostFile + ".bak");
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(GhostFile, good[..(good.Length / 2)]); break;
            case "a flipped byte":
                // Flips a single bit in the middle and keeps the length, so the damage cannot be
                // noticed by size.
                good[good.Length / 2] ^= 0x10;
                File.WriteAllBytes(GhostFile, good);
                break;
            case "empty": File.WriteAllBytes(GhostFile, []); break;
            // This file and the next are well formed. Just the level name is wrong here, and in
            // the next one the record time is off by one second.
            case "another level's": File.WriteAllBytes(GhostFile, GhostOf("E1", record)); break;
            case "another record's": File.WriteAllBytes(GhostFile, GhostOf("E0", record + 1f)); break;
            case "not a ghost": File.WriteAllText(GhostFile, "{\"version\": 1}"); break;
            case "damaged, with a good backup":
                File.WriteAllBytes(GhostFile + ".bak", good);
                File.WriteAllBytes(GhostFile, good[..^1]);
                break;
        }

        var lines = new List<string>();
        var log = new GameLog { Output = null };
        // Collects whatever is logged above plain information. A bad file may be reported once at
        // most, and not again after a restart.
        log.Written += (level, text) => { if (level != LogLevel.Info) lines.Add(text); };
        var host = Start(Idle(), log);
        // the record's ghost is still in view then
        for (int i = 0; i < 250; i++) host.Frame(GameHost.FixedFrame);
        var runner = Runner(host);
        Assert.Equal(shown, runner.Path is not null);
        Assert.Equal(shown, Drawn(host, runner.picture));
        Assert.Equal(0, host.Engine.HookErrors);
        Assert.True(lines.Count <= 1, string.Join("\n", lines));
        // a restart reads nothing again and says nothing again
        host.Restart();
        for (int i = 0; i < 5; i++) host.Frame(GameHost.FixedFrame);
        Assert.True(lines.Count <= 1, string.Join("\n", lines));
        host.Finish();
    }

    /// <summary>
    /// Builds the smallest useful ghost: three samples one unit apart at x 4.5, 5.5 and 6.5,
    /// encoded for the given level and record.
    /// </summary>
    private static byte[] GhostOf(string level, float record)
    {
        var p = new GhostPath(3);
        p.Clear(level);
        for (int i = 0; i < 3; i++) p.Add(new Vector2(4.5f + i, 7f), false, 0, 0);
        return p.Encode(record);
    }

    [Fact]
    public void With_the_ghost_setting_off_no_ghost_shows()
    {
        Play(Replay("E0.txt"));
        var settings = GameSettings.In(_dir.Path);
        settings.Ghost = false;
        // Saved before the host is created, so the new game starts with the setting already off.
        Assert.True(settings.Save());

        var host = Start(Idle());
        var runner = Runner(host);
        for (int i = 0; i < 400; i++)
        {
            host.Frame(GameHost.FixedFrame);
            Assert.False(Drawn(host, runner.picture), $"frame {host.Frames}");
            Assert.False(runner.glow.IsLive, "its light is out too");
        }
        // The hidden ghost keeps stepping along its path, which is why it can appear further on
        // when it is switched on again.
        Assert.True(runner.Steps > 100);
        // switched on again (from the pause screen's settings, say) it shows at once, where it has got to
        host.Engine.Service<GameSettings>()!.Ghost = true;
        host.Frame(GameHost.FixedFrame);
        Assert.True(runner.picture.Enabled);
        var p = runner.Owner.Transform.Position;
        // More than 5 units past the start shows that it did not begin again from the first
        // position.
        Assert.True(p.X > runner.Path!.Position(0).X + 5, $"the ghost is at {p}");
        host.Finish();
    }

    [Fact]
    public void A_playing_ghost_allocates_nothing_per_frame()
    {
        Play(Replay("E0.txt"));
        var host = Start(Idle());
        var runner = Runner(host);
        // Gets past the countdown and lets first-time work such as compiling methods happen before
        // anything is measured.
        for (int i = 0; i < 300; i++) host.Frame(GameHost.FixedFrame);
        Assert.True(runner.Steps > 0 && runner.picture.Enabled);
        // the least of three windows: the runtime's own one-off work can land in one window, an
        // allocation of the game's frames lands in all of them
        long perFrame = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            // Counts allocations of this thread alone, which is the one that runs the frames.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) host.Frame(GameHost.FixedFrame);
            perFrame = Math.Min(perFrame, (GC.GetAllocatedBytesForCurrentThread() - before) / 120);
        }
        // A ghost that had reached its end would have made the last windows measure frames without
        // any playback.
        Assert.True(runner.Steps < runner.Path!.Count, "the ghost was still running");
        Assert.True(perFrame == 0, $"{perFrame} bytes per frame");
        host.Finish();
    }
}
