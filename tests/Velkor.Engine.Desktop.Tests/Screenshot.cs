using Raylib_cs;

namespace Velkor.Engine.Desktop.Tests;

// Inside the engine's namespaces Color would mean the engine's colour; the screenshots speak raylib's.
using Color = Raylib_cs.Color;

/// <summary>A PNG written by the window, read back for pixel checks.</summary>
internal sealed class Screenshot : IDisposable
{
    private readonly Image _image;

    public Screenshot(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot was written to {path}.");
        _image = Raylib.LoadImage(path);
        Assert.True(_image.Width > 0, $"The screenshot {path} could not be read as an image.");
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Color this[int x, int y] => Raylib.GetImageColor(_image, x, y);

    /// <summary>How many pixels in the rectangle are near <paramref name="expected"/> (each channel within the tolerance).</summary>
    public int CountNear(Color expected, int tolerance, int left = 0, int top = 0, int? width = null, int? height = null)
    {
        var count = 0;
        for (var y = top; y < top + (height ?? Height - top); y++)
        {
            for (var x = left; x < left + (width ?? Width - left); x++)
            {
                var c = this[x, y];
                if (Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance &&
                    Math.Abs(c.B - expected.B) <= tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
