/*
 * Lays out styled runs as positioned lines. Layout feeds the runs in order to one LineBuilder,
 * which splits them into words, spaces and line breaks and carries the open line, its width and
 * the spaces not yet placed from run to run. Finish must come last, since it closes the line still
 * open. Widths come from the measurer, so the same text can break differently with another font.
 */
namespace Velkor.Engine.UI;

/// <summary>A piece of a laid-out line: text in one style, <see cref="X"/> pixels from the line's left edge.</summary>
public readonly record struct PlacedRun(string Text, bool Bold, Color? Color, float X, float Width);

/// <summary>One laid-out line; <see cref="Top"/> is its distance in pixels below the top of the text block.</summary>
public sealed record TextLine(float Top, float Width, IReadOnlyList<PlacedRun> Runs);

/// <summary>
/// Breaks styled runs into lines: at line breaks, and, when wrapping, at spaces before a word that would pass the
/// width (the spaces at a break are dropped); a word wider than a whole line is broken between characters.
/// </summary>
public static class TextLayout
{
    public static IReadOnlyList<TextLine> Layout(IReadOnlyList<TextRun> runs, float width, bool wrap, float fontSize,
        ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(measurer);
        // Without wrapping, or with a width of zero or less, the limit is infinite and only line
        // breaks in the text end a line.
        var builder = new LineBuilder(wrap && width > 0f ? width : float.PositiveInfinity, fontSize, measurer);
        foreach (var run in runs)
        {
            builder.Add(run);
        }

        return builder.Finish();
    }

    private sealed class LineBuilder(float maxWidth, float fontSize, ITextMeasurer measurer)
    {
        private readonly List<TextLine> _lines = [];
        private readonly List<PlacedRun> _line = [];
        private readonly float _lineHeight = measurer.LineHeight(fontSize);

        // Spaces seen since the last word: placed only when another word follows on the same line.
        private readonly List<TextRun> _pendingSpaces = [];
        /// <summary>
        /// Width of the open line so far, which is also where the next piece starts; pending spaces
        /// are not in it.
        /// </summary>
        private float _x;

        public void Add(TextRun run)
        {
            var text = run.Text.AsSpan();
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n')
                {
                    BreakLine();
                    i++;
                }
                else if (c == ' ')
                {
                    int end = i;
                    while (end < text.Length && text[end] == ' ')
                    {
                        end++;
                    }

                    // Spaces keep their run's style, because a bold space may measure differently
                    // from a plain one.
                    _pendingSpaces.Add(run with { Text = text[i..end].ToString() });
                    i = end;
                }
                else
                {
                    int end = i;
                    while (end < text.Length && text[end] != ' ' && text[end] != '\n')
                    {
                        end++;
                    }

                    AddWord(run, text[i..end]);
                    i = end;
                }
            }
        }

        /// <summary>
        /// Spaces at the very end of the text are placed and count in the line's width. Text ending
        /// in a line break gets no extra empty line, and empty text gives no lines.
        /// </summary>
        public List<TextLine> Finish()
        {
            if (_line.Count > 0 || _pendingSpaces.Count > 0)
            {
                PlacePendingSpaces();
                BreakLine();
            }

            return _lines;
        }

        /// <summary>
        /// At 10 pixels a character and a limit of 50, "ab cdef" needs 20 + 10 + 40 = 70, so "cdef"
        /// starts a new line. A word that fills the line exactly still fits.
        /// </summary>
        private void AddWord(TextRun style, ReadOnlySpan<char> word)
        {
            float spaces = 0f;
            foreach (var space in _pendingSpaces)
            {
                spaces += Measure(space.Text, space.Bold);
            }

            float wordWidth = Measure(word, style.Bold);
            if (_line.Count > 0 && _x + spaces + wordWidth > maxWidth)
            {
                _pendingSpaces.Clear();
                BreakLine();
            }
            else
            {
                PlacePendingSpaces();
            }

            // Splits a word too wide for the room left: with a limit of five characters, "abcdefg"
            // becomes "abcde" and "fg". Each pass either places at least one character or empties
            // the line, so the loop ends. A last single character is placed below even if it is
            // too wide.
            while (_x + Measure(word, style.Bold) > maxWidth && word.Length > 1)
            {
                int fit = FittingPrefix(word, style.Bold, maxWidth - _x);
                if (fit == 0)
                {
                    if (_line.Count == 0)
                    {
                        fit = 1; // not even one character fits: place one per line
                    }
                    else
                    {
                        // Reached when leading spaces have used up the room: they become a line of
                        // their own and the word is tried again on an empty one.
                        BreakLine();
                        continue;
                    }
                }

                Place(style, word[..fit]);
                BreakLine();
                word = word[fit..];
            }

            Place(style, word);
        }

        /// <summary>
        /// Measures the whole prefix each time instead of adding up single characters. Gives 0 when
        /// the first character does not fit, which includes negative room.
        /// </summary>
        private int FittingPrefix(ReadOnlySpan<char> word, bool bold, float room)
        {
            int fit = 0;
            while (fit < word.Length && Measure(word[..(fit + 1)], bold) <= room)
            {
                fit++;
            }

            return fit;
        }

        private void PlacePendingSpaces()
        {
            foreach (var space in _pendingSpaces)
            {
                Place(space, space.Text);
            }

            _pendingSpaces.Clear();
        }

        /// <summary>
        /// Extends the last placed run when the style is equal, so "ab cd" in one style ends up as
        /// one run although its words and space arrive separately. The run keeps its X and only its
        /// width grows.
        /// </summary>
        private void Place(TextRun style, ReadOnlySpan<char> text)
        {
            float width = Measure(text, style.Bold);
            if (_line.Count > 0 && _line[^1] is var last && last.Bold == style.Bold && last.Color == style.Color)
            {
                _line[^1] = last with { Text = last.Text + text.ToString(), Width = last.Width + width };
            }
            else
            {
                _line.Add(new PlacedRun(text.ToString(), style.Bold, style.Color, _x, width));
            }

            _x += width;
        }

        /// <summary>
        /// Also called for an empty line, which gets no runs but still takes up a line height: at a
        /// height of 24 the third line has Top 48. Clearing the pending spaces drops those before a
        /// line break.
        /// </summary>
        private void BreakLine()
        {
            _pendingSpaces.Clear();
            // The runs are copied because _line is cleared and reused for the next line.
            _lines.Add(new TextLine(_lines.Count * _lineHeight, _x, [.. _line]));
            _line.Clear();
            _x = 0f;
        }

        private float Measure(ReadOnlySpan<char> text, bool bold) => measurer.MeasureWidth(text, fontSize, bold);
    }
}
