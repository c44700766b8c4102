/*
 * Both programs are launched from copies in a temporary folder, and each launch is timed by
 * watching its standard output for one agreed line. Arguments and the display are checked first,
 * then both builds are published unless that is switched off, copied, and run in turn. The medians
 * become the printed ratios, the copies are deleted, and the sizes are read from the release
 * folder itself. Bad arguments or no display exit with 2, missing builds with 1; a ratio above the
 * goal is only printed and still exits with 0.
 */
using System.Diagnostics;
using System.Globalization;

// The player's build, measured: tools/publish.sh's Linux folder, unpacked outside the checkout, from
// launch to its first frame on the screen, cold (a fresh data folder) and warm (the folder of the last
// run), against the bare start-up program of the draw benchmark (a window, 100 textures, one frame)
// published the same way; then the size of each platform's folder. Needs a display (xvfb-run).
//   dotnet run -c Release --project bench/Leapwood.ReleaseBench [-- --runs N] [--no-publish]
const double Goal = 1.25;
// Has to match the line the launched program prints, apart from surrounding spaces; TimeToMark
// stops the clock on it.
const string Mark = "first frame shown";
int runs = 7;
bool publish = true;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A failed parse overwrites runs with 0, but the case then falls to the usage exit, so
        // that value is never used. The i++ skips the number just read.
        case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out runs) && runs > 0: i++; break;
        case "--no-publish": publish = false; break;
        default:
            Console.Error.WriteLine("usage: Leapwood.ReleaseBench [--runs N] [--no-publish]");
            return 2;
    }
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("release bench: no display; run it under xvfb-run");
    return 2;
}
string repo = FindRepo() ?? throw new InvalidOperationException("cannot find the checkout (Leapwood.slnx)");
string release = Path.Combine(repo, "artifacts", "release");
string bareOut = Path.Combine(repo, "artifacts", "bench", "bare-linux-x64");
string[] rids = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];
if (publish)
{
    // Run throws on a non-zero exit, so a failed publish ends here and an older folder is not
    // measured in its place.
    Run("bash", $"\"{Path.Combine(repo, "tools", "publish.sh")}\" {string.Join(' ', rids)}");
    Run("dotnet", $"publish \"{Path.Combine(repo, "bench", "Leapwood.DrawBench", "Leapwood.DrawBench.csproj")}\" -c Release -r linux-x64 -p:LeapwoodRelease=true -o \"{bareOut}\" -v:q -nologo");
}
// Takes the text between the first opening tag and the next '<': <GameVersion>1.2.0</GameVersion>
// gives 1.2.0. Without the tag the index throws.
string version = File.ReadAllText(Path.Combine(repo, "Game.props")).Split("<GameVersion>")[1].Split('<')[0];
string gameFolder = Path.Combine(release, $"Leapwood-{version}-linux-x64");
if (!Directory.Exists(gameFolder) || !Directory.Exists(bareOut))
{
    Console.Error.WriteLine("release bench: nothing published yet; run without --no-publish");
    return 1;
}

