/*
 * Times a ray query against the physics world in two forms, one handing back a single hit and one
 * filling a caller's array. Setup runs once before the timing, fills a world with colliders at
 * seeded positions, and leaves the physics world and the ray in fields that both benchmarks share.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Engine.Physics;

namespace Velkor.Bench;


/// <summary>A first-hit ray cast through a field of 200 mixed colliders, as the active-character selector casts each frame.</summary>
[MemoryDiagnoser]
public class RaycastBenchmark
{
    private readonly RaycastHit[] _buffer = new RaycastHit[1];
    private PhysicsWorld _physics = null!;
    private Ray _ray;

    [Params(200)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new CapturingLogSink());
        // The fixed seed gives every run the same field, so results stay comparable.
        var random = new Random(42);
        for (int i = 0; i < Colliders; i++)
        {
            var sceneObject = world.CreateObject("collider " + i);
            sceneObject.Transform.Position = new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 2f, random.NextSingle() * 40f - 20f);
            switch (i % 3)
            {
                case 0: sceneObject.AddComponent<BoxCollider>(); break;
                case 1: sceneObject.AddComponent<SphereCollider>(); break;
                default: sceneObject.AddComponent<CapsuleCollider>(); break;
            }
        }

        _physics = PhysicsWorld.Of(world);
        // Starts at one corner of the 40 by 40 field, at height 1, and follows the diagonal; the
        // direction is not unit length (about 1.41).
        _ray = new Ray(new Vector3(-20f, 1f, -20f), new Vector3(1f, 0f, 1f));
        if (!_physics.Raycast(_ray, out _))
        {
            throw new InvalidOperationException("The benchmark ray should hit something.");
        }
    }

    [Benchmark]
    public float FirstHit() => _physics.Raycast(_ray, out var hit) ? hit.Distance : -1f;

    /// <summary>
    /// The one-element array is created with the instance, so the memory figures do not include it.
    /// </summary>
    [Benchmark]
    public int FirstHitIntoBuffer() => _physics.Raycast(_ray, _buffer, 80f);
}
