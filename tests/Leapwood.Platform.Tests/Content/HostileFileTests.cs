/*
 * Breaks a fresh copy of the content in one known way per case and checks the wording of the
 * problems that come back. Breaks holds the damage by name and Cases holds the expected file,
 * place and text under the same names, so a new case needs an entry in both. Most tests go through
 * Check, which runs the whole content check over the copy; the include chain test asks a library
 * for one template instead. The last test also needs a folder outside the copy, which it deletes
 * itself.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Leapwood.Platform.Tests.Content;

/// <summary>Files made to break the loaders (broken text, numbers out of range, links out of the
/// folder, devices, pipes, endless include chains): each is a content error naming the file and the
/// place, and the content check reports all of them.</summary>
public class HostileFileTests
{
    private static IReadOnlyList<string> Check(Fixture fx) => ContentCheck.Run(fx.Root, Fixture.RegisterStandIns);

    /// <summary>
    /// Index 5 is the place of the object layer in the fixture level, and the expected places in
    /// Cases repeat it, so a layer added before it would shift both.
    /// </summary>
    private static JsonNode Obj(JsonNode map, int index) => map["layers"]![5]!["objects"]![index]!;

    /// <summary>
    /// Swaps the first match of a text for raw bytes. Edit cannot do this, because a JSON writer
    /// puts out only well-formed text, and it would also lay the file out anew. The rest of the
    /// file stays byte for byte the same.
    /// </summary>
    private static void ReplaceBytes(Fixture fx, string file, string ascii, byte[] with)
    {
        var bytes = File.ReadAllBytes(fx.PathOf(file));
        int at = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(ascii));
        // The search gives -1 when the fixture no longer holds the text; the test then fails
        // showing that text, before anything is written.
        Assert.True(at >= 0, ascii);
        File.WriteAllBytes(fx.PathOf(file), [.. bytes[..at], .. with, .. bytes[(at + ascii.Length)..]]);
    }

    /// <summary>
    /// The damage is looked up by name because Fixture is internal, so an Action&lt;Fixture&gt;
    /// could not be a parameter of the public test method. The numbers are all finite as doubles,
    /// but even the smallest, 1e39, is beyond the largest float (about 3.4e38).
    /// </summary>
    private static readonly Dictionary<string, Action<Fixture>> Breaks = new()
    {
        ["non-UTF-8 byte in a map"] = f => ReplaceBytes(f, "scenes/Level.tmj", "\"Sky\"", [(byte)'"', (byte)'S', 0xFF, (byte)'y', (byte)'"']),
        ["half a surrogate pair in a text"] = f => ReplaceBytes(f, "templates/Sparkle.template.json", "\"#ffffffc0\"", "\"\\ud800\""u8.ToArray()),
        ["half a surrogate pair in a property name"] = f => ReplaceBytes(f, "templates/Sparkle.template.json", "\"Color\"", "\"Co\\udc00lor\""u8.ToArray()),
        ["an object 1e300 wide"] = f => f.Edit("scenes/Level.tmj", n => Obj(n, 0)["width"] = 1e300),
        ["a position of 1e300"] = f => f.Edit("scenes/Level.tmj", n => Obj(n, 1)["x"] = 1e300),
        ["a layer offset beyond a float"] = f => f.Edit("scenes/Level.tmj", n => n["layers"]![2]!["offsetx"] = 1e39),
        ["a parallax factor of 1e300"] = f => f.Edit("scenes/Level.tmj", n => n["layers"]![1]!["parallaxx"] = 1e300),
    };

    /// <summary>
    /// The line and column of the first case depend on the layout of the fixture's Level.tmj, so an
    /// edit above that spot changes them. A property whose name is broken is told by its number,
    /// and the place is then the object that holds it.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "non-UTF-8 byte in a map", "scenes/Level.tmj", "line 44, column 17", "the file is not UTF-8 text (the byte 0xff starts no UTF-8 character)" },
        { "half a surrogate pair in a text", "templates/Sparkle.template.json", "$.components[0].Color", "the text holds a broken character escape" },
        { "half a surrogate pair in a property name", "templates/Sparkle.template.json", "$.components[0]", "the name of property 3 holds a broken character escape" },
        { "an object 1e300 wide", "scenes/Level.tmj", "$.layers[5].objects[0].width", "expected a number of pixels from -16777216 to 16777216, got 1E+300" },
        { "a position of 1e300", "scenes/Level.tmj", "$.layers[5].objects[1].x", "expected a number of pixels" },
        { "a layer offset beyond a float", "scenes/Level.tmj", "$.layers[2].offsetx", "expected a number of pixels" },
        { "a parallax factor of 1e300", "scenes/Level.tmj", "$.layers[1].parallaxx", "expected a number from -100 to 100" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_file_is_a_content_error_with_its_file_and_place(string name, string file, string place, string expected)
    {
        using var fx = new Fixture();
        Breaks[name](fx);
        var problems = Check(fx);
        // The colon after the place makes the match exact: without it "$.components[0]" would also
        // accept a problem at "$.components[0].Color".
        Assert.Contains(problems, p => p.StartsWith($"{file}: {place}: ", StringComparison.Ordinal) && p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_check_reports_every_broken_file_at_once()
    {
        using var fx = new Fixture();
        Breaks["an object 1e300 wide"](fx);
        Breaks["half a surrogate pair in a text"](fx);
        // 0xC3 opens a two-byte UTF-8 character, but the quote after it cannot be its second byte.
        // This differs from 0xff, which can open none.
        ReplaceBytes(fx, "sprites/hero.json", "\"image\"", [(byte)'"', (byte)'i', 0xC3, (byte)'"']);
        var problems = Check(fx);
        Assert.Contains(problems, p => p.StartsWith("scenes/Level.tmj: $.layers[5].objects[0].width: ", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("templates/Sparkle.template.json: $.components[0].Color: ", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("sprites/hero.json: line ", StringComparison.Ordinal) && p.Contains("not UTF-8", StringComparison.Ordinal));
    }

    /// <summary>
    /// A rule that throws on one scene. It notes the name before throwing, so Seen shows both that
    /// MainMenu was reached and that a later scene still was.
    /// </summary>
    private sealed class Clumsy : IContentRule
    {
        public List<string> Seen { get; } = [];

        public void CheckScene(SceneCheck scene)
        {
            Seen.Add(scene.Entry.Name);
            if (scene.Entry.Name == "MainMenu") throw new InvalidOperationException("the rule tripped");
        }
    }

    [Fact]
    public void An_unforeseen_failure_is_reported_with_its_file_and_the_check_goes_on()
    {
        var rule = new Clumsy();
        // Nothing is changed here, so the check runs on the source folder without a copy.
        var problems = ContentCheck.Run(Fixture.Source(), Fixture.RegisterStandIns, [rule]);
        Assert.Contains("scenes/Menu.tmj: the file could not be used (InvalidOperationException: the rule tripped)", problems);
        Assert.Equal(["MainMenu", "E0"], rule.Seen);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_read_in_every_kind_of_content_file()
    {
        using var fx = new Fixture();
        var files = Directory.EnumerateFiles(fx.Root, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".tmj", StringComparison.Ordinal) || f.EndsWith(".tsj", StringComparison.Ordinal))
            .ToList();
        // Makes sure that controller files are among those tested, as an empty result would say
        // nothing about a kind that is missing.
        Assert.Contains(files, f => f.EndsWith(".controller.json", StringComparison.Ordinal));
        foreach (var f in files) File.WriteAllBytes(f, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(f)]);
        // This also relies on the fixture content having no problems of its own.
        Assert.Empty(Check(fx));
    }

    [Fact]
    public void A_template_include_chain_too_deep_is_a_clear_error_not_a_crash()
    {
        using var fx = new Fixture();
        // any chain longer than the limit stops at the limit (15,000 used to overflow the stack)
        const int chain = 4 * TemplateReader.MaxIncludeDepth;
        for (int i = 0; i < chain; i++)
            fx.Write($"templates/chain/C{i}.template.json", i + 1 < chain ? $"{{\"include\": \"chain/C{i + 1}\"}}" : "{\"components\": []}");
        // With a limit of 10 the chain would be C0 to C39. Loading C0 gets through C0 to C9, and
        // the include in C9 is the one refused, hence the file number MaxIncludeDepth - 1.
        // Starting at C30 leaves exactly 10 templates, the longest chain that still builds.
        var e = Assert.Throws<ContentException>(() => fx.Library().Template("chain/C0"));
        Assert.Equal($"templates/chain/C{TemplateReader.MaxIncludeDepth - 1}.template.json", e.File);
        Assert.Equal("$.include", e.Place);
        Assert.StartsWith($"the templates include each other more than {TemplateReader.MaxIncludeDepth} deep (\"chain/C0\" -> \"chain/C1\" -> ...", e.Problem, StringComparison.Ordinal);
        // a chain within the limit builds
        Assert.NotNull(fx.Library().Template($"chain/C{chain - TemplateReader.MaxIncludeDepth}"));
    }

    [Fact]
    public async Task Links_out_of_the_folder_devices_pipes_and_huge_files_are_refused_without_being_read()
    {
        // Needs symbolic links, /dev/zero and mkfifo; on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new Fixture();
        string outside = Path.Combine(Path.GetTempPath(), "leapwood-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            // A copy of a good sprite file, so only its place can be the reason for refusing it.
            // The same goes for Far.template.json below.
            File.Copy(fx.PathOf("sprites/hero.json"), Path.Combine(outside, "secret.json"));
            File.CreateSymbolicLink(fx.PathOf("sprites/secret.json"), Path.Combine(outside, "secret.json"));
            File.CreateSymbolicLink(fx.PathOf("sprites/alias.json"), "hero.json"); // a link inside the folder is fine
            Directory.CreateSymbolicLink(fx.PathOf("templates/elsewhere"), outside);
            File.WriteAllText(Path.Combine(outside, "Far.template.json"), "{\"components\": []}");
            File.CreateSymbolicLink(fx.PathOf("sounds/Zero.wav"), "/dev/zero");
            Directory.CreateSymbolicLink(fx.PathOf("sprites/round"), ".."); // a link round to a parent is entered once
            using (var mkfifo = Process.Start("mkfifo", fx.PathOf("sounds/Pipe.wav"))) await mkfifo.WaitForExitAsync();
            using (var huge = File.Create(fx.PathOf("sounds/Huge.wav"))) huge.SetLength(ContentPaths.MaxFileBytes + 1); // sparse: nothing is written

            // The check is synchronous and could block, so it runs on a pool thread and the wait
            // on it has a limit: a hang becomes a TimeoutException instead of a stuck test run.
            var check = Task.Run(() => Check(fx));
            var problems = await check.WaitAsync(TimeSpan.FromSeconds(60)); // a pipe opened for reading would wait for ever
            Assert.Contains("sprites/secret.json: the file is a link to a place outside the content folder", problems);
            Assert.Contains("templates/elsewhere: the folder is a link to a place outside the content folder (its files are not read)", problems);
            Assert.Throws<ContentException>(() => fx.Library().Template("elsewhere/Far")); // nor when named
            Assert.Contains("sounds/Zero.wav: the file is a link to a place outside the content folder", problems);
            Assert.Contains("sounds/Pipe.wav: the file is empty (or it is a device or a pipe, not a file)", problems);
            Assert.Contains(problems, p => p.StartsWith("sounds/Huge.wav: the file is 64 MB; content files are at most 64 MB", StringComparison.Ordinal));
            Assert.DoesNotContain(problems, p => p.StartsWith("sprites/alias.json", StringComparison.Ordinal));
            // The five are secret.json, elsewhere, Zero.wav, Pipe.wav and Huge.wav. Problems under
            // sprites/round/ are left out because that link leads back to the content folder and
            // shows the same files again.
            Assert.Equal(5, problems.Count(p => !p.StartsWith("sprites/round/", StringComparison.Ordinal)));
            // the way round lists the content folder's files once more, and no deeper
            Assert.DoesNotContain(problems, p => p.StartsWith("sprites/round/sprites/round/", StringComparison.Ordinal));
        }
        finally
        {
            // This folder lies beside the fixture's copy, not in it, so disposing the fixture
            // would not remove it.
            Directory.Delete(outside, recursive: true);
        }
    }
}