// unpacked where a player would: a fresh folder outside the checkout
string place = Path.Combine(Path.GetTempPath(), "lw-release-bench-" + Environment.ProcessId);
string game = Path.Combine(place, "game");
string bare = Path.Combine(place, "bare");
Copy(gameFolder, game);
Copy(bareOut, bare);
string gameExe = Path.Combine(game, "Leapwood");
string bareExe = Path.Combine(bare, "Leapwood.DrawBench");
string content = Path.Combine(game, "content");
string warmPrefs = Path.Combine(place, "warm");
try
{
    Console.WriteLine("== start-up of the published Linux build (launch to first frame)");
    // These two launches go untimed: the first fills the warm data folder, so that the first warm
    // run counted below really is warm.
    TimeToMark(gameExe, $"--frames 2 --prefs \"{warmPrefs}\"");
    TimeToMark(bareExe, $"bare-startup \"{content}\"");
    var cold = new List<double>();
    var warm = new List<double>();
    var bares = new List<double>();
    // One run of each kind per round, so a machine that slows down or speeds up midway affects all
    // three lists alike.
    for (int i = 0; i < runs; i++)
    {
        string coldPrefs = Path.Combine(place, "cold-" + i);
        cold.Add(TimeToMark(gameExe, $"--frames 2 --prefs \"{coldPrefs}\""));
        warm.Add(TimeToMark(gameExe, $"--frames 2 --prefs \"{warmPrefs}\""));
        bares.Add(TimeToMark(bareExe, $"bare-startup \"{content}\""));
    }
    double b = Median(bares);
    Console.WriteLine($"bare program, published the same way (window, 100 textures, one frame): {Spread(bares)}");
    Console.WriteLine($"the game, cold (fresh data folder): {Spread(cold)}");
    Console.WriteLine($"the game, warm: {Spread(warm)}");
    // With medians of 500 ms cold and 400 ms bare, the ratio is 1.25, which just meets the goal.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"start-up ratio game/bare: cold {Median(cold) / b:F2}, warm {Median(warm) / b:F2} (goal: at most {Goal:F2} both; medians of {runs} interleaved runs)"));
}
finally
{
    try { Directory.Delete(place, true); } catch (IOException) { }
}

Console.WriteLine("== folder size per platform");
foreach (var rid in rids)
{
    string folder = Path.Combine(release, $"Leapwood-{version}-{rid}");
    // A platform that was not published is left out of the table.
    if (!Directory.Exists(folder)) continue;
    var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
    long bytes = files.Sum(f => new FileInfo(f).Length);
    string archive = rid.StartsWith("win", StringComparison.Ordinal) ? folder + ".zip" : folder + ".tar.gz";
    string packed = File.Exists(archive) ? string.Create(CultureInfo.InvariantCulture, $", archive {new FileInfo(archive).Length / 1048576.0:F1} MiB") : "";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rid,-10} {bytes / 1048576.0,6:F1} MiB in {files.Length} files{packed}"));
}
return 0;

static double TimeToMark(string exe, string arguments)
{
    var psi = new ProcessStartInfo(exe, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(exe)! };
    psi.Environment["LEAPWOOD_FIRST_FRAME_MARK"] = "1";
    // Started before the process, so the cost of creating it is counted.
    var watch = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    // Drained in the background; otherwise a child that fills the error pipe would block and never
    // finish.
    _ = p.StandardError.ReadToEndAsync();
    double at = double.NaN;
    // Reads on to the end of the output after the mark, so the child can finish writing and exit;
    // only the first mark counts.
    for (string? line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
        if (line.Trim() == Mark && double.IsNaN(at)) at = watch.Elapsed.TotalMilliseconds;
    p.WaitForExit();
    if (double.IsNaN(at)) throw new InvalidOperationException($"{exe} {arguments} never showed a frame (exit code {p.ExitCode})");
    return at;
}

static void Run(string file, string arguments)
{
    using var p = Process.Start(new ProcessStartInfo(file, arguments))!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"'{file} {arguments}' failed with {p.ExitCode}");
}

static void Copy(string from, string to)
{
    foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
    // Needed when the source has no subfolders, as the loop above then creates nothing.
    Directory.CreateDirectory(to);
    foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
    {
        string target = Path.Combine(to, Path.GetRelativePath(from, file));
        File.Copy(file, target);
        // Keeps the execute bit, without which the copy could not be launched.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
    }
}

// The upper middle for an even count: of 4 values it takes the third smallest, without averaging.
// An empty list throws.
static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

static string Spread(List<double> values)
{
    var sorted = values.Order().ToList();
    return string.Create(CultureInfo.InvariantCulture, $"median {sorted[sorted.Count / 2]:F0} ms (min {sorted[0]:F0}, max {sorted[^1]:F0})");
}

static string? FindRepo()
{
    // Climbs from the working directory to the root first, then from the program's own folder, so
    // it also works when started elsewhere.
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Leapwood.slnx"))) return d.FullName;
    return null;
}
