/*
 * Checks what WindowSettings loads from a data folder and how WindowControl turns a size in pixels
 * into a whole picture scale. The settings tests write the file through Save or by hand at PathIn,
 * then compare the whole loaded value with the expected one. The scale tests only pass in sizes
 * and touch no files.
 */
namespace Leapwood.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lw-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every test creates the folder, and Directory.Delete throws when it is missing.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void First_start_is_1280_by_720_in_a_window()
    {
        Assert.Equal(new WindowSettings { Width = 1280, Height = 720, Fullscreen = false }, WindowSettings.Load(_dir));
    }

    [Fact]
    public void Size_and_mode_come_back_after_a_save()
    {
        var s = new WindowSettings { Width = 1600, Height = 900, Fullscreen = true };
        // Nothing has created the folder yet, so Save has to.
        Assert.True(s.Save(_dir));
        Assert.Equal(s, WindowSettings.Load(_dir));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\0\0\0garbage")]
    [InlineData("width=wide\nheight=-3\nfullscreen=maybe")]
    [InlineData("width 1600\nheight: 900")]
    public void A_damaged_file_gives_the_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(WindowSettings.PathIn(_dir), content);
        Assert.Equal(new WindowSettings(), WindowSettings.Load(_dir));
    }

    [Fact]
    public void Impossible_sizes_fall_back_to_the_default_size()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(WindowSettings.PathIn(_dir), "width=5\nheight=100000\nfullscreen=true\n");
        // Only the sizes are replaced: the valid fullscreen=true from the same file is kept.
        Assert.Equal(new WindowSettings { Fullscreen = true }, WindowSettings.Load(_dir));
    }

    [Theory]
    [InlineData(1280, 720, 1)]   // a 2x window would not leave room for the title bar
    [InlineData(1366, 768, 2)]
    [InlineData(1920, 1080, 2)]
    [InlineData(2560, 1440, 3)]
    [InlineData(3840, 2160, 5)]
    [InlineData(800, 600, 1)]    // at least 1, even on a monitor smaller than the picture's room
    public void The_settings_page_offers_the_whole_scales_that_fit_on_the_monitor(int width, int height, int scale) =>
        Assert.Equal(scale, WindowControl.FittingScale(width, height));

    /// <summary>
    /// The rows fit a picture of 640 by 360: 1920 by 700 has width for 3 but height for only 1 (700
    /// / 360), and the smaller counts.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2)]
    [InlineData(1500, 800, 2)]  // dragged by hand between 2x and 3x
    [InlineData(1920, 700, 1)]  // wide but short: the height decides
    [InlineData(320, 180, 1)]   // below 1x still counts as 1x
    public void A_window_holds_the_largest_whole_scale_that_fits_in_it(int width, int height, int scale) =>
        Assert.Equal(scale, WindowControl.ScaleOf(width, height));
}
