using System.Numerics;
using Velkor.Engine.Rendering;

namespace Velkor.Engine.AR;

/// <summary>What the device's camera sees in one frame: points inside its view and within tracking distance.</summary>
internal readonly struct ARView
{
    private readonly Camera? _camera;
    private readonly float _maxDistance;

    private ARView(Camera? camera, float maxDistance)
    {
        _camera = camera;
        _maxDistance = maxDistance;
    }

    public Vector3 CameraPosition => _camera?.Transform.Position ?? Vector3.Zero;

    /// <summary>The view of the session's camera; without a camera or environment nothing is seen.</summary>
    public static ARView Of(World world, out SimulatedEnvironment? environment)
    {
        var session = ARSession.Of(world);
        environment = session.Environment;
        return new ARView(environment is null ? null : session.TrackingCamera(world), environment?.MaxTrackingDistance ?? 0f);
    }

    public bool Sees(Vector3 worldPoint)
    {
        if (_camera is null)
        {
            return false;
        }

        var viewport = _camera.WorldToViewportPoint(worldPoint);
        return viewport.Z > _camera.NearClipPlane && viewport.Z <= _maxDistance &&
               viewport.X is >= 0f and <= 1f && viewport.Y is >= 0f and <= 1f;
    }

    /// <summary>Whether a picture at this pose is in view and turned toward the camera.</summary>
    public bool SeesFacing(Vector3 worldPoint, Vector3 normal) =>
        Sees(worldPoint) && Vector3.Dot(normal, CameraPosition - worldPoint) > 0f;
}
