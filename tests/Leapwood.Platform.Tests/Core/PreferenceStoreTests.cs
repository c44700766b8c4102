/*
 * Tests a store of typed preferences that saves to a file, keeps the previous file as a backup and
 * can save in the background. Each test works in its own temporary folder and usually opens a
 * second store on it, which sees only what reached the disk. SaveStepHook is called with the name
 * of each finished step of a save, so a test can throw there to imitate a crash or block there to
 * imitate a slow disk. The corruption tests write damaged bytes over the file or the backup and
 * check which copy is loaded and which is kept aside.
 */
using Leapwood.Platform;

namespace Leapwood.Platform.Tests.Core;

public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Inside this class Path and File are its own members, so the framework's Path is written in
    /// full. A new Guid gives each instance its own folder, which keeps tests that run side by side
    /// apart.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "leapwood-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException during clean-up is swallowed, so a file still held open neither fails a
        // finished test nor hides the failure that ended it.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class PreferenceStoreTests
{
    /// <summary>
    /// Messages still reach the Written event although Output is null, which is how tests count
    /// them. Without a list nothing subscribes.
    /// </summary>
    private static GameLog Quiet(List<string>? into = null)
    {
        var log = new GameLog { Output = null };
        if (into is not null) log.Written += (_, m) => into.Add(m);
        return log;
    }

    [Fact]
    public void Every_type_round_trips_through_the_file_bit_exactly()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, Quiet());
        // Values that a careless text form would change: fractions with no exact binary form, the
        // smallest and largest positive floats, and negative zero, whose sign is easily lost.
        float[] floats = [0.1f, 61.537f, float.Epsilon, float.MaxValue, -0f, 1f / 3f, 123456.79f];
        for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.SetInt("Coins", int.MaxValue);
        store.SetInt("neg", int.MinValue);
        store.SetString("E0", "01:01.50");
        store.SetString("odd", "quote \" backslash \\ newline \n ünïcode");
        Assert.True(store.Save());

        var again = new PreferenceStore(dir.Path, Quiet());
        Assert.Equal("file", again.LoadedFrom);
        // Compares the bits because -0f equals 0f as a number, so a lost sign would pass an
        // ordinary comparison.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(again.GetFloat("f" + i)));
        Assert.Equal(int.MaxValue, again.GetInt("Coins"));
        Assert.Equal(int.MinValue, again.GetInt("neg"));
        Assert.Equal("01:01.50", again.GetString("E0"));
        Assert.Equal("quote \" backslash \\ newline \n ünïcode", again.GetString("odd"));
        Assert.Contains("\"Coins\"", File.ReadAllText(dir.File(PreferenceStore.FileName)), StringComparison.Ordinal);
    }

    /// <summary>
    /// An absent key reads as 0, 0f or an empty string unless the caller gives another default, as
    /// -5 here. A second store on the same folder still reads 0 for Coins, because the 12 is only
    /// in the first one's memory.
    /// </summary>
    [Fact]
    public void Missing_keys_read_as_the_absent_value_and_writes_read_back_before_a_save()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, Quiet());
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(0f, store.GetFloat("E0time"));
        Assert.Equal("", store.GetString("E0"));
        Assert.Equal(-5, store.GetInt("x", -5));
        store.SetInt("Coins", 12);
        Assert.Equal(12, store.GetInt("Coins"));
        Assert.Equal(0f, store.GetFloat("Coins")); // a key is read with its own type only
        Assert.Equal(0, new PreferenceStore(dir.Path, Quiet()).GetInt("Coins")); // not saved yet
    }

    /// <summary>
    /// 100 is saved first, then the save of 250 is cut off by an exception thrown from the hook
    /// after the named step. A new store must read one of the two and never 0, which would mean
    /// both copies were lost. Once the rename is done the new value is in place, so only 250 will
    /// do.
    /// </summary>
    [Theory]
    [InlineData("written")]
    [InlineData("flushed")]
    [InlineData("backed-up")]
    [InlineData("renamed")]
    public void A_save_interrupted_at_any_step_leaves_the_old_or_the_new_state(string crashAfter)
    {
        using var dir = new TempFolder();
        var first = new PreferenceStore(dir.Path, Quiet());
        first.SetInt("Coins", 100);
        first.Save();
        first.SetInt("Coins", 250);
        first.SaveStepHook = step => { if (step == crashAfter) throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(() => first.Save());

        var reloaded = new PreferenceStore(dir.Path, Quiet());
        Assert.Contains(reloaded.GetInt("Coins"), new[] { 100, 250 });
        if (crashAfter == "renamed") Assert.Equal(250, reloaded.GetInt("Coins"));
    }

    private sealed class SimulatedCrash : Exception { }

    /// <summary>
    /// Each row is a label for the failure message and the bytes to put in the file. Some are valid
    /// JSON that must still be refused: 1.0 is the number 1 but not written as a whole number, and
    /// 1e400 is beyond a double. In UTF-8, 0xC3 needs a continuation byte, which 0x28 is not, and
    /// 0xFF never occurs. The surrogate rows are plain ASCII whose JSON escapes name half a pair.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty", [] },
        { "truncated", "{\"version\":1,\"entries\":{\"Coins\":{\"int\":1"u8.ToArray() },
        { "not json", "Coins=5"u8.ToArray() },
        { "binary junk", [0xff, 0xfe, 0x00, 0x12, 0x80] },
        { "wrong shape", "[1,2,3]"u8.ToArray() },
        { "future version", "{\"version\":7,\"entries\":{}}"u8.ToArray() },
        { "bad entry", "{\"version\":1,\"entries\":{\"Coins\":{\"int\":\"many\"}}}"u8.ToArray() },
        { "fractional version", "{\"version\":1.5,\"entries\":{}}"u8.ToArray() },
        { "version written as 1.0", "{\"version\":1.0,\"entries\":{}}"u8.ToArray() },
        { "version beyond any number", "{\"version\":1e400,\"entries\":{}}"u8.ToArray() },
        { "non-UTF-8 byte in a value", [.. "{\"version\":1,\"entries\":{\"E0\":{\"string\":\"01:"u8, 0xC3, 0x28, .. "\"}}}"u8] },
        { "non-UTF-8 byte in a key", [.. "{\"version\":1,\"entries\":{\"E"u8, 0xFF, .. "\":{\"int\":1}}}"u8] },
        { "unpaired surrogate in a value", "{\"version\":1,\"entries\":{\"E0\":{\"string\":\"\\ud800\"}}}"u8.ToArray() },
        { "unpaired surrogate in a key", "{\"version\":1,\"entries\":{\"\\udc00x\":{\"int\":1}}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_loads_from_the_backup_and_the_good_copy_is_never_overwritten(string what, byte[] content)
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, Quiet());
        store.SetInt("Coins", 40);
        store.Save();
        store.SetInt("Coins", 41);
        store.Save(); // now the backup holds 40 and the file 41
        File.WriteAllBytes(dir.File(PreferenceStore.FileName), content);

        var messages = new List<string>();
        var recovered = new PreferenceStore(dir.Path, Quiet(messages));
        Assert.Equal("backup", recovered.LoadedFrom);
        Assert.Equal(40, recovered.GetInt("Coins"));
        // One message for the whole recovery, even though two files were looked at.
        Assert.Single(messages);
        Assert.True(File.Exists(dir.File(PreferenceStore.FileName + ".corrupt")), what);

        recovered.SetInt("Coins", 42);
        recovered.Save();
        // the unreadable file did not replace the good backup
        Assert.Equal(42, new PreferenceStore(dir.Path, Quiet()).GetInt("Coins"));
        // With the main file gone the next store must fall back to the backup. Reading 40 there
        // shows that saving 42 did not move the unreadable file over it.
        File.Delete(dir.File(PreferenceStore.FileName));
        Assert.Equal(40, new PreferenceStore(dir.Path, Quiet()).GetInt("Coins"));
    }

    /// <summary>
    /// The file is broken and there is no backup, so the store begins with no entries, logs once
    /// and leaves the broken text readable under the .corrupt name.
    /// </summary>
    [Fact]
    public void With_no_good_copy_the_store_starts_empty_with_one_logged_reason()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(PreferenceStore.FileName), "{broken");
        var messages = new List<string>();
        var store = new PreferenceStore(dir.Path, Quiet(messages));
        Assert.Equal("empty", store.LoadedFrom);
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Single(messages);
        Assert.Equal("{broken", File.ReadAllText(dir.File(PreferenceStore.FileName + ".corrupt")));
    }

    [Fact]
    public void A_missing_file_with_a_damaged_backup_says_so_and_keeps_the_backup_aside()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(PreferenceStore.FileName + ".bak"), "{\"version\":1.5}");
        var messages = new List<string>();
        var store = new PreferenceStore(dir.Path, Quiet(messages));
        Assert.Equal("empty", store.LoadedFrom);
        // Assert.Single returns the only element, so this checks both that there is one message
        // and that it names the backup.
        Assert.Contains("backup", Assert.Single(messages), StringComparison.Ordinal);
        // two saves: the second moves the first over the damaged backup, whose copy stays
        store.SetInt("Coins", 1);
        store.Save();
        store.SetInt("Coins", 2);
        store.Save();
        Assert.Equal("{\"version\":1.5}", File.ReadAllText(dir.File(PreferenceStore.FileName + ".bak.corrupt")));
        Assert.Equal(2, new PreferenceStore(dir.Path, Quiet()).GetInt("Coins"));
    }

    /// <summary>
    /// The three leading bytes are the UTF-8 byte order mark, which is not part of the JSON. The
    /// load must skip them and must not count the file as corrupt, so no message is expected and
    /// the source is the file itself.
    /// </summary>
    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File(PreferenceStore.FileName),
            [0xEF, 0xBB, 0xBF, .. "{\"version\":1,\"entries\":{\"Coins\":{\"int\":7},\"E0\":{\"string\":\"00:12.34\"}}}"u8]);
        var messages = new List<string>();
        var store = new PreferenceStore(dir.Path, Quiet(messages));
        Assert.Equal("file", store.LoadedFrom);
        Assert.Equal(7, store.GetInt("Coins"));
        Assert.Equal("00:12.34", store.GetString("E0"));
        Assert.Empty(messages);
    }

    /// <summary>
    /// Nothing here calls Save, so the value can reach the disk only through Shutdown.
    /// </summary>
    [Fact]
    public void The_engine_saves_the_store_on_a_normal_exit()
    {
        using var dir = new TempFolder();
        var engine = new Engine(new PreferenceStore(dir.Path, Quiet()), Quiet());
        engine.Prefs.SetInt("selectedSkin", 3); // the shop writes without saving
        engine.Shutdown();
        Assert.Equal(3, new PreferenceStore(dir.Path, Quiet()).GetInt("selectedSkin"));
    }
}

