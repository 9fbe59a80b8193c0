using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Engine.Rendering;

namespace Velkor.Bench;


/// <summary>
/// One frame of lip sync on a 5,000-vertex face with 60 shapes: 15 weights change, then the backend reads the
/// deformed vertices.
/// </summary>
[MemoryDiagnoser]
public class BlendShapeBenchmark
{
    private const int Vertices = 5000;
    private const int Shapes = 60;
    private const int ChangedPerFrame = 15;

    private SkinnedMeshRenderer _face = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        var mesh = new Mesh("face");
        var vertices = new Vector3[Vertices];
        for (int i = 0; i < Vertices; i++)
        {
            vertices[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
        }

        mesh.SetVertices(vertices);
        mesh.SetNormals(Enumerable.Repeat(Vector3.UnitZ, Vertices).ToArray());
        for (int s = 0; s < Shapes; s++)
        {
            // Face shapes move a region of the face; give each a third of the vertices, the worst plausible case.
            var deltas = new Vector3[Vertices];
            for (int i = 0; i < Vertices; i++)
            {
                if (random.Next(3) == 0)
                {
                    deltas[i] = new Vector3(random.NextSingle() * 0.01f, random.NextSingle() * 0.01f, 0f);
                }
            }

            mesh.AddBlendShape("shape " + s, deltas, deltas);
        }

        var world = new World(new CapturingLogSink());
        _face = world.CreateObject("head").AddComponent<SkinnedMeshRenderer>();
        _face.SharedMesh = mesh;
        for (int i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public Vector3 Frame()
    {
        _frame++;
        for (int k = 0; k < ChangedPerFrame; k++)
        {
            int shape = (_frame * 7 + k * 4) % Shapes;
            _face.SetBlendShapeWeight(shape, ((_frame + k) % 100) / 100f);
        }

        return _face.DeformedVertices[_frame % Vertices];
    }
}
