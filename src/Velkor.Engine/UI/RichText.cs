using System.Text;

namespace Velkor.Engine.UI;

/// <summary>A stretch of text in one style: bold or not, with its own colour or the label's.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color);

/// <summary>
/// The markup labels understand: &lt;b&gt;…&lt;/b&gt; and &lt;color=#RRGGBB&gt; or &lt;color=#RRGGBBAA&gt;…&lt;/color&gt;,
/// nested freely. Anything else that looks like a tag, and a colour tag with a malformed value, stays as literal text;
/// a closing tag without its opening tag is dropped.
/// </summary>
public static class RichText
{
    private const string ColorOpen = "<color=";

    public static IReadOnlyList<TextRun> Parse(string markup)
    {
        ArgumentNullException.ThrowIfNull(markup);
        var runs = new List<TextRun>();
        var text = new StringBuilder();
        var colors = new Stack<Color>();
        int boldDepth = 0;

        void Flush()
        {
            if (text.Length == 0)
            {
                return;
            }

            var run = new TextRun(text.ToString(), boldDepth > 0, colors.Count > 0 ? colors.Peek() : null);
            text.Clear();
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
                    case { Kind: TagKind.BoldClose }: boldDepth = Math.Max(0, boldDepth - 1); break;
                    case { Kind: TagKind.ColorOpen }: colors.Push(tag.Color); break;
                    case { Kind: TagKind.ColorClose }: colors.TryPop(out _); break;
                }

                i += length;
                continue;
            }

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
        else if (body.StartsWith(ColorOpen, StringComparison.OrdinalIgnoreCase) &&
                 body[ColorOpen.Length] == '#' &&
                 Color.TryParseHex(body[ColorOpen.Length..^1], out var color))
        {
            tag = new Tag(TagKind.ColorOpen, color);
        }
        else
        {
            return false;
        }

        return true;
    }

    private enum TagKind
    {
        BoldOpen,
        BoldClose,
        ColorOpen,
        ColorClose,
    }

    private readonly record struct Tag(TagKind Kind, Color Color);
}
