/*
 * Checks how TextLayout.Measure breaks and sizes text, and how FindTextOverflows reports labels
 * larger than their rectangle. The first tests call the layout directly with an
 * ApproximateTextMeasurer; the others build a one-label scene, where the measurer can be replaced
 * through Ui.TextMeasurer. The expected results depend on character widths, so a change to the
 * headless measurer moves them.
 */
namespace CityBus.Engine.Tests.UI;

using System.Numerics;
using CityBus.Engine.UI;

/// <summary>Line breaking and the check for texts that would be clipped by their rectangle.</summary>
public class TextFitTests
{
    // At font size 10 the headless measurer makes every character 5.5 pixels wide.
    const float Font = 10f;
    const float Char = 5.5f;

    /// <summary>
    /// A line that fills the width exactly still fits: "aaa bbb" is 7 characters, or 38.5 pixels.
    /// The spaces at a break belong to neither line, a word longer than the width stays whole, and
    /// an empty line between two breaks is kept.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 7, true, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 6, true, "aaa|bbb|ccc")]
    [InlineData("aaa   bbb", 5, true, "aaa|bbb")]
    [InlineData("averyverylongword fits", 10, true, "averyverylongword|fits")]
    [InlineData("one\ntwo three", 20, true, "one|two three")]
    [InlineData("line\r\n\r\nafter", 20, true, "line||after")]
    [InlineData("aaa bbb ccc", 3, false, "aaa bbb ccc")]
    [InlineData("", 3, true, "")]
    public void Text_breaks_at_spaces_when_wrapping_and_always_at_line_breaks(string text, int widthInChars, bool wrap, string expected)
    {
        var lines = new List<TextLine>();

        var size = TextLayout.Measure(text, Font, false, widthInChars * Char, wrap, new ApproximateTextMeasurer(), lines);

        // Lines are ranges into the source text, so cutting them out again also proves their Start
        // and Length.
        Assert.Equal(expected, string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length))));
        Assert.Equal(lines.Count, size.LineCount);
        // Max throws on an empty list, so a result without lines is compared with 0.
        Assert.Equal(lines.Count == 0 ? 0f : lines.Max(l => l.Width), size.Width);
    }

    [Fact]
    public void A_block_is_one_font_size_high_plus_a_line_advance_for_each_further_line()
    {
        var size = TextLayout.Measure("aaa|bbb|ccc".Replace('|', '\n'), Font, false, 100, true, new ApproximateTextMeasurer());

        Assert.Equal(3, size.LineCount);
        // 10 for the first line and 12 for each of the two others make 34.
        Assert.Equal(10f + 2 * 12f, size.Height, 4);
    }

    static UiScene Label(string content, bool wrap, float width, float height)
    {
        return new UiScene(c =>
        {
            var canvas = Build.Canvas(c);
            // A width of 300 holds 13 characters of 22 pixels, and a height of 80 holds one line
            // of 40 but not two.
            var text = Build.Rect(canvas, "Label", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 80)).AddComponent<Text>();
            text.Content = content;
            text.FontSize = 40; // 22 reference pixels a character
            text.Wrap = wrap;
        }, width, height);
    }

    /// <summary>
    /// Wrapped, the 20 characters of "CONTINUE PLAYING NOW" become "CONTINUE" and "PLAYING NOW",
    /// which fit the width but not the height. Unwrapped they need 440 pixels. The single long word
    /// needs 440 as well and has no space to break at.
    /// </summary>
    [Theory]
    [InlineData("PLAY", true, null)]
    [InlineData("CONTINUE", false, null)]
    [InlineData("CONTINUE PLAYING NOW", true, "too tall")]
    [InlineData("CONTINUE PLAYING NOW", false, "too wide")]
    [InlineData("SUPERCALIFRAGILISTIC", true, "too wide")]
    [InlineData("SUPERCALIFRAGILISTIC\nA\nB", true, "too wide and too tall")]
    public void Texts_that_do_not_fit_are_listed_the_same_at_720p_and_1080p(string content, bool wrap, string? problem)
    {
        foreach (var (w, h) in new[] { (1280f, 720f), (1920f, 1080f) })
        {
            using var scene = Label(content, wrap, w, h);

            var overflows = scene.Ui.FindTextOverflows();

            // A label with both problems must come as one entry, since SingleOrDefault throws on
            // two. No entry gives null, the expected value for texts that fit.
            Assert.Equal(problem, overflows.SingleOrDefault()?.Problem);
            if (problem != null)
                Assert.Contains("/Canvas/Label", overflows.Single().ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Texts_on_hidden_panels_are_not_checked()
    {
        using var scene = Label("CONTINUE PLAYING NOW", false, 1280, 720);
        scene.Get("Label").SetActive(false);

        Assert.Empty(scene.Ui.FindTextOverflows());
    }

    sealed class WideFont : TextMeasurer
    {
        /// <summary>
        /// One full font size per character makes "CONTINUE" 8 * 40 = 320 wide, over the label's
        /// 300; the default measurer gives 176.
        /// </summary>
        public override float MeasureWidth(ReadOnlySpan<char> text, float fontPixels, bool bold) => text.Length * fontPixels;
    }

    [Fact]
    public void The_hosts_measurer_decides_what_fits()
    {
        using var scene = Label("CONTINUE", false, 1920, 1080);
        Assert.Empty(scene.Ui.FindTextOverflows());

        scene.Ui.TextMeasurer = new WideFont();

        Assert.Equal("too wide", scene.Ui.FindTextOverflows().Single().Problem);
    }
}
