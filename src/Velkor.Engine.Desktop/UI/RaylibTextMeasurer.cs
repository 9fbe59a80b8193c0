using Velkor.Engine.UI;

namespace Velkor.Engine.Desktop.UI;

/// <summary>Text metrics of the fonts the window draws the UI with.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    public const float LineSpacing = 1.2f;

    private readonly FontSet _fonts;

    internal RaylibTextMeasurer(FontSet fonts) => _fonts = fonts;

    /// <summary>True when a TrueType face is in use; false with the built-in fallback font.</summary>
    public bool UsesTrueTypeFont => _fonts.IsTrueType;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => _fonts.Face(bold).MeasureWidth(text, fontSize);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
