/*
 * Runs the built game as a child process and judges it by its exit code, its output and a
 * screenshot: with a window, with and without a sound device, and without a display. RunGame
 * starts the game with changed environment variables and collects the output of both streams.
 * PngStats measures the screenshot's size and spread of colours. WindowFactAttribute marks the
 * tests that open a window, here and in SessionTests, and skips them where there is no display.
 */
using System.Diagnostics;
using Raylib_cs;

using Leapwood.Host;

namespace Leapwood.Desktop.Tests;

/// <summary>A test that needs a display (CI provides one with Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped, with this text as the reason, when Skip is set. Windows and
    /// macOS do not need DISPLAY to open a window, so they are let through without it.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
            Skip = "no display: DISPLAY is not set (run the tests under Xvfb, as .ci/run does, to open the game's window)";
    }
}

public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lw-window-test-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [WindowFact]
    public void The_window_draws_the_first_scene_as_a_real_picture()
    {
        string shot = Path.Combine(_dir, "shot.png");
        // an ALSA setup without any device: the game must run silently and say so once
        string noSound = Path.Combine(_dir, "no-sound.conf");
        File.WriteAllText(noSound, "");
        var (code, output) = RunGame(new() { ["ALSA_CONFIG_PATH"] = noSound },
            "--frames", "90", "--screenshot", shot, "--prefs", Path.Combine(_dir, "prefs"), "--report");
        Assert.True(code == 0, "the game exited with " + code + ":\n" + output);
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        Assert.Contains("\"frames\":90", output);
        Assert.Contains("\"sound\":\"silent\"", output);

        var stats = PngStats(shot);
        // The preference folder is new, so the window has its first-start size.
        Assert.Equal((1280, 720), (stats.width, stats.height));
        // These two limits rule out an empty picture: a window filled with one colour would give 1
        // colour covering 100%.
        Assert.True(stats.colours >= 64, $"only {stats.colours} colours in the picture");
        Assert.True(stats.commonest < 0.9, $"one colour covers {stats.commonest:P0} of the picture");
        // the window settings are saved next to the preference store
        Assert.True(File.Exists(Path.Combine(_dir, "prefs", WindowSettings.FileName)));
        // Assert.Single fails on no match as well as on several, so the message must appear
        // exactly once. ALSA belongs to Linux, hence the condition.
        if (OperatingSystem.IsLinux())
            Assert.Single(output.Split('\n'), l => l.Contains("no sound device: the game runs silently"));
    }

    [WindowFact]
    public void With_a_sound_device_the_music_streams_without_trouble()
    {
        if (!OperatingSystem.IsLinux()) return;
        // ALSA's null device: a sound card that plays into nothing
        string nullSound = Path.Combine(_dir, "null-sound.conf");
        File.WriteAllText(nullSound, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // the first level's run: its music starts with the countdown, the jumps play their effects
        string replay = Path.Combine(GameSetup.ContentRoot(new Options())!, "replays", "E0.txt");
        var (code, output) = RunGame(new() { ["ALSA_CONFIG_PATH"] = nullSound },
            "--scene", "E0", "--input", replay, "--frames", "340", "--prefs", Path.Combine(_dir, "prefs"), "--report");
        Assert.True(code == 0, "the game exited with " + code + ":\n" + output);
        Assert.DoesNotContain("no sound device", output);
        Assert.DoesNotContain("could not be loaded", output);
        Assert.Contains("\"frames\":340", output);
        Assert.Contains("\"sound\":\"device\"", output);
        var loads = System.Text.RegularExpressions.Regex.Match(output, "\"soundLoads\":(\\d+)");
        // The music and one effect make 2. If the report has no such entry, Success is false and
        // the number is never parsed.
        Assert.True(loads.Success && int.Parse(loads.Groups[1].Value) >= 2, "the music and a jump should have been loaded:\n" + output);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        // RunGame removes a variable whose value is empty, so the game starts with no DISPLAY at
        // all. Without --headless it still tries to open a window, and must answer with exit code
        // 1 and a hint at that option.
        var (code, output) = RunGame(new() { ["DISPLAY"] = "" }, "--frames", "5", "--prefs", Path.Combine(_dir, "prefs"));
        Assert.Equal(1, code);
        Assert.Contains("there is no display to open the window on", output);
        Assert.Contains("--headless", output);
    }

    /// <summary>
    /// Returns the exit code and the standard output followed by the error output, or -1 as the
    /// code when the run had to be killed. The child inherits the test's environment apart from the
    /// entries in env.
    /// </summary>
    internal static (int code, string output) RunGame(Dictionary<string, string> env, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Leapwood.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env)
        {
            if (v.Length == 0) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The error stream is read in the background while the next line blocks on standard
        // output. Read one after the other, a full error pipe could stop the game and leave both
        // sides waiting.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            return (-1, "timed out\n" + stdout);
        }
        return (p.ExitCode, stdout + stderr.Result);
    }

    /// <summary>
    /// Counts the distinct colours and the share of the commonest one, between 0 and 1. It is
    /// unsafe because Raylib hands out the pixels as a pointer to native memory.
    /// </summary>
    internal static unsafe (int width, int height, int colours, double commonest) PngStats(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            // Raylib reports an unreadable file as an image without size, not as an exception.
            // Stopping here also keeps the division below from having a zero count.
            Assert.True(img.Width > 0, "the PNG could not be read");
            var colours = Raylib.LoadImageColors(img);
            var counts = new Dictionary<int, int>();
            int n = img.Width * img.Height;
            for (int i = 0; i < n; i++)
            {
                var c = colours[i];
                // Packs the colour into one number and ignores alpha: red 1, green 2, blue 3 gives
                // 65536 + 512 + 3 = 66051.
                int key = c.R << 16 | c.G << 8 | c.B;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            Raylib.UnloadImageColors(colours);
            // The cast keeps the fraction: 460800 of 921600 pixels gives 0.5, where whole-number
            // division would give 0.
            return (img.Width, img.Height, counts.Count, counts.Values.Max() / (double)n);
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // released even when the size check fails.
            Raylib.UnloadImage(img);
        }
    }
}
