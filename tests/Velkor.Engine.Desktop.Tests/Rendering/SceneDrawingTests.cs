/*
 * Checks the drawing of 3D scenes by rendering them in a real window and reading the result back.
 * The window tests fill a WindowScene with meshes, labels or debug lines, then call Capture for a
 * Screenshot whose pixels they probe, or Host.RunFrame where the renderer's counters are enough.
 * Materials take EngineColor while pixels come back as raylib colours, so the two types meet only
 * in the assertions. Counters are read straight after the frame they describe, since a later frame
 * may change them. The last test needs no window and checks the visibility arithmetic alone.
 */
using System.Numerics;
using Velkor.Engine.Rendering;
using Velkor.Engine.Resources;
using EngineColor = Velkor.Engine.Color;

namespace Velkor.Engine.Desktop.Tests.Rendering;

// Inside the engine's namespaces Color would mean the engine's colour; the screenshots speak raylib's.
using Color = Raylib_cs.Color;

/// <summary>
/// DesktopHost refuses a second window while one is open. xUnit runs the tests of one collection
/// one after another, so sharing this collection keeps two window tests from overlapping.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class SceneDrawingTests
{
    /// <summary>
    /// Pixels are compared with this exactly, so it has to equal the colour the scene is cleared
    /// to.
    /// </summary>
    private static readonly Raylib_cs.Color Background = Raylib_cs.Color.Black;

    [WindowFact]
    public void Draws_a_lit_coloured_cube_and_a_text_label_over_it()
    {
        // Disposed at the end of each test, after the screenshot declared below it, because using
        // declarations unwind in reverse order.
        using var scene = new WindowScene();
        scene.AddMesh("cube", PrimitiveMeshes.Box("cube", new Vector3(2f)), new EngineColor(1f, 0.1f, 0.1f), Vector3.Zero);
        scene.AddLabel("label", "Hello", 10, 10, 200, 40).Color = EngineColor.White;

        using var shot = scene.Capture();

        var centre = shot[WindowScene.Width / 2, WindowScene.Height / 2];
        // Lit, so darker than the material colour but clearly red.
        Assert.InRange(centre.R, 100, 250);
        Assert.True(centre.G < 40 && centre.B < 40, $"The cube's centre is {centre}, not red.");
        // Five pixels in from the left and bottom edges, clear of both cube and label.
        Assert.Equal(Background, shot[5, WindowScene.Height - 5]);
        Assert.True(shot.CountNear(new(255, 255, 255, 255), 30, 10, 10, 100, 40) > 60, "The label's glyphs are missing.");
        // The strip x 150 to 249 starts inside the label's rectangle, which ends at 210, but lies
        // right of the short text. White here would mean stretched or misplaced glyphs.
        Assert.Equal(0, shot.CountNear(new(255, 255, 255, 255), 30, 150, 10, 100, 40));
        // The label is on screen too but adds nothing to this count, which covers mesh renderers.
        Assert.Equal(1, scene.Host.Renderer.DrawnRendererCount);
    }

    [WindowFact]
    public void Faces_turned_to_the_light_are_brighter()
    {
        using var scene = new WindowScene();
        // The tilt about x brings a second face into view; seen straight on, the cube would show
        // one evenly lit face and leave nothing to compare.
        scene.AddMesh("cube", PrimitiveMeshes.Box("cube", new Vector3(2f)), new EngineColor(1f, 0f, 0f), Vector3.Zero).Transform.EulerAngles = new Vector3(-30f, 0f, 0f);

        using var shot = scene.Capture();

        // Down the middle of the picture: the top face (lit from above) and the front face (grazed by the light).
        var reds = Enumerable.Range(20, 260).Select(y => shot[200, y]).Where(c => c.R > 0 && c.G == 0).Select(c => (int)c.R).ToList();
        // Guards the next line: Max and Min throw on an empty list, which would hide the real
        // failure, a cube that was not drawn.
        Assert.NotEmpty(reds);
        Assert.True(reds.Max() - reds.Min() > 60, $"The cube's faces are lit alike ({reds.Min()} to {reds.Max()}).");
    }

    [WindowFact]
    public void Leaves_out_renderers_outside_the_view_and_disabled_ones()
    {
        using var scene = new WindowScene();
        scene.AddMesh("seen", PrimitiveMeshes.Box("cube", new Vector3(1f)), EngineColor.White, Vector3.Zero);
        scene.AddMesh("behind", PrimitiveMeshes.Box("cube", new Vector3(1f)), EngineColor.White, new Vector3(0, 0, -10));
        scene.AddMesh("far left", PrimitiveMeshes.Box("cube", new Vector3(1f)), EngineColor.White, new Vector3(-50, 0, 0));
        // Stands right beside the visible box, so being disabled is the only reason to leave it
        // out.
        scene.AddMesh("disabled", PrimitiveMeshes.Box("cube", new Vector3(1f)), EngineColor.White, new Vector3(1, 0, 0)).Enabled = false;

        // Only the counter matters here, so a plain frame does without the screenshot.
        scene.Host.RunFrame();

        Assert.Equal(1, scene.Host.Renderer.DrawnRendererCount);
    }

    [WindowFact]
    public void Draws_the_material_texture_from_the_resource_folder()
    {
        using var scene = new WindowScene();
        // The folder has to exist before ExportImage can write into it.
        Directory.CreateDirectory(scene.Folder);
        var texture = Raylib_cs.Raylib.GenImageColor(4, 4, new Raylib_cs.Color(0, 0, 255, 255));
        Raylib_cs.Raylib.ExportImage(texture, Path.Combine(scene.Folder, "blue.png"));
        // Raylib images live in native memory that the garbage collector does not free.
        Raylib_cs.Raylib.UnloadImage(texture);
        scene.World.Services.Resources = new ResourceLoader(scene.Folder);
        // White material leaves the texture's colour untinted, so blue in the middle can come only
        // from the texture.
        var cube = scene.AddMesh("cube", PrimitiveMeshes.Box("cube", new Vector3(2f)), EngineColor.White, Vector3.Zero);
        // The name carries no extension; the loader has to find blue.png for it.
        cube.Material.TextureName = "blue";
        // An unknown texture must not stop the frame: the capture below still has to succeed, and
        // the log has to name the texture in a warning.
        scene.AddMesh("plain", PrimitiveMeshes.Box("cube", new Vector3(0.5f)), EngineColor.White, new Vector3(-2.5f, 0, 0)).Material.TextureName = "missing";

        using var shot = scene.Capture();

        var centre = shot[WindowScene.Width / 2, WindowScene.Height / 2];
        Assert.True(centre.B > 100 && centre.R < 30 && centre.G < 30, $"The textured cube's centre is {centre}, not blue.");
        Assert.Contains(scene.Log.Messages(Velkor.Engine.Logging.LogSeverity.Warning), line => line.Contains("\"missing\""));
    }

    [WindowTheory]
    [InlineData(2)]
    [InlineData(270)] // 72,900 vertices: more than 16-bit indices reach
    public void Blend_shape_weights_move_the_drawn_mesh_and_upload_only_when_changed(int side)
    {
        using var scene = new WindowScene();
        // The grid is one unit wide whatever its vertex count, so both cases share the same pixel
        // checks.
        var mesh = TestMeshes.Grid(side, 1f);
        var offsets = new Vector3[mesh.VertexCount];
        // The grid spans x -0.5 to 0.5. Full weight moves it to 1 to 2, which clears the middle of
        // the picture completely.
        Array.Fill(offsets, new Vector3(1.5f, 0, 0));
        mesh.AddBlendShape("right", offsets);
        var sceneObject = scene.World.CreateObject("face");
        var skinned = sceneObject.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Material.Color = new EngineColor(0.1f, 1f, 0.1f);
        var renderer = scene.Host.Renderer;

        using (var before = scene.Capture())
        {
            Assert.True(before[200, 150].G > 100, "Without weight the mesh sits in the middle.");
        }

        // Read after the first capture, so that the mesh's initial upload is not counted.
        var uploads = renderer.VertexUploads;
        skinned.SetBlendShapeWeight(0, 1f);
        using var after = scene.Capture();

        // The capture ran two frames, yet the new weight may cost one upload only: the second
        // frame has to reuse the first one's vertices.
        Assert.Equal(uploads + 1, renderer.VertexUploads);
        Assert.Equal(Background, after[200, 150]);
        // Lighting dims the green, so the match is wide: with tolerance 90 around 170, green may
        // run from 80 up, while red and blue stay at 90 or less. The rectangle covers x 290 to 349
        // and y 120 to 179.
        Assert.True(after.CountNear(new(0, 170, 0, 255), 90, 290, 120, 60, 60) > 500, "The weighted shape did not move the mesh right.");
        // A further frame with the weight untouched must leave the upload count as it was.
        scene.Host.RunFrame();
        Assert.Equal(uploads + 1, renderer.VertexUploads);
    }

    [WindowFact]
    public void Drawing_many_renderers_with_deforming_meshes_allocates_nothing_per_frame()
    {
        using var scene = new WindowScene();
        for (int i = 0; i < 40; i++)
        {
            var see = i % 2 == 0 ? EngineColor.White : new EngineColor(1f, 1f, 1f, 0.5f); // opaque and see-through
            // Eight columns and, by integer division, five rows: box 0 sits at (-4, -2), box 39 at
            // (3, 2).
            scene.AddMesh("box " + i, PrimitiveMeshes.Box("box " + i, new Vector3(0.2f)), see, new Vector3(i % 8 - 4f, i / 8 - 2f, 0f));
        }

        var faces = Enumerable.Range(0, 3).Select(i =>
        {
            var mesh = PrimitiveMeshes.Sphere("face " + i, 0.5f);
            // A blend shape needs one offset per vertex, hence the count taken from the mesh
            // itself.
            mesh.AddBlendShape("open", Enumerable.Repeat(new Vector3(0f, -0.1f, 0f), mesh.VertexCount).ToArray());
            var face = scene.World.CreateObject("face " + i).AddComponent<SkinnedMeshRenderer>();
            face.SharedMesh = mesh;
            face.Transform.Position = new Vector3(i - 1f, 1.5f, 0f);
            return face;
        }).ToArray();

        void Frame(int n)
        {
            foreach (var face in faces)
            {
                // The weight steps through 0 to 0.9 and wraps, so it differs from the previous
                // frame's every time and each face has to deform anew. The warm-up ends on 0.9 and
                // the measured run starts on 0, which keeps this true across the seam.
                face.SetBlendShapeWeight(0, n % 10 / 10f);
            }

            scene.Host.RunFrame();
        }

        // Warm-up: first-time costs, such as compiling methods and growing buffers, have to be
        // paid before the measurement starts.
        for (int n = 0; n < 30; n++)
        {
            Frame(n);
        }

        long allocated = Allocations.OnThisThread(() =>
        {
            for (int n = 0; n < 60; n++)
            {
                Frame(n);
            }
        });

        Assert.True(allocated == 0, $"60 frames of drawing allocated {allocated} bytes.");
        // 40 boxes and 3 faces. Without this check the test would also pass if renderers were left
        // out and so cost nothing.
        Assert.Equal(43, scene.Host.Renderer.DrawnRendererCount);
    }

    [WindowFact]
    public void Renderers_coming_into_view_allocate_nothing_and_show_the_shape_they_took_unseen()
    {
        using var scene = new WindowScene();
        var hidden = new Vector3(0f, 0f, -20f); // behind the camera
        // Two groups of six boxes (more than a group's first room), each box with a mesh of its own.
        var boxes = Enumerable.Range(0, 12)
            .Select(i => scene.AddMesh("box " + i, PrimitiveMeshes.Box("box " + i, new Vector3(0.2f)),
                i % 2 == 0 ? EngineColor.White : new EngineColor(0.2f, 0.2f, 1f), hidden))
            .ToArray();
        var mesh = TestMeshes.Grid(2, 1f);
        var offsets = new Vector3[mesh.VertexCount];
        Array.Fill(offsets, new Vector3(1.5f, 0, 0));
        mesh.AddBlendShape("right", offsets);
        var face = scene.World.CreateObject("face").AddComponent<SkinnedMeshRenderer>();
        face.SharedMesh = mesh;
        face.Material.Color = new EngineColor(0.1f, 1f, 0.1f);
        face.Transform.Position = hidden;
        // In view from the start, so that the frame measured is not the first to draw a group in one call or to
        // upload a changed shape (a native call's first use allocates).
        for (int i = 0; i < 2; i++)
        {
            scene.AddMesh("seen box " + i, PrimitiveMeshes.Box("seen box", new Vector3(0.2f)), new EngineColor(1f, 0.1f, 0.1f),
                new Vector3(i * 0.4f - 2f, 1.2f, 0f));
        }

        var seenFace = scene.World.CreateObject("seen face").AddComponent<SkinnedMeshRenderer>();
        seenFace.SharedMesh = TestMeshes.Grid(2, 0.3f);
        // Grid(2) has 2 x 2 vertices, hence four offsets.
        seenFace.SharedMesh.AddBlendShape("up", [.. Enumerable.Repeat(new Vector3(0f, 0.05f, 0f), 4)]);
        seenFace.Transform.Position = new Vector3(1.8f, 1.2f, 0f);
        for (int n = 0; n < 5; n++)
        {
            // Runs through 0, 0.25, 0.5, 0.75 and 1, so the shape changes from frame to frame and
            // the upload path is warm.
            seenFace.SetBlendShapeWeight(0, n / 4f);
            scene.Host.RunFrame();
        }

        // Set while the face is behind the camera and followed by a frame that does not show it.
        // The weight is not touched again, so the renderer has to remember the change until the
        // face comes into view.
        face.SetBlendShapeWeight(0, 1f);
        scene.Host.RunFrame();

        long allocated = Allocations.OnThisThread(() =>
        {
            // Setting the positions is measured along with the frame, so moving a transform has to
            // be free of allocations too.
            for (int i = 0; i < boxes.Length; i++)
            {
                boxes[i].Transform.Position = new Vector3(i * 0.4f - 2.2f, -1.5f, 0f);
            }

            face.Transform.Position = Vector3.Zero;
            scene.Host.RunFrame();
        });

        Assert.True(allocated == 0, $"The frame that brought 13 renderers into view allocated {allocated} bytes.");
        // 12 boxes and the face came into view, beside the 2 boxes and 1 face seen from the start.
        Assert.Equal(16, scene.Host.Renderer.DrawnRendererCount);
        using var shot = scene.Capture();
        // At full weight the face stands 1.5 to the right of its position, so the middle is empty;
        // an unshifted face would cover it.
        Assert.Equal(Background, shot[200, 150]);
        Assert.True(shot.CountNear(new(0, 170, 0, 255), 90, 290, 120, 60, 60) > 500, "The face does not show the shape it took out of view.");
    }

    [WindowFact]
    public void Renderers_of_one_look_are_merged_into_one_call_and_look_as_drawn_alone()
    {
        using var scene = new WindowScene();
        var red = new EngineColor(1f, 0.1f, 0.1f);
        var merged = new[]
        {
            scene.AddMesh("red box", PrimitiveMeshes.Box("box", new Vector3(0.5f)), red, new Vector3(-1.5f, 0.8f, 0f)),
            scene.AddMesh("bigger box", PrimitiveMeshes.Box("bigger box", new Vector3(0.6f)), red, new Vector3(-0.5f, 0.8f, 0f)),
            scene.AddMesh("turned", PrimitiveMeshes.Box("box", new Vector3(0.5f)), red, new Vector3(0.5f, 0.8f, 0f)),
            // A mirroring scale turns the winding round: the faces culled must turn with it.
            scene.AddMesh("mirrored", PrimitiveMeshes.Box("box", new Vector3(0.5f)), red, new Vector3(1.5f, 0.8f, 0f)),
        };
        // A quarter turn about the viewing axis leaves the same square face towards the viewer, so
        // its lit colour must match the others.
        merged[2].Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        merged[3].Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        foreach (var x in new[] { -1f, 1f })
        {
            scene.AddMesh("green", PrimitiveMeshes.Box("box", new Vector3(0.5f)), new EngineColor(0.1f, 1f, 0.1f), new Vector3(x, -0.2f, 0f));
        }

        // Drawn on its own (see-through in name only: its alpha is a full byte), both sides of every triangle.
        var alone = scene.AddMesh("alone", PrimitiveMeshes.Box("box", new Vector3(0.5f)), new EngineColor(1f, 0.1f, 0.1f, 0.999f),
            new Vector3(0f, -1.2f, 0f));

        using (var shot = scene.Capture())
        {
            // 4 red, 2 green and 1 alone: merging lowers the number of draw calls, not the number
            // of renderers counted.
            Assert.Equal(7, scene.Host.Renderer.DrawnRendererCount);
            // The reds in two calls (the mirrored box culls the other side), the greens in one, the one alone.
            Assert.Equal(4, scene.Host.Renderer.DrawCallCount);
            var reference = At(shot, scene, alone.Transform.Position);
            // Checked first because the comparisons below are relative: if nothing were drawn,
            // background would match background and they would all pass.
            Assert.True(reference.R > 100 && reference.G < 40, $"The box drawn alone is {reference}, not red.");
            foreach (var renderer in merged)
            {
                var colour = At(shot, scene, renderer.Transform.Position);
                // Two steps per channel leave room for rounding between the merged and the single
                // path, but not for a different normal or light.
                Assert.True(Math.Abs(colour.R - reference.R) <= 2 && Math.Abs(colour.G - reference.G) <= 2,
                    $"{renderer.Name} is {colour}; drawn alone the same face is {reference}.");
            }
        }

        // A mesh that changes is drawn in its new shape; the others stay.
        merged[0].Mesh!.SetVertices(PrimitiveMeshes.Box("wider", new Vector3(0.9f, 0.5f, 0.5f)).Vertices);
        using var after = scene.Capture();
        Assert.Equal(4, scene.Host.Renderer.DrawCallCount);
        // The box was 0.5 wide, reaching 0.25 from its centre, and is now 0.9 wide, reaching 0.45.
        // A point 0.4 to the left is therefore red only in the new shape.
        var moved = scene.Camera.WorldToScreenPoint(merged[0].Transform.Position - new Vector3(0.4f, 0f, 0f));
        Assert.True(after[(int)moved.X, WindowScene.Height - (int)moved.Y].R > 100, "The changed box does not show its new shape.");
        Assert.True(At(after, scene, merged[3].Transform.Position).R > 100, "A box that did not change is gone.");
    }

    [WindowTheory]
    [InlineData(0f)] // the camera inside the box
    [InlineData(-4.6f)] // outside it, but the near plane cuts into it
    public void A_closed_mesh_around_or_cut_by_the_camera_keeps_its_inner_faces(float boxZ)
    {
        using var scene = new WindowScene();
        // The second case depends on this distance: its box spans z -4.8 to -4.4, and the near
        // plane has to fall between the two to clip the front face away and open the view inside.
        scene.Camera.NearClipPlane = 0.3f;
        // A boxZ of 0 selects the big room and is not its position: that box is 12 units wide and
        // centred at z -5. Any other value places a 0.4 box at that z.
        scene.AddMesh("room", PrimitiveMeshes.Box("room", new Vector3(0.4f, 0.4f, 0.4f) * (boxZ == 0f ? 30f : 1f)),
            new EngineColor(0.1f, 0.1f, 1f), new Vector3(0f, 0f, boxZ == 0f ? -5f : boxZ));

        using var shot = scene.Capture();

        var centre = shot[WindowScene.Width / 2, WindowScene.Height / 2];
        // The inner faces may be dimly lit, so a low blue is enough; a culled inside would leave
        // the black background.
        Assert.True(centre.B > 40 && centre.R < 30, $"The picture's centre is {centre}: the box's inside was culled.");
    }

    /// <summary>
    /// Reads the pixel where a world point lands. Screen points count y from the bottom and image
    /// rows from the top, hence the flip. The point has to lie in the picture.
    /// </summary>
    private static Color At(Screenshot shot, WindowScene scene, Vector3 world)
    {
        var point = scene.Camera.WorldToScreenPoint(world);
        return shot[(int)point.X, WindowScene.Height - (int)point.Y];
    }

    [WindowFact]
    public void Debug_lines_show_only_in_the_development_view_and_for_their_time()
    {
        using var scene = new WindowScene();
        var renderer = scene.Host.Renderer;
        var yellow = new Raylib_cs.Color(255, 255, 0, 255);
        // Added while the development view is off: the line must stay unseen now but still be
        // there once the view is switched on.
        renderer.DebugLines.Add(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), new EngineColor(1, 1, 0), seconds: 60f);

        using (var hidden = scene.Capture())
        {
            Assert.Equal(0, hidden.CountNear(yellow, 40));
        }

        renderer.DevelopmentView = true;
        // Without a duration the line lasts a single frame.
        renderer.DebugLines.Add(new Vector3(0, -3, 0), new Vector3(0, 3, 0), new EngineColor(1, 1, 0));
        using var shown = scene.Capture();

        // A band of ten rows, y 145 to 154, around the middle, where the horizontal line runs.
        Assert.True(shown.CountNear(yellow, 40, 0, 145, WindowScene.Width, 10) > 200, "The lasting line is not drawn.");
        // The one-frame line was drawn in the first of the two captured frames only.
        Assert.Equal(0, shown.CountNear(yellow, 40, 195, 0, 10, 100));
        // The lasting line remains; the one-frame line has been removed, not merely left undrawn.
        Assert.Equal(1, renderer.DebugLines.Count);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(-50f, 0f, 0f, false)]
    [InlineData(0f, 40f, 0f, false)]
    [InlineData(0f, 0f, 2000f, false)]
    [InlineData(2.9f, 0f, 0f, true)]
    public void A_box_is_visible_when_it_reaches_into_the_view(float x, float y, float z, bool visible)
    {
        var world = new Velkor.Engine.World();
        var camera = world.CreateObject("camera").AddComponent<Camera>();
        // The camera looks along +z from -5, so a box at z -10 is behind it, and one at z 2000 is
        // straight ahead and can be ruled out by distance alone.
        camera.Transform.Position = new Vector3(0, 0, -5);
        var box = new Velkor.Engine.MathUtil.Bounds(new Vector3(x, y, z), new Vector3(0.5f));

        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        Assert.Equal(visible, Desktop.Rendering.SceneDrawer.IsVisible(box, camera.ViewMatrix * camera.ProjectionMatrix));
    }
}
