/*
 * Checks that markup is split into runs of text with one style each, and that colours are written
 * as hex. Runs are compared by value and in order, so a wrongly split or merged run fails as well.
 */
using Velkor.Engine.UI;

namespace Velkor.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color White = new(1, 1, 1);

    /// <summary>
    /// A null colour means that no colour tag applies. Bold and colour close independently, so "c"
    /// loses bold but stays white. An unknown tag, a five-digit hex value or an unknown colour name
    /// stays as text, yet a closing b or color tag with nothing open is dropped. Hex 80 is 128,
    /// hence 128 / 255.
    /// </summary>
    public static TheoryData<string, TextRun[]> Labels => new()
    {
        { "<b><color=#FFFFFF>Player</color></b>: Hi there", [new("Player", true, White), new(": Hi there", false, null)] },
        { "<color=#FF8000FF>Ava</color>: Hello", [new("Ava", false, new Color(1, 128 / 255f, 0)), new(": Hello", false, null)] },
        { "<color=#00FF0080>half</color>", [new("half", false, new Color(0, 1, 0, 128 / 255f))] },
        { "<b>a<color=#FFFFFF>b</b>c</color>d", [new("a", true, null), new("b", true, White), new("c", false, White), new("d", false, null)] },
        { "<color=red>No</color> <color=Grey>yes</color>", [new("No", false, new Color(1, 0, 0)), new(" ", false, null), new("yes", false, new Color(128 / 255f, 128 / 255f, 128 / 255f))] },
        { "<i>x</i> <color=#12345>y</color> <color=reddish>z</color>", [new("<i>x</i> <color=#12345>y <color=reddish>z", false, null)] },
        { "1 < 2 and </b>stray", [new("1 < 2 and stray", false, null)] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Parses_bold_and_colour_tags_and_leaves_anything_else_as_text(string markup, TextRun[] expected)
    {
        Assert.Equal(expected, RichText.Parse(markup));
    }

    /// <summary>
    /// Channels are clamped to 0..1 and then rounded: 0.5 gives 127.5 and so 80, 0.2 gives 51 and
    /// so 33, 1.2 becomes FF and -0.1 becomes 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000", "FF8000FF")]
    [InlineData(1.2f, -0.1f, 0.2f, 0f, "FF0033", "FF003300")]
    public void Colours_format_as_uppercase_hex(float r, float g, float b, float a, string rgb, string rgba)
    {
        var color = new Color(r, g, b, a);
        Assert.Equal((rgb, rgba), (color.ToHexRgb(), color.ToHexRgba()));
    }
}
