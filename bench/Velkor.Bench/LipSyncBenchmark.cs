using System.Numerics;
using BenchmarkDotNet.Attributes;
using Service;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;

namespace Velkor.Bench;

/// <summary>
/// One 50 fps frame of lip sync for five talking characters with the OVR rig: two 0.01 s ticks each, the per-frame
/// update (75 mapping lookups and weight writes on the head, 15 teeth weights, jaw and tongue bones), and the read of
/// each 5,000-vertex head's deformed vertices and normals that the renderer uploads. Must stay under 0.5 ms and
/// allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LipSyncBenchmark
{
    private const int Characters = 5;
    private const int HeadVertices = 5000;
    private const float FrameSeconds = 0.02f;
    private const int QueuedFrames = 400;

    private readonly List<(VelkorVisemesLipSync Applier, SkinnedMeshRenderer Head)> _faces = [];
    private VisemesData[] _frames = [];
    private World _world = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new CapturingLogSink());
        _world.MakeCurrent();
        // A varied stream: each frame opens one viseme, in the order of a spoken line.
        _frames = Enumerable.Range(0, 97).Select(i => new VisemesData { Visemes = OneViseme(i % 15, 0.3f + (i % 7) / 10f) }).ToArray();
        for (int c = 0; c < Characters; c++)
        {
            _faces.Add(AddCharacter(c));
        }

        _world.Step(FrameSeconds);
        foreach (var (applier, _) in _faces)
        {
            applier.SceneObject.GetComponent<VelkorNPC>()!.SetCharacterTalking(true);
            TopUp(applier);
        }

        for (int i = 0; i < 200; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public float Frame()
    {
        _world.Step(FrameSeconds);
        float sum = 0f;
        foreach (var (applier, head) in _faces)
        {
            sum += head.DeformedVertices[0].Y + head.DeformedNormals[0].Y;
            TopUp(applier);
        }

        return sum;
    }

    /// <summary>Keeps each face talking: frames are fed back in as fast as the ticks take them.</summary>
    private void TopUp(VelkorVisemesLipSync applier)
    {
        while (applier.QueuedFrameCount < QueuedFrames)
        {
            applier.EnqueueFrame(_frames[_next]);
            _next = (_next + 1) % _frames.Length;
        }
    }

    private static Viseme OneViseme(int index, float weight)
    {
        var viseme = new Viseme();
        switch (index)
        {
            case 0: viseme.Sil = weight; break;
            case 1: viseme.Pp = weight; break;
            case 2: viseme.Ff = weight; break;
            case 3: viseme.Th = weight; break;
            case 4: viseme.Dd = weight; break;
            case 5: viseme.Kk = weight; break;
            case 6: viseme.Ch = weight; break;
            case 7: viseme.Ss = weight; break;
            case 8: viseme.Nn = weight; break;
            case 9: viseme.Rr = weight; break;
            case 10: viseme.Aa = weight; break;
            case 11: viseme.E = weight; break;
            case 12: viseme.Ih = weight; break;
            case 13: viseme.Oh = weight; break;
            default: viseme.Ou = weight; break;
        }

        return viseme;
    }

    private (VelkorVisemesLipSync, SkinnedMeshRenderer) AddCharacter(int index)
    {
        var character = _world.CreateObject("Character " + index);
        character.SetActive(false);
        var head = Skinned(character, "Head", FaceMeshes.Head(HeadVertices, ARKitBlendShapes.Names.Take(52)));
        var teeth = Skinned(character, "Teeth", FaceMeshes.Head(200, Viseme.Names.Select(n => "viseme_" + n)));
        var lipSync = character.AddComponent<VelkorLipSync>();
        lipSync.HeadSkinnedMeshRenderer = head;
        lipSync.TeethSkinnedMeshRenderer = teeth;
        lipSync.jawBone = _world.CreateObject("Jaw", character);
        lipSync.tongueBone = _world.CreateObject("Tongue", character);
        character.AddComponent<VelkorNPC>();
        character.SetActive(true);
        return ((VelkorVisemesLipSync)lipSync.VelkorLipSyncApplicationBase!, head);
    }

    private SkinnedMeshRenderer Skinned(SceneObject parent, string name, Mesh mesh)
    {
        var renderer = _world.CreateObject(name, parent).AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        return renderer;
    }
}

/// <summary>Face-like meshes for the benchmarks: a grid of vertices whose named shapes each move a fifth of them.</summary>
internal static class FaceMeshes
{
    public static Mesh Head(int vertexCount, IEnumerable<string> shapeNames)
    {
        var random = new Random(7);
        var mesh = new Mesh("head");
        var vertices = Enumerable.Range(0, vertexCount).Select(_ => new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle())).ToArray();
        mesh.SetVertices(vertices);
        mesh.SetNormals(Enumerable.Repeat(Vector3.UnitZ, vertexCount).ToArray());
        var names = shapeNames.ToArray();
        for (int s = 0; s < names.Length; s++)
        {
            var deltas = new Vector3[vertexCount];
            for (int v = 0; v < vertexCount / 5; v++)
            {
                deltas[(s * vertexCount / names.Length + v) % vertexCount] = new Vector3(0f, -0.01f, 0.002f);
            }

            mesh.AddBlendShape(char.ToLowerInvariant(names[s][0]) + names[s][1..], deltas, deltas);
        }

        return mesh;
    }
}
