/*
 * Turns marked-up text into a flat list of runs, each with one bold flag and an optional colour.
 * Parse walks the string once, keeping a bold depth and a stack of colours; TryReadTag recognises
 * a tag at an opening bracket and TryReadColor resolves its colour value. Text gathered so far is
 * emitted in the old style before a tag changes it. StripTags joins the runs Parse gives, so both
 * agree on what counts as markup.
 */
using System.Text;

namespace Velkor.Engine.UI;

/// <summary>A stretch of text in one style: bold or not, with its own colour or the label's.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color);

/// <summary>
/// The markup labels and the console understand: &lt;b&gt;…&lt;/b&gt; and &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;
/// or &lt;color=name&gt; (the HTML colour names such as red, cyan, grey or orange)…&lt;/color&gt;, nested freely. Anything else that looks like a tag, and a colour tag with a malformed value, stays as literal text;
/// a closing tag without its opening tag is dropped.
/// </summary>
public static class RichText
{
    private const string ColorOpen = "<color=";

    /// <summary>
    /// Case is ignored when matching. The comparer must also support lookup by character span,
    /// which TryReadColor needs; the ordinal string comparers do.
    /// </summary>
    private static readonly Dictionary<string, Color> ColorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    /// <summary>
    /// Runs come back in text order and none is empty, so markup made only of tags gives an empty
    /// list. A tag left open applies to the end of the text.
    /// </summary>
    public static IReadOnlyList<TextRun> Parse(string markup)
    {
        ArgumentNullException.ThrowIfNull(markup);
        var runs = new List<TextRun>();
        var text = new StringBuilder();
        var colors = new Stack<Color>();
        // A depth, not a flag: after two opening tags and one closing tag the text is still bold.
        int boldDepth = 0;

        // Emits the gathered text in the style in force now, so it must run before boldDepth or
        // colors changes.
        void Flush()
        {
            if (text.Length == 0)
            {
                return;
            }

            var run = new TextRun(text.ToString(), boldDepth > 0, colors.Count > 0 ? colors.Peek() : null);
            text.Clear();
            // Joins neighbours of equal style: "a", an empty bold pair, then "b" gives the single
            // run "ab".
            if (runs.Count > 0 && runs[^1].Bold == run.Bold && runs[^1].Color == run.Color)
            {
                runs[^1] = run with { Text = runs[^1].Text + run.Text };
            }
            else
            {
                runs.Add(run);
            }
        }

        int i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<' && TryReadTag(markup, i, out var tag, out var length))
            {
                Flush();
                switch (tag)
                {
                    case { Kind: TagKind.BoldOpen }: boldDepth++; break;
                    // Held at 0, so a stray closing tag cannot cancel a later opening one.
                    case { Kind: TagKind.BoldClose }: boldDepth = Math.Max(0, boldDepth - 1); break;
                    case { Kind: TagKind.ColorOpen }: colors.Push(tag.Color); break;
                    case { Kind: TagKind.ColorClose }: colors.TryPop(out _); break;
                }

                i += length;
                continue;
            }

            // A bracket that starts no known tag is kept as one character and scanning resumes
            // right after it, so a real tag directly behind it is still found.
            text.Append(markup[i]);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string StripTags(string markup)
    {
        var runs = Parse(markup);
        return runs.Count == 1 ? runs[0].Text : string.Concat(runs.Select(run => run.Text));
    }

    /// <summary>
    /// The candidate runs from start to the next closing bracket, both included. The length is set
    /// even when the result is false, so it counts only on true.
    /// </summary>
    private static bool TryReadTag(string markup, int start, out Tag tag, out int length)
    {
        tag = default;
        length = 0;
        int end = markup.IndexOf('>', start);
        if (end < 0)
        {
            return false;
        }

        var body = markup.AsSpan(start, end - start + 1);
        length = body.Length;
        if (body.Equals("<b>", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.BoldOpen, default);
        }
        else if (body.Equals("</b>", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.BoldClose, default);
        }
        else if (body.Equals("</color>", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.ColorClose, default);
        }
        else if (body.StartsWith(ColorOpen, StringComparison.OrdinalIgnoreCase) && TryReadColor(body[ColorOpen.Length..^1], out var color))
        {
            tag = new Tag(TagKind.ColorOpen, color);
        }
        else
        {
            return false;
        }

        return true;
    }

    /// <summary>
    /// The value is matched as written, without trimming, so a name with a space before it is not
    /// found.
    /// </summary>
    private static bool TryReadColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.StartsWith("#"))
        {
            return Color.TryParseHex(value, out color);
        }

        return ColorNames.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
    }

    /// <summary>
    /// Takes one byte per channel and scales it to 0..1: 0xFFA500 gives 1, 165/255 (about 0.647)
    /// and 0.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private enum TagKind
    {
        BoldOpen,
        BoldClose,
        ColorOpen,
        ColorClose,
    }

    private readonly record struct Tag(TagKind Kind, Color Color);
}
