using System.Numerics;

namespace Velkor.Engine.AR;

/// <summary>
/// Plane detection, on while this behaviour is enabled. A surface of the session's environment that has stayed in
/// the camera's view for the environment's detection delay becomes a plane: a copy of <see cref="PlanePrefab"/> (or a
/// bare object with an <see cref="ARPlane"/>) under this object. Each plane then grows from the surface's centre
/// at <see cref="GrowthSpeed"/>, its boundary updated every <see cref="BoundaryUpdateSeconds"/>, until it covers the
/// whole surface. Switched off, nothing new is detected and the planes stop growing; the planes stay.
/// </summary>
[ExecutionOrder(-1100)]
public sealed class ARPlaneManager : Behaviour
{
    private readonly List<ARPlane> _planes = [];
    private readonly List<Growth> _growing = [];
    private readonly Dictionary<SimulatedSurface, float> _seenSeconds = [];
    private readonly HashSet<SimulatedSurface> _detected = [];

    /// <summary>The template of a plane's object; it must carry an <see cref="ARPlane"/>. Kept inactive in the scene.</summary>
    public SceneObject? PlanePrefab { get; set; }

    /// <summary>How fast a plane's explored radius grows, in world units per second.</summary>
    public float GrowthSpeed { get; set; } = 0.8f;

    /// <summary>The explored radius at detection, in world units.</summary>
    public float InitialRadius { get; set; } = 0.35f;

    public float BoundaryUpdateSeconds { get; set; } = 0.2f;

    /// <summary>The planes detected so far, in detection order.</summary>
    public IReadOnlyList<ARPlane> Trackables => _planes;

    protected internal override void OnUpdate()
    {
        _planes.RemoveAll(static plane => plane.IsDestroyed);
        var view = ARView.Of(World, out var environment);
        if (environment is not null)
        {
            Detect(environment, view);
        }

        Grow();
    }

    private void Detect(SimulatedEnvironment environment, in ARView view)
    {
        foreach (var surface in environment.Surfaces)
        {
            if (_detected.Contains(surface))
            {
                continue;
            }

            if (!surface.IsSeenBy(view))
            {
                _seenSeconds.Remove(surface);
                continue;
            }

            float seen = _seenSeconds.GetValueOrDefault(surface) + Time.DeltaTime;
            _seenSeconds[surface] = seen;
            if (seen + 1e-6f >= environment.DetectionDelaySeconds)
            {
                _seenSeconds.Remove(surface);
                _detected.Add(surface);
                AddPlane(surface);
            }
        }
    }

    private void AddPlane(SimulatedSurface surface)
    {
        var planeObject = PlanePrefab is { IsDestroyed: false } prefab
            ? World.Instantiate(prefab, SceneObject)
            : World.CreateObject("AR Plane", SceneObject);
        planeObject.Name = $"AR Plane {_planes.Count + 1} ({surface.Name})";
        planeObject.Transform.Position = surface.Center;
        planeObject.Transform.Rotation = surface.Rotation;
        var plane = planeObject.GetComponent<ARPlane>() ?? planeObject.AddComponent<ARPlane>();
        plane.TrackableId = _planes.Count + 1;
        plane.SurfaceName = surface.Name;
        _planes.Add(plane);
        planeObject.SetActive(true);

        var growth = new Growth(surface, plane, InitialRadius);
        plane.SetBoundary(PlaneBoundary.Explored(surface.Size, growth.Radius));
        _growing.Add(growth);
    }

    private void Grow()
    {
        for (int i = _growing.Count - 1; i >= 0; i--)
        {
            var growth = _growing[i];
            if (growth.Plane.IsDestroyed)
            {
                _growing.RemoveAt(i);
                continue;
            }

            growth.Radius += GrowthSpeed * Time.DeltaTime;
            growth.SinceUpdate += Time.DeltaTime;
            if (growth.SinceUpdate + 1e-6f < BoundaryUpdateSeconds)
            {
                continue;
            }

            growth.SinceUpdate = 0f;
            bool complete = growth.Radius * growth.Radius >= (growth.Surface.Size / 2f).LengthSquared();
            growth.Plane.SetBoundary(PlaneBoundary.Explored(growth.Surface.Size, growth.Radius));
            if (complete)
            {
                _growing.RemoveAt(i);
            }
        }
    }

    private sealed class Growth(SimulatedSurface surface, ARPlane plane, float radius)
    {
        public SimulatedSurface Surface { get; } = surface;

        public ARPlane Plane { get; } = plane;

        public float Radius { get; set; } = radius;

        public float SinceUpdate { get; set; }
    }
}
