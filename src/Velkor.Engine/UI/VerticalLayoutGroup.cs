namespace Velkor.Engine.UI;

public readonly record struct Padding(float Left, float Right, float Top, float Bottom);

/// <summary>
/// Stacks the active child rectangles from the top down. With <see cref="ControlChildHeight"/> every row is as high as
/// its content needs at the row's width: a label on the row's object measures its wrapped text, a nested group its
/// rows; other rows keep their height. With <see cref="FitHeightToContent"/> the group's own height follows its rows.
/// Arranged by every layout rebuild (each frame, and at once through <see cref="UISystem.RebuildLayout"/>).
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class VerticalLayoutGroup : Behaviour
{
    public Padding Padding { get; set; }

    public float Spacing { get; set; }

    public bool ControlChildWidth { get; set; } = true;

    public bool ControlChildHeight { get; set; } = true;

    public bool FitHeightToContent { get; set; }

    /// <summary>The height the rows need when the group is <paramref name="width"/> pixels wide.</summary>
    public float GetPreferredHeight(float width)
    {
        float inner = width - Padding.Left - Padding.Right;
        float height = Padding.Top + Padding.Bottom;
        int rows = 0;
        // Indexed: a foreach over the read-only list would box its enumerator in every frame's layout.
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (Row(children[i]) is { } row)
            {
                height += RowHeight(row, ControlChildWidth ? inner : row.Size.X);
                rows++;
            }
        }

        return height + Spacing * Math.Max(0, rows - 1);
    }

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);

    protected internal override void OnDisable() => UISystem.Of(World).Unregister(this);

    internal void Arrange()
    {
        var own = GetComponent<RectTransform>()!;
        float width = own.Size.X;
        if (FitHeightToContent)
        {
            float span = (own.ParentRect?.LocalRect.Height ?? UISystem.Of(World).ScreenSize.Y) * (own.AnchorMax.Y - own.AnchorMin.Y);
            own.SizeDelta = own.SizeDelta with { Y = GetPreferredHeight(width) - span };
        }

        float inner = width - Padding.Left - Padding.Right;
        float top = Padding.Top;
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (Row(children[i]) is not { } row)
            {
                continue;
            }

            float rowWidth = ControlChildWidth ? inner : row.Size.X;
            float rowHeight = RowHeight(row, rowWidth);
            row.PlaceFromTopLeft(Padding.Left, top, rowWidth, rowHeight);
            top += rowHeight + Spacing;
        }
    }

    private float RowHeight(RectTransform row, float width)
    {
        if (!ControlChildHeight)
        {
            return row.Size.Y;
        }

        if (row.GetComponent<VerticalLayoutGroup>() is { Enabled: true } group)
        {
            return group.GetPreferredHeight(width);
        }

        return row.GetComponent<Label>() is { Enabled: true } label ? label.GetPreferredHeight(width) : row.Size.Y;
    }

    private static RectTransform? Row(SceneObject child) =>
        child.ActiveSelf && !child.IsDestroyed ? child.GetComponent<RectTransform>() : null;
}
