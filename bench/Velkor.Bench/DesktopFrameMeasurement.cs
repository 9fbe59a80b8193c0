/*
 * Opens a desktop window on a fresh world, fills it with faces and a chat panel, and times the
 * host's frames one by one. Run first checks that a display is available, builds the scene, then
 * alternates between setting blend shape weights and running a frame. AddFace generates each mesh
 * in code, so no asset files are loaded. The recorded times are sorted before Percentile reads
 * them, and captured warnings and errors are printed after the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Window;
using Velkor.Engine.Logging;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;
using EngineColor = Velkor.Engine.Color;

namespace Velkor.Bench;


/// <summary>
/// Frame times of the real window at 1280 x 720 (run it under Xvfb for the software renderer): five skinned meshes of
/// 5,000 vertices with 60 blend shapes each, 15 of their weights changing every frame, under a chat panel of 25 rows.
/// Frames are not capped, so each time is what one frame costs. Prints the median and the 95th percentile.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project bench/Velkor.Bench -- desktop-frames [frames]</c>.</remarks>
public static class DesktopFrameMeasurement
{
    public const string Command = "desktop-frames";

    private const int Meshes = 5;
    private const int GridColumns = 50;
    private const int GridRows = 100;
    private const int Shapes = 60;
    private const int ChangingWeights = 15;
    private const int ChatRows = 25;
    private const int WarmUpFrames = 60;

    public static int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 600, so the times array
        // always has at least one entry.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
        if (DesktopDisplay.UnavailableReason() is { } reason)
        {
            Console.Error.WriteLine(reason);
            return 2;
        }

        var log = new CapturingLogSink();
        var world = new World(log);
        using var host = DesktopHost.Open(world, new DesktopWindowOptions
        {
            Title = "Frame time measurement", Width = 1280, Height = 720, Resizable = false, TargetFps = 0,
        });
        var camera = world.CreateObject("Camera");
        camera.Tag = Camera.MainTag;
        camera.Transform.Position = new Vector3(0, 0, -9);
        camera.AddComponent<Camera>();
        var faces = Enumerable.Range(0, Meshes).Select(i => AddFace(world, i)).ToArray();
        ChatPanelFixture.Build(world, ChatRows);

        var times = new double[frames];
        var clock = new Stopwatch();
        // Negative frame numbers are the warm-up: they do the same work but store no time, and
        // frame 0 fills the first slot.
        for (var frame = -WarmUpFrames; frame < frames; frame++)
        {
            // Animation time advances a sixtieth of a second per frame however long the frame
            // took, so each run sets the same sequence of weights.
            var t = (frame + WarmUpFrames) / 60f;
            foreach (var face in faces)
            {
                for (var k = 0; k < ChangingWeights; k++)
                {
                    // The step of 60 / 15 = 4 spreads the changes over shapes 0, 4, up to 56; the
                    // sine is shifted into the range 0 to 1.
                    face.SetBlendShapeWeight(k * (Shapes / ChangingWeights), 0.5f + 0.5f * MathF.Sin(t * 3f + k));
                }
            }

            // Restarted after the weights are set, so the setter calls stay outside the measured
            // time.
            clock.Restart();
            host.RunFrame();
            if (frame >= 0)
            {
                times[frame] = clock.Elapsed.TotalMilliseconds;
            }
        }

        Array.Sort(times);
        Console.WriteLine($"{frames} frames at 1280x720, {Meshes} skinned meshes x {GridColumns * GridRows} vertices x {Shapes} shapes " +
                          $"({ChangingWeights} weights changing per frame), chat panel of {ChatRows} rows:");
        Console.WriteLine($"median {Percentile(times, 0.5):F2} ms, 95th percentile {Percentile(times, 0.95):F2} ms, " +
                          $"drawn renderers {host.Renderer.DrawnRendererCount}");
        // Logged errors are only printed here; the exit code stays 0.
        foreach (var line in log.Messages(LogSeverity.Warning).Concat(log.Messages(LogSeverity.Error)))
        {
            Console.WriteLine("log: " + line);
        }

        return 0;
    }

    /// <summary>
    /// Nearest rank in an ascending array: for 600 times the median is ceil(300) - 1, index 299.
    /// The clamp keeps the index inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>A bulging sheet of 50 x 100 vertices; each shape pushes a band of a fifth of them out.</summary>
    private static SkinnedMeshRenderer AddFace(World world, int index)
    {
        var vertices = new Vector3[GridColumns * GridRows];
        for (var r = 0; r < GridRows; r++)
        {
            for (var c = 0; c < GridColumns; c++)
            {
                // x and y run from -0.5 to 0.5, and y is doubled below. The centre gets z = -0.3,
                // bulging towards the camera's side at z = -9.
                var (x, y) = (c / (GridColumns - 1f) - 0.5f, r / (GridRows - 1f) - 0.5f);
                vertices[r * GridColumns + c] = new Vector3(x, y * 2f, -0.3f * MathF.Cos(x * 3f) * MathF.Cos(y * 3f));
            }
        }

        var triangles = new List<int>();
        // Both loops stop one short because each cell also uses the next row and column; its two
        // triangles share the same winding.
        for (var r = 0; r + 1 < GridRows; r++)
        {
            for (var c = 0; c + 1 < GridColumns; c++)
            {
                var i = r * GridColumns + c;
                triangles.AddRange([i, i + GridColumns, i + 1, i + 1, i + GridColumns, i + GridColumns + 1]);
            }
        }

        var mesh = new Mesh("face " + index);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles.ToArray());
        var deltas = new Vector3[vertices.Length];
        for (var s = 0; s < Shapes; s++)
        {
            // One array serves every shape, so without clearing it the bands of earlier shapes
            // would remain.
            Array.Clear(deltas);
            var first = s * vertices.Length / Shapes;
            for (var v = 0; v < vertices.Length / 5; v++)
            {
                // Bands start evenly spaced and wrap around: shape 59 starts at 59 * 5000 / 60 =
                // 4916, and its 1000 vertices run past 4999 on to 915.
                deltas[(first + v) % vertices.Length] = new Vector3(0, 0, -0.05f);
            }

            mesh.AddBlendShape("shape " + s, deltas);
        }

        var face = world.CreateObject("Face " + index);
        // Subtracting 2 centres five faces, at x from -2.8 to 2.8; a different mesh count needs a
        // different offset.
        face.Transform.Position = new Vector3((index - 2) * 1.4f, 0, 0);
        var renderer = face.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Material.Color = new EngineColor(0.9f, 0.75f, 0.65f);
        return renderer;
    }

}
