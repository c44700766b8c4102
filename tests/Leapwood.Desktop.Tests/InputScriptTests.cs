/*
 * Covers the text format of scripted input: parsing, writing, recording and playing back. A script
 * is a list of runs, each a frame count with the axes and buttons held during it, and is queried
 * by a frame number that starts at 0. The round-trip tests send a script through Write and Parse
 * and compare frame by frame, while the recording test also passes the states through
 * VirtualInput.
 */
using Leapwood.Host;
using Leapwood.Platform;

namespace Leapwood.Desktop.Tests;

public class InputScriptTests
{
    /// <summary>
    /// The runs begin at frames 0, 30, 90, 98 and 103 and end at 105, so the checks below sit on
    /// either side of those edges. Comments and the blank line add no frames.
    /// </summary>
    private const string Sample = """
        # a short run
        30                      # stand still
        60 Horizontal=1         # run right
        8  Horizontal=1 Jump
        5  Horizontal=-0.5 Jump ButtonZoom

        2
        """;

    [Fact]
    public void Parses_runs_of_frames_with_axes_and_held_buttons()
    {
        var s = InputScript.Parse(Sample, "sample.txt");
        Assert.Equal(105, s.FrameCount);
        Assert.Equal(["Horizontal"], s.Axes);
        // Names are expected in the order in which the script first uses them.
        Assert.Equal(["Jump", "ButtonZoom"], s.Buttons);
        Assert.Equal(0f, s.AxisAt(29, "Horizontal"));
        Assert.Equal(1f, s.AxisAt(30, "Horizontal"));
        Assert.False(s.HeldAt(89, "Jump"));
        Assert.True(s.HeldAt(90, "Jump"));
        Assert.Equal(-0.5f, s.AxisAt(98, "Horizontal"));
        Assert.True(s.HeldAt(102, "ButtonZoom"));
        Assert.False(s.HeldAt(103, "Jump"));
        // Frames past the end read as a centred axis, not as an error.
        Assert.Equal(0f, s.AxisAt(500, "Horizontal"));
    }

    [Fact]
    public void Writing_and_reading_back_gives_the_same_frames()
    {
        var s = InputScript.Parse(Sample, "sample.txt");
        var back = InputScript.Parse(s.Write(), "written");
        AssertSameFrames(s, back);
        // a second trip is word for word the same text
        Assert.Equal(s.Write(), back.Write());
    }

    [Fact]
    public void Recording_merges_identical_frames_and_replays_the_same_device_state()
    {
        var input = new VirtualInput();
        var recorder = new InputRecorder(["Horizontal"], ["Jump", "ButtonZoom"]);
        // A third has no exact decimal form, so the exact comparison after replay shows that the
        // written number reads back as the same float.
        float[] axis = [0, 0, 0.25f, 0.25f, 1f / 3f, 1f / 3f, 1f / 3f, -1f, 0, 0];
        bool[] jump = [false, false, false, true, true, true, false, false, false, true];
        for (int f = 0; f < axis.Length; f++)
        {
            input.SetAxis("Horizontal", axis[f]);
            input.SetButton("Jump", jump[f]);
            recorder.Capture(input);
        }
        // A new run starts when either the axis or the button changes: frames 0-1, 2, 3, 4-5, 6,
        // 7, 8 and 9 make 8 runs.
        Assert.Equal(8, recorder.Script.Runs.Count);

        var text = recorder.Script.Write();
        var replay = InputScript.Parse(text, "rec");
        var player = new InputScriptPlayer(replay);
        var target = new VirtualInput();
        for (int f = 0; f < axis.Length; f++)
        {
            // Apply returns true while it still has a frame to give, so the extra call after the
            // loop is the first to return false.
            Assert.True(player.Apply(target));
            Assert.Equal(axis[f], target.GetRawAxis("Horizontal"));
            Assert.Equal(jump[f], target.IsRawHeld("Jump"));
        }
        // past the end everything the script held is let go
        Assert.False(player.Apply(target));
        Assert.False(target.IsRawHeld("Jump"));
        Assert.True(player.Finished);
    }

    /// <summary>
    /// Blank lines count towards the line number, as the third case shows, and a name's kind is
    /// remembered from earlier lines, as in the cases with two runs.
    /// </summary>
    [Theory]
    [InlineData("x Horizontal=1", "t:1: a line starts with a frame count of 1 or more, not 'x'")]
    [InlineData("0 Jump", "t:1: a line starts with a frame count of 1 or more, not '0'")]
    [InlineData("\n\n5 Horizontal=2", "t:3: the axis value of 'Horizontal' is a number from -1 to 1, not '2'")]
    [InlineData("5 Horizontal=NaN", "t:1: the axis value of 'Horizontal' is a number from -1 to 1, not 'NaN'")]
    [InlineData("5 Horizontal=", "t:1: the axis value of 'Horizontal' is a number from -1 to 1, not ''")]
    [InlineData("5 =1", "t:1: an axis or button needs a name")]
    [InlineData("5 Jump Jump", "t:1: the button 'Jump' is given twice")]
    [InlineData("5 Jump\n5 Jump=1", "t:2: 'Jump' is used both as a button and as an axis")]
    [InlineData("5 Horizontal=1\n5 Horizontal", "t:2: 'Horizontal' is used both as an axis and as a button")]
    [InlineData("5 Ju$mp", "t:1: 'Ju$mp' is not a valid axis or button name (letters, digits, _ - . :)")]
    [InlineData("5 -Jump", "t:1: '-Jump' is not a valid axis or button name (it must start with a letter)")]
    public void Mistakes_name_the_file_and_line(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "t"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/run.txt"));
        Assert.StartsWith("/nonexistent/run.txt: cannot read the input file", e.Message);
    }

    private static void AssertSameFrames(InputScript a, InputScript b)
    {
        Assert.Equal(a.FrameCount, b.FrameCount);
        // The union makes a name that only one script knows count as a difference wherever it is
        // used.
        var axes = a.Axes.Union(b.Axes).ToList();
        var buttons = a.Buttons.Union(b.Buttons).ToList();
        // Two frames past the end are compared as well, where both scripts must read as released.
        for (int f = 0; f < a.FrameCount + 2; f++)
        {
            foreach (var ax in axes) Assert.Equal(a.AxisAt(f, ax), b.AxisAt(f, ax));
            foreach (var bt in buttons) Assert.Equal(a.HeldAt(f, bt), b.HeldAt(f, bt));
        }
    }
}
