/*
 * Checks how parsed rich text is broken into lines and where the lines land inside a label. A
 * monospace measurer makes each width a plain multiple of the character count, so expected
 * positions can be worked out by hand. The layout tests call TextLayout directly, while the last
 * one goes through a Label in a scene.
 */
using System.Numerics;
using Velkor.Engine.UI;

namespace Velkor.Engine.Tests.UI;

public class TextLayoutTests
{
    // Font size 10 with the default metrics: 5 px per character (5.5 bold), 12 px per line.
    private static string[] Lines(string markup, float width, bool wrap = true) =>
        TextLayout.Layout(RichText.Parse(markup), width, wrap, 10f, MonospaceTextMeasurer.Instance)
            .Select(line => string.Concat(line.Runs.Select(run => run.Text)))
            .ToArray();

    /// <summary>
    /// "hello world" is 55 px and still fits a width of exactly 55. Spaces at a wrap are dropped,
    /// even several in a row. A word too long for a line is cut at 25 / 5 = 5 characters. "bold
    /// words" would take 50 px in plain text, but with bold it is 22 + 5 + 25 = 52 and wraps.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 60f, new[] { "hello world", "foo" })]
    [InlineData("hello world foo", 55f, new[] { "hello world", "foo" })]
    [InlineData("hello   world", 40f, new[] { "hello", "world" })]
    [InlineData("abcdefghijklm", 25f, new[] { "abcde", "fghij", "klm" })]
    [InlineData("one\n\ntwo", 500f, new[] { "one", "", "two" })]
    [InlineData("<b>bold</b> words", 50f, new[] { "bold", "words" })]
    public void Wraps_at_spaces_breaks_long_words_and_keeps_line_breaks(string markup, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(markup, width));
    }

    [Fact]
    public void Without_wrapping_only_line_breaks_end_a_line()
    {
        // Only four characters fit in 20 px, so the uncut first line shows that the width is
        // ignored.
        Assert.Equal(["a long line of text", "next"], Lines("a long line of text\nnext", 20f, wrap: false));
    }

    [Fact]
    public void Styled_runs_keep_their_style_and_position_across_a_wrap()
    {
        var lines = TextLayout.Layout(RichText.Parse("<b><color=#FF0000>Ava</color></b>: one two"), 45f, true, 10f,
            MonospaceTextMeasurer.Instance);

        Assert.Equal(2, lines.Count);
        // The last two numbers are left edge and width. "Ava" takes 3 x 5.5 = 16.5 and ": one" 25
        // more, 41.5 in all; " two" would pass 45, so it wraps and starts again at 0.
        Assert.Equal(new PlacedRun("Ava", true, Color.Red, 0f, 16.5f), lines[0].Runs[0]);
        Assert.Equal(new PlacedRun(": one", false, null, 16.5f, 25f), lines[0].Runs[1]);
        Assert.Equal(new PlacedRun("two", false, null, 0f, 15f), lines[1].Runs.Single());
        Assert.Equal(12f, lines[1].Top);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 100f, 300f)]
    [InlineData(TextAlignment.Center, 145f, 262f)]
    [InlineData(TextAlignment.BottomRight, 190f, 224f)]
    public void Label_places_its_lines_by_alignment(TextAlignment alignment, float x, float top)
    {
        var scene = new UiScene();
        var label = scene.Box("label", 100, 200, 100, 100).AddComponent<Label>();
        label.FontSize = 10f;
        label.Alignment = alignment;
        label.Text = "ab\ncd";

        // The origin is a line's top-left corner. Each line is 10 px wide and the two are 24 px
        // high together, so centring gives x = 150 - 5 and top = 250 + 12, and bottom right gives
        // 200 - 10 and 200 + 24.
        var origin = label.LineOrigin(label.Lines[0]);

        Assert.Equal(new Vector2(x, top), origin);
        // Screen y grows upwards, so the next line lies 12 px lower in value.
        Assert.Equal(origin.Y - 12f, label.LineOrigin(label.Lines[1]).Y);
    }
}
