namespace Velkor.Engine.UI;

/// <summary>Text metrics of the font the UI is drawn with; the desktop backend measures with the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance width in pixels of <paramref name="text"/> on one line.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>The distance in pixels from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Deterministic metrics for headless runs and tests: every character is half the font size wide (bold ones a tenth
/// wider) and lines are 1.2 font sizes apart.
/// </summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public const float Advance = 0.5f;
    public const float BoldAdvance = 0.55f;
    public const float LineSpacing = 1.2f;

    public static MonospaceTextMeasurer Instance { get; } = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? BoldAdvance : Advance);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
