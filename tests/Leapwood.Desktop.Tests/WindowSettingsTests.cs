namespace Leapwood.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lw-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        Assert.Equal(new WindowSettings { Fullscreen = true }, WindowSettings.Load(_dir));
    }
}
