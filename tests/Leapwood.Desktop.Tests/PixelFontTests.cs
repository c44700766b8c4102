/*
 * Checks the interface font from the game's content: which texts it covers, which glyph it picks
 * for a character in its context, and how the renderer turns a wanted height into a whole scale.
 */
using Leapwood.Desktop.Drawing;

using Leapwood.Host;

namespace Leapwood.Desktop.Tests;

public class PixelFontTests
{
    /// <summary>
    /// Loaded once for the class; without the font its tests fail with this message.
    /// </summary>
    private static readonly PixelFont Font = PixelFont.Load(GameSetup.ContentRoot(new Options()))
        ?? throw new InvalidOperationException("the game's content has no interface font");

    [Theory]
    [InlineData("00:12.34", true)]
    [InlineData("GO!", true)]
    [InlineData("x 12", true)]
    [InlineData("TOTAL TIME:  Complete all the levels.", true)] // lower case is drawn in capitals
    [InlineData("60 FPS", true)]
    [InlineData("100 %", true)] // the volumes of the settings page
    [InlineData("50#", false)]
    [InlineData("Café", false)]
    [InlineData("a_b", false)]
    public void Knows_which_texts_it_can_draw(string text, bool covered) => Assert.Equal(covered, Font.Covers(text));

    [Fact]
    public void Lower_case_uses_the_capitals_and_a_lone_x_before_a_number_is_the_times_sign()
    {
        Assert.Equal(Font.GlyphAt("A", 0), Font.GlyphAt("a", 0));
        var times = Font.GlyphAt("x 12", 0);
        Assert.NotEqual(Font.GlyphAt("X", 0), times);
        // inside a word it stays a letter
        Assert.Equal(Font.GlyphAt("X", 0), Font.GlyphAt("box 1", 2));
        // Widths add up exactly, so nothing extra may come between two letters.
        Assert.Equal(Font.Measure("AB"), Font.Measure("A") + Font.Measure("B"));
        Assert.True(Font.LineHeight >= 8);
    }

    /// <summary>
    /// The ratio is rounded to the nearest whole step and is at least 1: 29/20 = 1.45 gives 1,
    /// 31/20 = 1.55 gives 2. NaN also gives 1.
    /// </summary>
    [Theory]
    [InlineData(20f, 20, 1)]
    [InlineData(29f, 20, 1)]
    [InlineData(31f, 20, 2)]
    [InlineData(8f, 20, 1)]   // never below the font's own size
    [InlineData(65f, 20, 3)]
    [InlineData(float.NaN, 20, 1)]
    public void Text_scales_in_whole_steps(float pixels, int lineHeight, int steps) =>
        Assert.Equal(steps, Renderer.WholeSteps(pixels, lineHeight));
}
