using Velkor.Engine.UI;

namespace Velkor.Scripts.Utils;

public static class RectExtension
{
    /// <summary>A copy of the rectangle with the given values replaced (note: height comes before width).</summary>
    public static UIRect With(this UIRect rect, float? x = null, float? y = null, float? height = null, float? width = null) =>
        new(x ?? rect.X, y ?? rect.Y, width ?? rect.Width, height ?? rect.Height);
}
