using System.Numerics;

namespace Velkor.Engine.AR;

/// <summary>
/// A detected flat surface. Its object sits at the plane's centre with its y axis along the plane's normal; the
/// boundary is a convex polygon in the plane's own x-z coordinates (x, z), around the centre, that grows while the
/// surface is explored. <see cref="BoundaryChanged"/> is raised on the main thread each time it changes.
/// </summary>
public sealed class ARPlane : Component
{
    private Vector2[] _boundary = [];

    /// <summary>Unique within its plane manager, in detection order from 1.</summary>
    public int TrackableId { get; internal set; }

    /// <summary>The name of the simulated surface it was detected on.</summary>
    public string SurfaceName { get; internal set; } = "";

    public Vector3 Center => Transform.Position;

    public Vector3 Normal => Transform.Up;

    /// <summary>The boundary polygon in plane space, counter-clockwise seen from above; empty before the first update.</summary>
    public ReadOnlySpan<Vector2> Boundary => _boundary;

    public event Action<ARPlane>? BoundaryChanged;

    /// <summary>Whether a point of the plane (in plane space) lies inside the boundary polygon (its edge counts as inside).</summary>
    public bool ContainsBoundaryPoint(Vector2 planePoint) => PlaneBoundary.Contains(_boundary, planePoint);

    internal void SetBoundary(Vector2[] boundary)
    {
        _boundary = boundary;
        BoundaryChanged?.Invoke(this);
    }
}
