namespace Velkor.Engine.UI;

/// <summary>
/// Fits its rectangle around the text of <see cref="Label"/> (a child that fills it less <see cref="Padding"/>): as wide
/// as the text's longest line, at most <see cref="MaxWidth"/> with the padding, and as high as the wrapped lines. Its
/// image shows only while the label has text. Fitted after every frame's steps, so the text set in a frame is drawn
/// on a backdrop of its own size.
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class TextBackdrop : Behaviour
{
    public Label? Label { get; set; }

    public Padding Padding { get; set; }

    public float MaxWidth { get; set; } = 720f;

    /// <summary>Fits the rectangle now (also run after every frame).</summary>
    public void Fit()
    {
        if (!Label.IsAlive())
        {
            return;
        }

        bool hasText = Label.ShownText.Length > 0;
        if (GetComponent<Image>() is { } image)
        {
            image.Enabled = hasText;
        }

        float horizontal = Padding.Left + Padding.Right;
        float textWidth = MathF.Min(MathF.Ceiling(Label.PreferredWidth), MathF.Max(0f, MaxWidth - horizontal));
        float textHeight = hasText ? Label.GetPreferredHeight(textWidth) : 0f;
        var rect = GetComponent<RectTransform>()!;
        rect.SizeDelta = new System.Numerics.Vector2(textWidth + horizontal, textHeight + Padding.Top + Padding.Bottom);

        var text = Label.RectTransform;
        text.AnchorMin = System.Numerics.Vector2.Zero;
        text.AnchorMax = System.Numerics.Vector2.One;
        text.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        text.SizeDelta = new System.Numerics.Vector2(-horizontal, -(Padding.Top + Padding.Bottom));
        text.AnchoredPosition = new System.Numerics.Vector2((Padding.Left - Padding.Right) / 2f, (Padding.Bottom - Padding.Top) / 2f);
    }

    protected internal override void OnLateUpdate() => Fit();
}
