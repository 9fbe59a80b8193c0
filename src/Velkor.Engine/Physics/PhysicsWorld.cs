/*
 * Answers ray casts and runs the fixed-step physics over two live lists, which colliders and rigid
 * bodies join and leave through Add and Remove. A cast walks the collider list and lets Hits
 * filter and measure one candidate at a time. After a fixed step, both lists are copied, StepBody
 * moves the bodies and pushes them out of what Obstacles yields, and only then does ReportTriggers
 * compare overlaps with those of the step before. Trigger handlers therefore see positions after
 * contact, and what they add or remove does not disturb the copies being walked.
 */
using System.Numerics;

namespace Velkor.Engine.Physics;

/// <summary>
/// The physics of one engine: ray casts against its colliders, and in every fixed step (after the components' own)
/// rigid-body motion followed by trigger entries and exits. Made on first use by any collider or rigid body.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    /// <summary>
    /// Upper limit of contact passes for one body in one step. Pushing out of one obstacle can push
    /// into another, as in a corner, so a single pass may not settle the body.
    /// </summary>
    private const int ContactIterations = 4;

    private readonly World _world;
    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    /// <summary>
    /// Copies taken at the start of a step, so a handler that enables or destroys things does not
    /// change a list under a foreach. The lists are kept between steps to reuse their storage.
    /// </summary>
    private readonly List<Collider> _stepColliders = [];
    private readonly List<Rigidbody> _stepBodies = [];
    /// <summary>
    /// Trigger pairs found in the latest step. This set and the previous one swap roles in
    /// ReportTriggers, so neither is allocated anew per step.
    /// </summary>
    private HashSet<(Collider Trigger, Collider Other)> _overlaps = [];
    private HashSet<(Collider Trigger, Collider Other)> _previousOverlaps = [];

    private PhysicsWorld(World world)
    {
        _world = world;
    }

    /// <summary>Acceleration of every body that uses gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Grows whenever a rigid body joins or leaves, so colliders know to look for theirs again.</summary>
    internal long BodyVersion { get; private set; }

    /// <summary>The physics of <paramref name="world"/>, registered on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The lookup comes first, so later calls get the registered instance. The constructor is
        // private and called only here, which keeps lists and overlap state in one place per
        // world.
        return world.GetSystem<PhysicsWorld>() ?? world.AddSystem(new PhysicsWorld(world));
    }

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> that the ray enters within
    /// <paramref name="maxDistance"/>. Triggers are passed through unless <paramref name="hitTriggers"/>; a ray that
    /// starts inside a collider does not hit that one. Allocates nothing.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycast, bool hitTriggers = false)
    {
        CheckDistance(maxDistance);
        hit = default;
        bool found = false;
        float nearest = maxDistance;
        var colliders = _colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            // The best distance so far is passed as the limit, so farther colliders are rejected
            // early and a hit can replace the stored one without another comparison.
            if (Hits(collider, ray, nearest, layerMask, hitTriggers, out float distance, out var normal))
            {
                nearest = distance;
                hit = new RaycastHit(collider, ray.GetPoint(distance), normal, distance);
                found = true;
            }
        }

        return found;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the nearest hits, nearest first, and returns how many it wrote (at most its
    /// length); see <see cref="Raycast(Ray, out RaycastHit, float, int, bool)"/> for what counts. Allocates nothing.
    /// </summary>
    public int Raycast(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycast, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckDistance(maxDistance);
        int count = 0;
        var colliders = _colliders;
        // The length test keeps an empty buffer out of the loop: count would equal the length at
        // once, and the limit would be read from index -1.
        for (int i = 0; i < colliders.Count && results.Length > 0; i++)
        {
            var collider = colliders[i];
            // Once the buffer is full, only a hit no farther than the last kept one can still
            // matter.
            float limit = count == results.Length ? results[count - 1].Distance : maxDistance;
            if (!Hits(collider, ray, limit, layerMask, hitTriggers, out float distance, out var normal))
            {
                continue;
            }

            // Insert in distance order; when full, the farthest falls off the end.
            int slot = count < results.Length ? count++ : count - 1;
            // With two slots holding 3 and 5, a hit at 2 starts at slot 1, moves the 3 there over
            // the 5, and lands in slot 0. A hit at 4 simply replaces the 5.
            while (slot > 0 && results[slot - 1].Distance > distance)
            {
                results[slot] = results[slot - 1];
                slot--;
            }

            results[slot] = new RaycastHit(collider, ray.GetPoint(distance), normal, distance);
        }

        return count;
    }

    /// <summary>Every hit of the ray, nearest first (a new array; use the buffer overload on hot paths).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMasks.DefaultRaycast, bool hitTriggers = false)
    {
        CheckDistance(maxDistance);
        var hits = new List<RaycastHit>();
        foreach (var collider in _colliders)
        {
            if (Hits(collider, ray, maxDistance, layerMask, hitTriggers, out float distance, out var normal))
            {
                hits.Add(new RaycastHit(collider, ray.GetPoint(distance), normal, distance));
            }
        }

        // List.Sort is not stable, so hits at equal distance come in no particular order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    void IEngineSystem.AfterFixedStep()
    {
        _stepColliders.Clear();
        _stepColliders.AddRange(_colliders);
        _stepBodies.Clear();
        _stepBodies.AddRange(_bodies);
        float dt = _world.Time.FixedDeltaTime;
        foreach (var body in _stepBodies)
        {
            // A kinematic body is skipped whole: it is not moved, and its pending acceleration is
            // not taken.
            if (!body.IsDestroyed && !body.IsKinematic)
            {
                StepBody(body, dt);
            }
        }

        ReportTriggers();
    }

    /// <summary>The enabled colliders on active objects.</summary>
    internal IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// Duplicates are not checked. A collider added twice would be tested twice and could fill two
    /// result slots, while Remove takes out a single entry.
    /// </summary>
    internal void Add(Collider collider) => _colliders.Add(collider);

    internal void Remove(Collider collider) => _colliders.Remove(collider);

    internal void Add(Rigidbody body)
    {
        _bodies.Add(body);
        BodyVersion++;
    }

    internal void Remove(Rigidbody body)
    {
        _bodies.Remove(body);
        BodyVersion++;
    }

    /// <summary>Colliders that stop moving things, other than those on or below <paramref name="self"/>'s object.</summary>
    internal ObstacleEnumerator Obstacles(Component self) => new(_colliders, self);

    private static void CheckDistance(float maxDistance)
    {
        // The negated comparison also rejects NaN, which fails any comparison. Zero and positive
        // infinity pass.
        if (!(maxDistance >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A ray cast reaches zero or more units.");
        }
    }

    private static bool Hits(Collider collider, Ray ray, float maxDistance, int layerMask, bool hitTriggers,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if ((collider.IsTrigger && !hitTriggers) || !LayerMasks.Includes(layerMask, collider.SceneObject.Layer) || collider.IsDestroyed)
        {
            return false;
        }

        ref readonly var shape = ref collider.Shape;
        // The world bounds are a cheap first test before the exact shape. When they miss, distance
        // and normal keep the defaults set above.
        return shape.Bounds.IntersectRay(ray.Origin, ray.Direction, maxDistance, out _) &&
               shape.Raycast(ray.Origin, ray.Direction, maxDistance, out distance, out normal);
    }

    /// <summary>
    /// Velocity is updated before position, so the move already uses the new speed. From rest with
    /// gravity -9.81 and dt 0.02, velocity becomes -0.1962 and the body drops 0.003924 units in
    /// that step.
    /// </summary>
    private void StepBody(Rigidbody body, float dt)
    {
        var velocity = body.Velocity + body.TakePendingAcceleration() * dt;
        if (body.UseGravity)
        {
            velocity += Gravity * dt;
        }

        body.Transform.Position += velocity * dt;
        for (int iteration = 0; iteration < ContactIterations; iteration++)
        {
            bool pushed = false;
            foreach (var own in _stepColliders)
            {
                if (own.IsTrigger || own.IsDestroyed || own.AttachedRigidbody != body)
                {
                    continue;
                }

                foreach (var obstacle in Obstacles(body))
                {
                    // Penetration also returns true for mere touching, with depth 0. The small
                    // threshold treats resting contact as settled, so the passes can end early.
                    if (own.Shape.Penetration(obstacle.Shape, out var normal, out float depth) && depth > 1e-5f)
                    {
                        body.Transform.Position += normal * depth;
                        float into = Vector3.Dot(velocity, normal);
                        // Only the part of the velocity that points into the surface is removed,
                        // so sliding and separating motion survive. Velocity (3, -2, 0) against
                        // normal (0, 1, 0) gives -2 and becomes (3, 0, 0).
                        if (into < 0f)
                        {
                            velocity -= normal * into;
                        }

                        pushed = true;
                    }
                }
            }

            if (!pushed)
            {
                break;
            }
        }

        body.Velocity = velocity;
    }

    /// <summary>
    /// Enters are reported while the pairs are being found, exits afterwards from pairs present
    /// last step and missing now.
    /// </summary>
    private void ReportTriggers()
    {
        (_previousOverlaps, _overlaps) = (_overlaps, _previousOverlaps);
        _overlaps.Clear();
        foreach (var trigger in _stepColliders)
        {
            if (!trigger.IsTrigger || !trigger.IsActiveAndEnabled || trigger.IsDestroyed)
            {
                continue;
            }

            var triggerBody = trigger.AttachedRigidbody;
            foreach (var other in _stepColliders)
            {
                // The null test on triggerBody matters: without it, a trigger with no body would
                // ignore a character controller with none, because null equals null. The enabled
                // and destroyed tests are made here because an earlier handler in this pass may
                // have changed them.
                if (other == trigger || other.IsTrigger || !other.IsActiveAndEnabled || other.IsDestroyed || !IsMover(other) ||
                    (triggerBody is not null && other.AttachedRigidbody == triggerBody) ||
                    !other.Shape.Penetration(trigger.Shape, out _, out _))
                {
                    continue;
                }

                _overlaps.Add((trigger, other));
                if (!_previousOverlaps.Contains((trigger, other)))
                {
                    Notify(trigger, other, entered: true);
                }
            }
        }

        foreach (var pair in _previousOverlaps)
        {
            // An exit is still reported when the other collider was disabled or destroyed, so
            // handlers must expect such a collider. A disabled trigger gets no exit and its pairs
            // are forgotten; if a step passes before it is enabled again, things still inside
            // enter anew.
            if (!_overlaps.Contains(pair) && pair.Trigger.IsActiveAndEnabled && !pair.Trigger.IsDestroyed)
            {
                Notify(pair.Trigger, pair.Other, entered: false);
            }
        }
    }

    /// <summary>
    /// Colliders that share an object with a character controller count as movers too. Static
    /// scenery does not, so it sets off no trigger.
    /// </summary>
    private static bool IsMover(Collider collider) =>
        collider is CharacterController || collider.AttachedRigidbody is not null ||
        collider.SceneObject.GetComponent<CharacterController>() is not null;

    private void Notify(Collider trigger, Collider other, bool entered)
    {
        var components = trigger.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ITriggerHandler handler || component.IsDestroyed ||
                (component is Behaviour behaviour && !behaviour.IsActiveAndEnabled))
            {
                continue;
            }

            // Each call is guarded on its own, so one failing handler is logged and the remaining
            // handlers and pairs are still served.
            try
            {
                if (entered)
                {
                    handler.OnTriggerEnter(other);
                }
                else
                {
                    handler.OnTriggerExit(other);
                }
            }
            catch (Exception exception)
            {
                _world.Log.Exception(exception,
                    $"{component.GetType().Name}.{(entered ? "OnTriggerEnter" : "OnTriggerExit")} failed on \"{trigger.Name}\"");
            }
        }
    }

    /// <summary>
    /// Used directly by foreach as a struct, without an interface, so walking obstacles allocates
    /// nothing. It indexes the live collider list, not the step's copy.
    /// </summary>
    internal struct ObstacleEnumerator(List<Collider> colliders, Component self)
    {
        /// <summary>
        /// MoveNext advances before it reads, so the walk starts one before the first item and
        /// Current is valid only after MoveNext returned true.
        /// </summary>
        private int _index = -1;

        public readonly Collider Current => colliders[_index];

        public readonly ObstacleEnumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            var selfObject = self.SceneObject;
            var selfBody = self as Rigidbody;
            while (++_index < colliders.Count)
            {
                var candidate = colliders[_index];
                if (candidate.IsTrigger || candidate is CharacterController || candidate.IsDestroyed ||
                    Hierarchy.IsWithin(candidate.SceneObject, selfObject))
                {
                    continue;
                }

                var body = candidate.AttachedRigidbody;
                // A collider without a body is static, and one on a kinematic body counts as
                // static. Colliders of non-kinematic bodies are passed over, which is why such
                // bodies do not stop each other.
                if (body is null || (body.IsKinematic && body != selfBody))
                {
                    return true;
                }
            }

            return false;
        }
    }
}
