using Leapwood.Platform;

namespace Leapwood.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(1280, 720, 0f, 0f, 1f, 1f)]
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(2160, 1080, 0.0555556f, 0f, 0.8888889f, 1f)]
    [InlineData(720, 1280, 0f, 0.3417969f, 1f, 0.3164063f)]
    public void Viewport_keeps_the_picture_at_16_by_9(int w, int h, float x, float y, float vw, float vh)
    {
        var v = Letterbox.ViewportFor(w, h);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(vw, v.Width, 4);
        Assert.Equal(vh, v.Height, 4);
    }

    [Theory]
    // window, then the picture rectangle inside the letterboxed viewport
    [InlineData(1280, 720, 0, 0, 1280, 720)]       // exact double
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]     // exact triple
    [InlineData(1366, 768, 43, 24, 1280, 720)]     // whole factor 2 with a small frame around it
    [InlineData(1440, 900, 80, 90, 1280, 720)]     // 16:10: bars above and below, whole factor 2
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]   // ultra-wide: pillarbox, factor 3
    [InlineData(1600, 900, 0, 0, 1600, 900)]       // factor 2 would leave a fifth black: 2.5 instead
    [InlineData(1024, 768, 0, 96, 1024, 576)]      // bars above and below, factor 1.6
    [InlineData(480, 270, 0, 0, 480, 270)]         // smaller than the picture: shrink to fit
    [InlineData(500, 400, 0, 59, 500, 281)]        // small and narrow: shrink, bars above and below
    public void Picture_is_scaled_by_whole_factors_where_they_fill_the_window(int w, int h, int x, int y, int pw, int ph)
    {
        var rect = Letterbox.PictureRect(Letterbox.ViewportFor(w, h), w, h);
        Assert.Equal(new PixelRect(x, y, pw, ph), rect);
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.Right <= w && rect.Bottom <= h);
    }

    [Fact]
    public void A_full_viewport_on_a_narrow_window_still_keeps_16_by_9()
    {
        // a scene without the letterbox behaviour: the picture must not stretch
        var rect = Letterbox.PictureRect(ViewRect.Full, 1024, 768);
        Assert.Equal(new PixelRect(0, 96, 1024, 576), rect);
    }

    [Fact]
    public void Viewport_y_counts_from_the_bottom()
    {
        // the lower half of the window
        var px = Letterbox.ToPixels(new ViewRect(0f, 0f, 1f, 0.5f), 800, 600);
        Assert.Equal(new PixelRect(0, 300, 800, 300), px);
    }

    [Fact]
    public void Only_a_letterbox_of_the_old_size_follows_a_resize()
    {
        Assert.True(Letterbox.IsLetterboxOf(Letterbox.ViewportFor(1024, 768), 1024, 768));
        Assert.False(Letterbox.IsLetterboxOf(Letterbox.ViewportFor(1024, 768), 1280, 720));
        Assert.False(Letterbox.IsLetterboxOf(new ViewRect(0.5f, 0f, 0.5f, 1f), 1280, 720));
    }
}

public class UiMappingTests
{
    [Theory]
    // window size: the engine lays the UI out over the letterboxed viewport, the picture is scaled by a whole factor inside it
    [InlineData(1366, 768)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(500, 400)]
    public void Widgets_land_on_the_picture_and_pointers_come_back_to_the_same_place(int w, int h)
    {
        var viewport = Letterbox.ViewportFor(w, h);
        var layout = viewport.ToPixels(new System.Numerics.Vector2(w, h));
        var picture = Letterbox.PictureRect(viewport, w, h);
        var map = new UiMapping(layout, picture);

        // the layout's corners land on the picture's corners
        var tl = map.ToScreen(new System.Numerics.Vector2(layout.X, layout.Y));
        var br = map.ToScreen(new System.Numerics.Vector2(layout.Right, layout.YMax));
        Assert.Equal(picture.X, tl.X, 0.6f);
        Assert.Equal(picture.Y, tl.Y, 0.6f);
        Assert.Equal(picture.Right, br.X, 0.6f);
        Assert.Equal(picture.Bottom, br.Y, 0.6f);

        // a click on a drawn widget hit-tests where the engine laid it out
        var widget = new RectF(layout.X + layout.Width * 0.8f, layout.Y + layout.Height * 0.1f, 40, 30);
        var drawn = map.ToScreen(widget);
        var back = map.ToLayout(drawn.Center);
        Assert.True(widget.Contains(back), $"{back} is not in {widget}");
    }
}
