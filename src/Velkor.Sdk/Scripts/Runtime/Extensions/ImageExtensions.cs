using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.Extensions;

public static class ImageExtensions
{
    /// <summary>Replaces only the given colour channels of the image, in one write; returns the same image.</summary>
    public static Image WithColorValue(this Image image, float? r = null, float? g = null, float? b = null, float? a = null)
    {
        var color = image.Color;
        image.Color = new Color(r ?? color.R, g ?? color.G, b ?? color.B, a ?? color.A);
        return image;
    }
}
