using System.Numerics;

namespace Velkor.Engine.UI;

/// <summary>
/// An axis-aligned rectangle in screen pixels, origin at the bottom-left corner of the screen, y up. A drawer with a
/// top-left origin flips it with <see cref="ToTopLeftOrigin"/>.
/// </summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    /// <summary>The overlap of both rectangles; empty (zero size) when they do not overlap.</summary>
    public UIRect Intersect(UIRect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }

    /// <summary>The same rectangle with y measured down from the top of a screen <paramref name="screenHeight"/> pixels high.</summary>
    public UIRect ToTopLeftOrigin(float screenHeight) => this with { Y = screenHeight - YMax };
}
