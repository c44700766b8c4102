/*
 * Checks how a run ends when it is told to quit and when its data folder is already locked. The
 * signal tests go through QuitBySignal: Start launches the game as a child process, the lock
 * file's appearance tells when to signal it, Signal sends the signal, and then the exit code,
 * output and saved files are checked. The second-copy test calls Program.Run inside the test
 * process instead. Each test has its own temporary folder, made by the constructor and deleted by
 * Dispose.
 */
using System.Diagnostics;
using Leapwood.Host;

namespace Leapwood.Desktop.Tests;

/// <summary>How a run of the game meets the rest of the desktop: signals to quit, and other copies.</summary>
[Collection("game runs")]
public sealed class SessionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lw-session-" + Guid.NewGuid().ToString("N"));

    public SessionTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private static Process Start(params string[] args)
    {
        // Redirecting needs UseShellExecute off. The caller must read both streams, since a child
        // blocks once an unread pipe is full.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Leapwood.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static void Signal(Process p, string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        // A non-zero exit code means the signal was not delivered, for instance because the game
        // had already ended.
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public Task A_signal_to_quit_ends_the_run_like_closing_the_window(string signal) => QuitBySignal(signal, headless: true);

    [WindowFact]
    public Task A_signal_to_quit_closes_the_window_and_saves_its_settings() => QuitBySignal("TERM", headless: false);

    private async Task QuitBySignal(string signal, bool headless)
    {
        // Elsewhere the test returns at once and counts as passed, not skipped.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        string prefs = Path.Combine(_dir, "prefs");
        // no frame limit: the run goes on until something ends it
        using var game = headless
            ? Start("--headless", "--scene", "MainMenu", "--report", "--prefs", prefs)
            : Start("--scene", "MainMenu", "--report", "--prefs", prefs);
        // Both reads start before the waiting, so the game cannot stall on a full pipe.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        // the lock file appears once the game listens for signals
        while (!File.Exists(Path.Combine(prefs, InstanceLock.FileName)) && clock.Elapsed.TotalSeconds < 60 && !game.HasExited) Thread.Sleep(20);
        Thread.Sleep(300);
        Signal(game, signal);
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            // After 60 seconds the whole process tree is killed, which closes the pipes so that
            // the reads below can finish.
            try { await game.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { game.Kill(true); }
        }
        string outText = await stdout, errText = await stderr;
        string output = outText + errText;
        // Zero shows that the game ended its run itself: a .NET process that leaves TERM to the
        // default handling exits with 143 (128 + 15).
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n{output}");
        Assert.Contains("\"scene\":\"MainMenu\"", outText, StringComparison.Ordinal); // the closing report
        Assert.True(File.Exists(Path.Combine(prefs, Platform.PreferenceStore.FileName)), "the progress was not saved:\n" + output);
        if (!headless) Assert.True(File.Exists(Path.Combine(prefs, WindowSettings.FileName)), "the window settings were not saved:\n" + output);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_the_game_is_running_and_exits()
    {
        string prefs = Path.Combine(_dir, "prefs");
        var options = new Options { Headless = true, Scene = "MainMenu", Frames = 3, PrefsFolder = prefs };
        var errors = new StringWriter();
        // The lock held here plays the first copy. It is released at the end of this block, before
        // the next run.
        using (var first = InstanceLock.Take(prefs))
        {
            Assert.False(first.InUse);
            Assert.Equal(1, Program.Run(options, TextWriter.Null, errors));
            Assert.Contains("already running with the data folder " + prefs, errors.ToString(), StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(prefs, Platform.PreferenceStore.FileName)), "the second copy touched the progress");
        }
        // once the first copy is gone the folder is free again
        Assert.Equal(0, Program.Run(options, TextWriter.Null, TextWriter.Null));
        Assert.True(File.Exists(Path.Combine(prefs, Platform.PreferenceStore.FileName)));
        // That run took place in this same process, so its lock can only be free if the run
        // released it, not because a process ended.
        using var again = InstanceLock.Take(prefs);
        Assert.False(again.InUse, "a finished run let go of its lock");
    }
}
