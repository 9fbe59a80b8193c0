using System.Numerics;
using Velkor.Engine.AR;
using Velkor.Engine.Rendering;
using EngineColor = Velkor.Engine.Color;

namespace Velkor.Engine.Desktop.Tests.AR;

[Collection(NativeWindowCollection.Name)]
public sealed class FeatheredPlaneDrawingTests
{
    // The camera 5 in front sees 2 x 2.887 world units over the window's 300 pixels: 52 pixels per unit.
    private const float PixelsPerUnit = WindowScene.Height / (2f * 2.88675f);

    [WindowFact]
    public void A_feathered_plane_is_opaque_inside_and_fades_to_nothing_toward_its_edge()
    {
        using var scene = new WindowScene();
        // A 3 x 3 square facing the camera: corners 2.12 from the centre, a fade 0.6 wide, so corners read 1.39.
        float corner = MathF.Sqrt(2f) * 1.5f;
        float mapping = corner / (corner - 0.6f);
        var mesh = new Mesh("plane");
        mesh.SetVertices([new(-1.5f, -1.5f, 0f), new(1.5f, -1.5f, 0f), new(1.5f, 1.5f, 0f), new(-1.5f, 1.5f, 0f), Vector3.Zero]);
        mesh.SetTriangles([4, 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0]);
        mesh.SetUVs(1, [new(mapping, 0f, 0f), new(mapping, 0f, 0f), new(mapping, 0f, 0f), new(mapping, 0f, 0f), Vector3.Zero]);
        var renderer = scene.AddMesh("plane", mesh, EngineColor.White, Vector3.Zero);
        renderer.Material = FeatheredPlaneMaterial.Create("AR Plane", new EngineColor(1f, 1f, 1f, 0.9f));
        renderer.Material.SetFloat(FeatheredPlaneMaterial.ShortestUVMappingName, mapping);

        using var shot = scene.Capture();

        Assert.InRange(shot[X(0f), Y(0f)].R, 210, 240);
        Assert.InRange(shot[X(0.7f), Y(0.7f)].R, 210, 240);
        // Nine tenths of the way to a corner the fade is under way; just inside an edge it is nearly done.
        Assert.InRange(shot[X(1.35f), Y(1.35f)].R, 40, 160);
        Assert.InRange(shot[X(1.45f), Y(0f)].R, 0, 60);
        Assert.Equal(Raylib_cs.Color.Black, shot[X(1.8f), Y(0f)]);
        Assert.Equal(1, scene.Host.Renderer.DrawnRendererCount);
    }

    private static int X(float offset) => (int)MathF.Round(WindowScene.Width / 2f + offset * PixelsPerUnit);

    // Image rows run downward.
    private static int Y(float offset) => (int)MathF.Round(WindowScene.Height / 2f - offset * PixelsPerUnit);
}
