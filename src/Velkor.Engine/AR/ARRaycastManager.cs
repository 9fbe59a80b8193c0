using System.Numerics;
using Velkor.Engine.Physics;

namespace Velkor.Engine.AR;

/// <summary>AR ray casts: from a screen point of the session's camera against the planes detected so far.</summary>
public sealed class ARRaycastManager : Behaviour
{
    /// <summary>
    /// Fills <paramref name="hits"/> (cleared first) with the detected planes that the ray through
    /// <paramref name="screenPoint"/> (pixels from the bottom left) meets in front of the camera, nearest first, counting
    /// only the kinds of hit in <paramref name="trackableTypes"/>. Hidden planes count: they are still tracked.
    /// </summary>
    /// <returns>Whether there was any hit; false without a camera or a plane manager.</returns>
    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hits, TrackableType trackableTypes = TrackableType.PlaneWithinPolygon)
    {
        ArgumentNullException.ThrowIfNull(hits);
        hits.Clear();
        if (ARSession.Of(World).TrackingCamera(World) is not { } camera || World.FindFirst<ARPlaneManager>(includeInactive: true) is not { } planes)
        {
            return false;
        }

        var ray = camera.ScreenPointToRay(screenPoint);
        foreach (var plane in planes.Trackables)
        {
            if (!plane.IsDestroyed && Intersect(ray, plane, trackableTypes) is { } hit)
            {
                hits.Add(hit with { Distance = Vector3.Distance(camera.Transform.Position, hit.Position) });
            }
        }

        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private static ARRaycastHit? Intersect(Ray ray, ARPlane plane, TrackableType trackableTypes)
    {
        var normal = plane.Normal;
        float facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return null;
        }

        float distance = Vector3.Dot(plane.Center - ray.Origin, normal) / facing;
        if (distance < 0f)
        {
            return null;
        }

        var point = ray.GetPoint(distance);
        var local = plane.Transform.InverseTransformPoint(point);
        var hitType = (trackableTypes & TrackableType.PlaneWithinPolygon) != 0 && plane.ContainsBoundaryPoint(new Vector2(local.X, local.Z))
            ? TrackableType.PlaneWithinPolygon
            : trackableTypes & TrackableType.PlaneWithinInfinity;
        return hitType == TrackableType.None ? null : new ARRaycastHit(point, plane.Transform.Rotation, distance, plane, hitType);
    }
}
