/*
 * Pins down how the command line is read: CommandLine.Parse gives either options with a null
 * error, or null options with a message. The tests pass argument arrays straight to the parser,
 * except the last, which runs Program.Main to check the printed text and the exit code. That one
 * swaps the process-wide Console.Error and has to put it back.
 */
using Leapwood.Host;

namespace Leapwood.Desktop.Tests;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, so the swap of
/// Console.Error below cannot overlap with the drawing tests, which are in the same collection.
/// </summary>
[Collection("game runs")]
public class CommandLineTests
{
    [Fact]
    public void Reads_every_option()
    {
        // Covers both ways to give a value: as the next argument, and after an equals sign as in
        // --record=out.txt.
        var o = CommandLine.Parse(
            ["--scene", "E3", "--headless", "--frames", "300", "--input", "run.txt", "--record=out.txt",
             "--prefs", "/tmp/p", "--report", "--content", "c"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("E3", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal("run.txt", o.InputFile);
        Assert.Equal("out.txt", o.RecordFile);
        Assert.Equal("/tmp/p", o.PrefsFolder);
        Assert.True(o.Report);
        Assert.Equal("c", o.ContentFolder);
        Assert.False(o.Help);
    }

    [Fact]
    public void Version_is_read_and_skips_the_other_checks()
    {
        // --headless with --screenshot is an error by itself, so a null error here proves that
        // --version cuts the check short.
        var o = CommandLine.Parse(["--version", "--headless", "--screenshot", "x.png"], out var error);
        Assert.Null(error);
        Assert.True(o!.Version);
        Assert.Null(CommandLine.Parse(["--version=1"], out error));
        Assert.Contains("takes no value", error, StringComparison.Ordinal);
    }

    [Fact]
    public void No_arguments_is_a_plain_windowed_start()
    {
        var o = CommandLine.Parse([], out var error);
        Assert.Null(error);
        // The right-hand side is a new object, so this needs Options to compare by value.
        Assert.Equal(new Options(), o);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_wins_over_other_checks(string flag)
    {
        var o = CommandLine.Parse([flag, "--headless", "--screenshot", "x.png"], out var error);
        Assert.Null(error);
        Assert.True(o!.Help);
    }

    /// <summary>
    /// Each row is the whole expected message followed by the arguments. 99999999999 does not fit
    /// in 32 bits, an option name after --scene is not taken as its value, and run.txt and
    /// ./run.txt must be seen as the same file.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'E0'", "E0")]
    [InlineData("'--frames' needs a value", "--frames")]
    [InlineData("'--frames' needs a whole number of 1 or more, not '0'", "--frames", "0")]
    [InlineData("'--frames' needs a whole number of 1 or more, not '-5'", "--frames", "-5")]
    [InlineData("'--frames' needs a whole number of 1 or more, not '1e3'", "--frames", "1e3")]
    [InlineData("'--frames' needs a whole number of 1 or more, not '99999999999'", "--frames", "99999999999")]
    [InlineData("'--scene' needs a value", "--scene", "--headless")]
    [InlineData("'--scene' needs a value", "--scene=")]
    [InlineData("'--headless' takes no value", "--headless=yes")]
    [InlineData("'--frames' is given twice", "--frames", "2", "--frames", "3")]
    [InlineData("'--screenshot' needs the window; it cannot be used with '--headless'", "--headless", "--screenshot", "a.png")]
    [InlineData("'--record' would overwrite the '--input' file", "--input", "run.txt", "--record", "./run.txt")]
    public void Mistakes_are_reported(string expected, params string[] args)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(o);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_mistake_prints_the_message_and_the_usage_and_exits_with_2()
    {
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            code = Program.Main(["--bogus"]);
        }
        finally
        {
            // Restored even when Main throws; otherwise later tests would write their errors into
            // this StringWriter.
            Console.SetError(saved);
        }
        Assert.Equal(2, code);
        string text = err.ToString();
        Assert.StartsWith("Leapwood: unknown option '--bogus'", text);
        Assert.Contains("Usage: Leapwood [options]", text);
        Assert.Contains("--check-content", text);
    }
}
