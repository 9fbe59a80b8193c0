/*
 * Builds UI objects by creating a scene object under a parent and adding engine components to it.
 * Rect and Fill make a bare rectangle, while Panel and Text put a graphic on a rectangle the
 * caller already has. Button chains all four, so a change to any of them also changes the buttons.
 * Nothing is kept between calls.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Demo.Scene;

/// <summary>Small makers for the demo's UI objects: rectangles, panels, labels and buttons.</summary>
internal static class UiParts
{
    /// <summary>A rectangle under <paramref name="parent"/>, anchored at <paramref name="anchor"/> (0..1 of the parent, y up).</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = parent.World.CreateObject(name, parent);
        var transform = rect.AddComponent<RectTransform>();
        transform.AnchorMin = anchor;
        transform.AnchorMax = anchor;
        // Without a pivot the anchor serves as one: anchor (1, 1) pins the rectangle's top right
        // corner to the parent's, and a position of (-10, -10) then moves it 10 units inwards on
        // both axes.
        transform.Pivot = pivot ?? anchor;
        transform.AnchoredPosition = position;
        transform.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var rect = parent.World.CreateObject(name, parent);
        var transform = rect.AddComponent<RectTransform>();
        transform.AnchorMin = Vector2.Zero;
        transform.AnchorMax = Vector2.One;
        // With the anchors on opposite corners, the size delta is added to the parent's size, so
        // zero matches the parent and follows its resizing.
        transform.SizeDelta = Vector2.Zero;
        return rect;
    }

    public static Image Panel(SceneObject rect, Color color, bool raycastTarget = true)
    {
        var image = rect.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Label Text(SceneObject rect, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.TopLeft)
    {
        var label = rect.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        // Labels let the pointer through, so a press on a button's caption reaches the background
        // behind it.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button with a background and a centred caption.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Rect(parent, name, anchor, position, size);
        var background = Panel(rect, DemoPalette.Button);
        var button = rect.AddComponent<Button>();
        button.TargetGraphic = background;
        Text(Fill(rect, "Caption"), caption, 18f, DemoPalette.PanelText, TextAlignment.Center);
        return button;
    }
}
