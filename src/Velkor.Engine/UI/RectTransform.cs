using System.Numerics;

namespace Velkor.Engine.UI;

/// <summary>
/// The rectangle of a UI object, placed in its parent's rectangle: anchors (fractions of the parent's size), a pivot
/// (fraction of its own size), the pivot's offset from the anchors and a size beyond the anchors' span. The scale is
/// the object's <see cref="Transform.LocalScale"/> (x and y), applied about the pivot. A root canvas fills the screen;
/// an object without a UI parent is placed in the screen. Rectangles are computed from the parent chain on every read.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset in pixels from the point the anchors and pivot give in the parent.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size in pixels beyond the span of the anchors (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The object's transform scale (x and y); one place holds it for both 3D and UI.</summary>
    public Vector2 LocalScale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value, Transform.LocalScale.Z);
    }

    /// <summary>Width and height before scaling.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>The rectangle in its own unscaled space, the pivot at the origin.</summary>
    public UIRect LocalRect
    {
        get
        {
            if (IsScreenRoot)
            {
                var screen = ScreenSize;
                return new UIRect(-screen.X / 2f, -screen.Y / 2f, screen.X, screen.Y);
            }

            var parent = ParentLocalRect;
            var size = parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
            return new UIRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on the screen after layout and scaling (origin bottom-left, y up).</summary>
    public UIRect ScreenRect
    {
        get
        {
            var local = LocalRect;
            var a = LocalToScreen(local.Min);
            var b = LocalToScreen(local.Max);
            return UIRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Maps a point of this rectangle's own space (pivot at the origin) to the screen.</summary>
    public Vector2 LocalToScreen(Vector2 localPoint)
    {
        if (IsScreenRoot)
        {
            return localPoint + ScreenSize / 2f;
        }

        var inParent = PivotInParent + localPoint * LocalScale;
        return ParentRect is { } parent ? parent.LocalToScreen(inParent) : inParent;
    }

    /// <summary>
    /// Anchors this rectangle at its parent's top-left corner with its own top-left corner <paramref name="left"/>
    /// pixels right of and <paramref name="top"/> pixels below that corner, at the given size (for layout groups).
    /// </summary>
    public void PlaceFromTopLeft(float left, float top, float width, float height)
    {
        AnchorMin = new Vector2(0f, 1f);
        AnchorMax = new Vector2(0f, 1f);
        SizeDelta = new Vector2(width, height);
        AnchoredPosition = new Vector2(left + Pivot.X * width, -top - (1f - Pivot.Y) * height);
    }

    internal RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    private bool IsScreenRoot => ParentRect is null && SceneObject.GetComponent<Canvas>() is not null;

    private Vector2 ScreenSize => UISystem.Of(World).ScreenSize;

    private UIRect ParentLocalRect => ParentRect?.LocalRect ?? new UIRect(0f, 0f, ScreenSize.X, ScreenSize.Y);

    private Vector2 PivotInParent
    {
        get
        {
            var parent = ParentLocalRect;
            var anchorLow = parent.Min + parent.Size * AnchorMin;
            var anchorHigh = parent.Min + parent.Size * AnchorMax;
            return Vector2.Lerp(anchorLow, anchorHigh, Pivot) + AnchoredPosition;
        }
    }
}
