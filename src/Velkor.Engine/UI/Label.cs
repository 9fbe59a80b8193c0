using System.Numerics;

namespace Velkor.Engine.UI;

public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// Text in a rectangle, with the bold and colour markup of <see cref="RichText"/> when <see cref="RichText"/> is on,
/// wrapped at the rectangle's width when <see cref="WordWrap"/> is on. The drawer reads <see cref="Lines"/> and places
/// each at <see cref="LineOrigin"/>; runs without their own colour use the label's <see cref="Graphic.DrawColor"/>.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private bool _richText = true;
    private IReadOnlyList<TextRun>? _runs;
    private LayoutKey _layoutKey;
    private IReadOnlyList<TextLine> _lines = [];

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value != _text)
            {
                _text = value;
                _runs = null;
            }
        }
    }

    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    public bool WordWrap { get; set; } = true;

    public bool RichText
    {
        get => _richText;
        set
        {
            if (value != _richText)
            {
                _richText = value;
                _runs = null;
            }
        }
    }

    /// <summary>The styled runs of the text (one plain run when rich text is off).</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= RichText ? UI.RichText.Parse(_text) :
        _text.Length == 0 ? [] : [new TextRun(_text, false, null)];

    /// <summary>The text as shown, without markup.</summary>
    public string ShownText => string.Concat(Runs.Select(run => run.Text));

    /// <summary>The lines at the current width.</summary>
    public IReadOnlyList<TextLine> Lines => LayoutAt(RectTransform.Size.X);

    /// <summary>The height the text needs when laid out <paramref name="width"/> pixels wide.</summary>
    public float GetPreferredHeight(float width) => LayoutAt(width).Count * Measurer.LineHeight(FontSize);

    /// <summary>The width the text needs without wrapping.</summary>
    public float PreferredWidth => LayoutLines(float.PositiveInfinity, wrap: false).Select(line => line.Width).DefaultIfEmpty(0f).Max();

    /// <summary>The screen point of <paramref name="line"/>'s top-left corner, after alignment in the rectangle.</summary>
    public Vector2 LineOrigin(TextLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var rect = ScreenRect;
        var scale = RectTransform.LocalScale;
        float blockHeight = Lines.Count * Measurer.LineHeight(FontSize) * scale.Y;
        float lineWidth = line.Width * scale.X;
        float x = Column switch
        {
            0 => rect.X,
            1 => rect.X + (rect.Width - lineWidth) / 2f,
            _ => rect.XMax - lineWidth,
        };
        float top = Row switch
        {
            0 => rect.YMax,
            1 => rect.YMax - (rect.Height - blockHeight) / 2f,
            _ => rect.Y + blockHeight,
        };
        return new Vector2(x, top - line.Top * scale.Y);
    }

    /// <summary>The colour a run is drawn in.</summary>
    public Color RunColor(PlacedRun run) =>
        run.Color is { } own ? own * Tint * new Color(1f, 1f, 1f, CanvasGroup.AlphaAt(SceneObject)) : DrawColor;

    private int Column => (int)Alignment % 3;

    private int Row => (int)Alignment / 3;

    private ITextMeasurer Measurer => UISystem.Of(World).TextMeasurer;

    private IReadOnlyList<TextLine> LayoutAt(float width)
    {
        var key = new LayoutKey(Runs, width, WordWrap, FontSize, Measurer);
        if (key != _layoutKey)
        {
            _lines = LayoutLines(width, WordWrap);
            _layoutKey = key;
        }

        return _lines;
    }

    private IReadOnlyList<TextLine> LayoutLines(float width, bool wrap) => TextLayout.Layout(Runs, width, wrap, FontSize, Measurer);

    private readonly record struct LayoutKey(IReadOnlyList<TextRun>? Runs, float Width, bool Wrap, float FontSize, ITextMeasurer? Measurer);
}
