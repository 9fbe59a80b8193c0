using System.Numerics;

namespace Velkor.Engine.AR;

/// <summary>
/// The scripted surroundings that stand in for a real camera image: flat surfaces that become detected planes and
/// pictures that are reference images. Scene data; the managers read it on the main thread every frame.
/// </summary>
public sealed class SimulatedEnvironment
{
    private readonly List<SimulatedSurface> _surfaces = [];
    private readonly List<SimulatedImage> _images = [];

    /// <summary>How long a surface or image must stay in view before it is detected.</summary>
    public float DetectionDelaySeconds { get; set; } = 0.5f;

    /// <summary>How far from the camera something can be seen at all, in world units.</summary>
    public float MaxTrackingDistance { get; set; } = 8f;

    public IReadOnlyList<SimulatedSurface> Surfaces => _surfaces;

    public IReadOnlyList<SimulatedImage> Images => _images;

    /// <summary>A flat rectangle of <paramref name="size"/> (along its local x and z) centred at <paramref name="center"/>, facing up unless rotated.</summary>
    public SimulatedSurface AddSurface(string name, Vector3 center, Vector2 size, Quaternion? rotation = null)
    {
        var surface = new SimulatedSurface(name, center, size, rotation ?? Quaternion.Identity);
        _surfaces.Add(surface);
        return surface;
    }

    /// <summary>A printed copy of the reference image named <paramref name="referenceImageName"/>, lying in its pose's x-z plane (y is its face).</summary>
    public SimulatedImage AddImage(string referenceImageName, Vector3 position, Quaternion rotation)
    {
        var image = new SimulatedImage(referenceImageName) { Position = position, Rotation = rotation };
        _images.Add(image);
        return image;
    }
}

/// <summary>A flat surface of the simulated surroundings: a rectangle in its own x-z plane, y being its normal.</summary>
public sealed class SimulatedSurface
{
    internal SimulatedSurface(string name, Vector3 center, Vector2 size, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(size.X > 0f && size.Y > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "A surface needs a positive, finite width and depth.");
        }

        Name = name;
        Center = center;
        Size = size;
        Rotation = Quaternion.Normalize(rotation);
    }

    public string Name { get; }

    public Vector3 Center { get; }

    /// <summary>Width (local x) and depth (local z).</summary>
    public Vector2 Size { get; }

    public Quaternion Rotation { get; }

    /// <summary>In view when any point of a 3 x 3 grid over the surface is.</summary>
    internal bool IsSeenBy(in ARView view)
    {
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                var local = new Vector3(i * Size.X * 0.45f, 0f, j * Size.Y * 0.45f);
                if (view.Sees(Center + Vector3.Transform(local, Rotation)))
                {
                    return true;
                }
            }
        }

        return false;
    }
}

/// <summary>A picture in the simulated surroundings; it can be moved, and a tracked image follows it.</summary>
public sealed class SimulatedImage
{
    internal SimulatedImage(string referenceImageName)
    {
        ArgumentNullException.ThrowIfNull(referenceImageName);
        ReferenceImageName = referenceImageName;
    }

    public string ReferenceImageName { get; }

    public Vector3 Position { get; set; }

    /// <summary>The picture lies in this rotation's x-z plane and faces along its y axis.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The way the picture faces.</summary>
    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Rotation);
}
