using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.UI.Utils;

/// <summary>The widgets the panels are made of, in a <see cref="UiTheme"/>'s look.</summary>
public static class Widgets
{
    /// <summary>Text that takes no pointer: what is read is not what is pressed.</summary>
    public static Label Text(this UiTheme theme, string text, float? fontSize = null, Color? color = null,
        TextAlignment alignment = TextAlignment.TopLeft) =>
        new()
        {
            Text = text,
            FontSize = fontSize ?? theme.FontSize,
            Color = color ?? theme.Text,
            Alignment = alignment,
            RaycastTarget = false,
        };

    /// <summary>
    /// A button, or any selectable such as <paramref name="widget"/>, on a plain face, its caption centred on a child
    /// named "Caption".
    /// </summary>
    public static UiNode Button(this UiTheme theme, string name, RectTransform rect, string caption, Selectable widget,
        Color? face = null, Color? captionColor = null)
    {
        var background = new Image { Color = face ?? theme.Accent };
        widget.TargetGraphic = background;
        return new UiNode(name)
        {
            Rect = rect,
            Components = [background, widget],
            Children =
            [
                new UiNode("Caption")
                {
                    Rect = Place.Fill(),
                    Components = [theme.Text(caption, color: captionColor, alignment: TextAlignment.Center)],
                },
            ],
        };
    }
}