public class BackgroundSaveTests
{
    /// <summary>
    /// Three requests in one frame must end in a single write that holds all three values. The
    /// write starts when the frame ends, and WaitForSaves has to come before the assertions because
    /// it runs on another thread.
    /// </summary>
    [Fact]
    public void The_saves_asked_for_in_a_frame_are_written_once_off_the_game_thread()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, new GameLog { Output = null });
        var engine = new Engine(store, new GameLog { Output = null });
        engine.Scenes.LoadAdHoc("test", _ => { });
        int gameThread = Environment.CurrentManagedThreadId;
        var writers = new List<int>();
        // The renamed step comes once in each completed save, so the list gets one thread id per
        // save. The lock is there because the hook runs on the thread that writes.
        store.SaveStepHook = step => { if (step == "renamed") lock (writers) writers.Add(Environment.CurrentManagedThreadId); };

        store.SetInt("Coins", 7);
        store.RequestSave();
        store.SetString("E0", "00:33.45");
        store.RequestSave();
        store.SetInt("levelsComplete", 1);
        store.RequestSave();
        Assert.False(File.Exists(dir.File(PreferenceStore.FileName)), "nothing is written before the frame ends");
        engine.Step(1.0 / 60);
        engine.Step(1.0 / 60); // no new request: nothing more
        store.WaitForSaves();

        Assert.Single(writers);
        Assert.NotEqual(gameThread, writers[0]);
        Assert.False(store.IsDirty);
        var onDisk = new PreferenceStore(dir.Path);
        Assert.Equal(7, onDisk.GetInt("Coins"));
        Assert.Equal("00:33.45", onDisk.GetString("E0"));
        Assert.Equal(1, onDisk.GetInt("levelsComplete"));
    }

    /// <summary>
    /// Holds the first save (Coins 1) on its way to the disk, asks for a second (Coins 2), then
    /// changes Coins to 3 and shuts down. The three saves must finish in that order, so the file
    /// ends with 3. The timeouts keep a broken store from hanging the test run.
    /// </summary>
    [Fact]
    public void A_save_in_flight_at_exit_completes_first_and_the_newest_state_wins()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, new GameLog { Output = null });
        var engine = new Engine(store, new GameLog { Output = null });
        engine.Scenes.LoadAdHoc("test", _ => { });
        var steps = new List<string>();
        using var slow = new ManualResetEventSlim();
        using var writing = new ManualResetEventSlim();
        store.SaveStepHook = step =>
        {
            int n;
            lock (steps) { steps.Add(step); n = steps.Count; }
            // The count was taken under the lock, so only the first save stops here and the later
            // ones pass straight through.
            if (step == "written" && n == 1)
            {
                writing.Set();
                slow.Wait(TimeSpan.FromSeconds(5)); // the disk is slow
            }
        };
        store.SetInt("Coins", 1);
        store.SaveInBackground();
        Assert.True(writing.Wait(TimeSpan.FromSeconds(5)));
        store.SetInt("Coins", 2);
        store.SaveInBackground(); // while the first is being written: written after it
        Assert.True(store.SaveInFlight);
        store.SetInt("Coins", 3);
        // Shutdown blocks until the held save is done. Called on this thread, it would keep
        // slow.Set from being reached.
        var exit = new Thread(engine.Shutdown);
        exit.Start();
        Assert.False(exit.Join(100), "the exit waits for the save in flight");
        slow.Set();
        Assert.True(exit.Join(TimeSpan.FromSeconds(5)));

        Assert.False(store.SaveInFlight);
        // three whole saves, one after another: never two writers at once
        Assert.Equal(3, steps.Count(s => s == "renamed"));
        // Renaming is the last step of a save, so ending on it means no save was left half done.
        Assert.Equal("renamed", steps[^1]);
        Assert.Equal(3, new PreferenceStore(dir.Path).GetInt("Coins"));
        Assert.False(File.Exists(dir.File(PreferenceStore.FileName + ".tmp")));
    }

    /// <summary>
    /// A background save must write the values as they were at the call. Coins is 2 when the second
    /// save is asked for and 99 before the disk is free, and the file has to hold 2 and the E0 that
    /// was deleted in between.
    /// </summary>
    [Fact]
    public void A_background_save_writes_the_state_as_it_was_asked_for_and_in_the_text_a_save_writes()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, new GameLog { Output = null });
        using var slow = new ManualResetEventSlim();
        using var writing = new ManualResetEventSlim();
        int written = 0;
        store.SaveStepHook = step =>
        {
            // The test on the step name comes first, so only written steps are counted and only
            // the first save waits.
            if (step != "written" || Interlocked.Increment(ref written) != 1) return;
            writing.Set();
            slow.Wait(TimeSpan.FromSeconds(5)); // the disk is slow
        };
        store.SetInt("Coins", 1);
        store.SaveInBackground();
        Assert.True(writing.Wait(TimeSpan.FromSeconds(5)));
        // asked for while the first is on its way to the disk, then changed again without a save
        store.SetInt("Coins", 2);
        store.SetString("E0", "00:33.45");
        store.SetFloat("E0Seconds", 33.4567f);
        store.SaveInBackground();
        store.SetInt("Coins", 99);
        store.DeleteKey("E0");
        slow.Set();
        store.WaitForSaves();

        string file = dir.File(PreferenceStore.FileName);
        byte[] background = File.ReadAllBytes(file);
        var onDisk = new PreferenceStore(dir.Path);
        Assert.Equal(2, onDisk.GetInt("Coins"));
        Assert.Equal("00:33.45", onDisk.GetString("E0"));
        Assert.Equal(33.4567f, onDisk.GetFloat("E0Seconds"));
        Assert.True(store.IsDirty, "what changed after the save is not on disk");

        // the same state saved on the game thread gives the same bytes
        store.SetInt("Coins", 2);
        // E0 was deleted and is now added again, while E0Seconds was never touched. Equal bytes
        // therefore also show that this detour leaves no trace in the text.
        store.SetString("E0", "00:33.45");
        Assert.True(store.Save());
        Assert.Equal(background, File.ReadAllBytes(file));
    }

    /// <summary>
    /// A plain file stands where a parent folder is needed, so the store's folder cannot be
    /// created. WaitForSaves must return without throwing; the failure shows in the log and in
    /// IsDirty, and the value can still be read from memory.
    /// </summary>
    [Fact]
    public void A_background_save_the_disk_refuses_is_reported_on_the_game_thread_and_leaves_the_store_unsaved()
    {
        using var dir = new TempFolder();
        string blocked = dir.File("blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var messages = new List<string>();
        var log = new GameLog { Output = null };
        log.Written += (_, m) => messages.Add(m);
        var store = new PreferenceStore(Path.Combine(blocked, "prefs"), log);
        store.SetInt("Coins", 5);
        store.SaveInBackground();
        store.WaitForSaves();
        Assert.True(store.IsDirty);
        Assert.Contains(messages, m => m.Contains("Could not save the preferences", StringComparison.Ordinal));
        Assert.Equal(5, store.GetInt("Coins"));
    }
}
