/*
 * Loads an image file through Raylib and counts the pixels in the whole picture, its lower half or
 * a given rectangle that pass a caller's colour test; the owner disposes it to release the image.
 */
using Raylib_cs;

namespace Velkor.Demo.Tests.Window;

/// <summary>A screenshot loaded for counting the pixels that pass a colour test (top-left origin).</summary>
internal sealed class Shot : IDisposable
{
    private readonly Image _image;

    public Shot(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot was written to {path}.");
        _image = Raylib.LoadImage(path);
    }

    /// <summary>
    /// With a height of 720, the bottom half starts at row 360 and covers rows 360 to 719.
    /// </summary>
    public int CountWhere(Func<Raylib_cs.Color, bool> test, bool bottomHalfOnly = false) =>
        CountWhere(test, (0, bottomHalfOnly ? _image.Height / 2 : 0, _image.Width, bottomHalfOnly ? _image.Height / 2 : _image.Height));

    /// <summary>
    /// The right and bottom edges are exclusive, so an area of zero width or height counts 0.
    /// </summary>
    public int CountWhere(Func<Raylib_cs.Color, bool> test, (int Left, int Top, int Width, int Height) area)
    {
        int count = 0;
        for (int y = area.Top; y < area.Top + area.Height; y++)
        {
            for (int x = area.Left; x < area.Left + area.Width; x++)
            {
                if (test(Raylib.GetImageColor(_image, x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
