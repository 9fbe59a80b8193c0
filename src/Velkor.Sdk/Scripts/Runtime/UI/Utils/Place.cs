using System.Numerics;
using Velkor.Engine.UI;

namespace Velkor.Scripts.UI.Utils;

/// <summary>The rectangles the UI is laid out with, each a new <see cref="RectTransform"/> for a <see cref="UiNode"/>.</summary>
public static class Place
{
    /// <summary>Fills the parent, less <paramref name="inset"/> on each side (x on the left and right, y at top and bottom).</summary>
    public static RectTransform Fill(Vector2 inset = default) =>
        new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = -2f * inset };

    /// <summary>A rectangle whose top-left corner sits <paramref name="left"/>, <paramref name="top"/> from its parent's.</summary>
    public static RectTransform FromTopLeft(float left, float top, float width, float height) =>
        At(new Vector2(0f, 1f), new Vector2(left, -top), new Vector2(width, height));

    /// <summary>A rectangle pinned at <paramref name="anchor"/> (0..1 of the parent, y up), by default with its own pivot there too.</summary>
    public static RectTransform At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Span(anchor, anchor, position, size, pivot ?? anchor);

    /// <summary>A rectangle spanning the parent from <paramref name="anchorMin"/> to <paramref name="anchorMax"/>.</summary>
    public static RectTransform Span(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2 pivot) =>
        new() { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = position, SizeDelta = size };
}
