using System.Numerics;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Physics;

namespace Velkor.Engine.Navigation;

/// <summary>
/// Walks its object over the ground toward a destination at <see cref="Speed"/>, every frame, and stops within
/// <see cref="StoppingDistance"/> of it. The route goes around static box colliders that stand higher than a step
/// (see <see cref="PathPlanner"/>); on the way the object is kept on the ground below it (found by ray casts) and,
/// unless <see cref="UpdateRotation"/> is off, turned toward where it walks.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Ground this much above the feet can be stepped onto; ground up to <see cref="MaxDrop"/> below is followed.</summary>
    public const float StepHeight = 0.4f;

    public const float MaxDrop = 2f;

    private readonly List<Vector3> _corners = [];
    private readonly RaycastHit[] _groundHits = new RaycastHit[8];
    private int _nextCorner;
    private float _speed = 3.5f;
    private float _stoppingDistance;

    /// <summary>Walking speed in units per second.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = NonNegative(value, nameof(Speed));
    }

    /// <summary>The agent stops once its remaining distance is at most this.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = NonNegative(value, nameof(StoppingDistance));
    }

    /// <summary>Turning speed toward the walking direction, in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Whether the agent turns its object; switch it off when something else turns it.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The agent's radius: how far it keeps from obstacles.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The agent's height: obstacles entirely above it do not block it.</summary>
    public float Height { get; set; } = 2f;

    public bool HasPath => _corners.Count > 0;

    /// <summary>The destination last set, or the object's position before any.</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>The route's corners, the destination last.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>The length along the route from the object to the destination, measured on the ground plane; 0 without a route.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return 0f;
            }

            float remaining = 0f;
            var from = Flat(Transform.Position);
            for (int i = _nextCorner; i < _corners.Count; i++)
            {
                var corner = Flat(_corners[i]);
                remaining += Vector3.Distance(from, corner);
                from = corner;
            }

            return remaining;
        }
    }

    /// <summary>The velocity of the last frame's walk, in units per second; zero while not walking.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Plans a route to <paramref name="destination"/> and starts walking it in the next per-frame step.</summary>
    /// <returns>Always true: a straight line is the route of last resort.</returns>
    public bool SetDestination(Vector3 destination)
    {
        Destination = destination;
        _corners.Clear();
        _nextCorner = 0;
        var start = Transform.Position;
        PathPlanner.Plan(PhysicsWorld.Of(World).Colliders, this, start, destination, _corners);
        return true;
    }

    /// <summary>Drops the route; the agent stands still.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _nextCorner = 0;
        Velocity = Vector3.Zero;
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (!HasPath || dt <= 0f || RemainingDistance <= _stoppingDistance)
        {
            Velocity = Vector3.Zero;
            return;
        }

        var start = Transform.Position;
        var position = start;
        float budget = MathF.Min(_speed * dt, RemainingDistance - _stoppingDistance);
        while (budget > 1e-6f && _nextCorner < _corners.Count)
        {
            var toCorner = Flat(_corners[_nextCorner]) - Flat(position);
            float distance = toCorner.Length();
            if (distance <= budget)
            {
                position += toCorner;
                budget -= distance;
                if (_nextCorner < _corners.Count - 1)
                {
                    _nextCorner++;
                }
                else
                {
                    break;
                }
            }
            else
            {
                position += toCorner / distance * budget;
                budget = 0f;
            }
        }

        position.Y = GroundHeight(position) ?? position.Y;
        Transform.Position = position;
        Velocity = (position - start) / dt;
        var walked = Flat(Velocity);
        if (UpdateRotation && walked.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, Rotations.LookRotation(walked), AngularSpeed * dt);
        }
    }

    internal bool IsOwn(Collider collider) => Hierarchy.IsWithin(collider.SceneObject, SceneObject);

    private static Vector3 Flat(Vector3 value) => new(value.X, 0f, value.Z);

    private static float NonNegative(float value, string name) =>
        value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of zero or more.");

    /// <summary>The height of the nearest ground under a point, within a step above and a drop below.</summary>
    private float? GroundHeight(Vector3 position)
    {
        var ray = new Ray(position + new Vector3(0f, StepHeight, 0f), -Vector3.UnitY);
        int count = PhysicsWorld.Of(World).Raycast(ray, _groundHits, StepHeight + MaxDrop, LayerMasks.All);
        for (int i = 0; i < count; i++)
        {
            if (!IsOwn(_groundHits[i].Collider))
            {
                return _groundHits[i].Point.Y;
            }
        }

        return null;
    }
}
