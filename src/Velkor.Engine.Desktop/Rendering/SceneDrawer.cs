using System.Numerics;
using Raylib_cs;
using Velkor.Engine.AR;
using Velkor.Engine.Rendering;
using EngineCamera = Velkor.Engine.Rendering.Camera;
using EngineMesh = Velkor.Engine.Rendering.Mesh;
using RaylibMaterial = Raylib_cs.Material;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// Draws what the main camera (or else the first camera) sees: every enabled renderer whose bounds reach into its
/// view, with its material's colour and texture under one directional light. Opaque renderers of one colour and
/// texture are merged into one mesh and drawn in one call (see <see cref="MergedBatches"/>), with the faces turned
/// away culled where a mesh is closed and the camera is well outside it; meshes too large to merge, or without
/// normals, are drawn each on their own; see-through ones last, from far to near, with both sides of every triangle.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private static readonly Vector3 s_lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private const float Ambient = 0.35f;

    private readonly GpuMeshCache _meshes = new();
    private readonly MergedBatches _merged = new();
    private readonly HiddenFaces _hiddenFaces = new();
    // Renderers that are not merged, drawn one by one, with their GPU copies.
    private readonly List<(Renderer Renderer, GpuMesh Gpu)> _singles = [];
    private readonly List<(Renderer Renderer, float Distance)> _transparent = [];
    private readonly LitShader _shader = new();
    private readonly FeatheredPlaneShader _featheredPlanes = new();
    private readonly TextureCache _textures;
    private readonly Texture2D _white;
    private RaylibMaterial _material;

    public SceneDrawer(TextureCache textures)
    {
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        unsafe
        {
            _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        }
    }

    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Draw calls of the last frame's renderers.</summary>
    public int DrawCallCount { get; private set; }

    /// <summary>Times changed vertices (deformed, or merged and moved) were written to the GPU since the start.</summary>
    public long VertexUploads => _meshes.DeformationUploads + _merged.VertexUploads;

    public void Draw(RenderScene scene, DebugLines debugLines, bool developmentView, float elapsedSeconds)
    {
        DrawnCount = 0;
        DrawCallCount = 0;
        var camera = scene.MainCamera ?? FirstCamera(scene);
        if (camera is null)
        {
            debugLines.DrawAndExpire(elapsedSeconds, draw: false);
            return;
        }

        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        var cameraPosition = camera.Transform.Position;
        // Every upload comes before the first draw: a buffer written while the frame's draws still use it makes a
        // software driver finish them first.
        Collect(scene.Renderers, viewProjection, cameraPosition, NearPlaneReach(camera));
        _merged.Upload();
        Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
        Raylib.BeginMode3D(new Camera3D(
            RaylibConversions.ToRaylib(cameraPosition),
            RaylibConversions.ToRaylib(cameraPosition + camera.Forward),
            RaylibConversions.ToRaylib(camera.Transform.Up),
            camera.FieldOfView,
            CameraProjection.Perspective));
        _shader.SetLight(s_lightDirection, Ambient);
        DrawCallCount += _merged.Draw(ref _material);
        // The rest may be open or see-through: both sides of their triangles are drawn.
        foreach (var (renderer, gpu) in _singles)
        {
            DrawSingle(renderer, gpu);
        }

        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (renderer, _) in _transparent)
        {
            if (GpuCopy(renderer) is { } gpu)
            {
                DrawSingle(renderer, gpu);
            }
        }

        Rlgl.EnableBackfaceCulling();
        debugLines.DrawAndExpire(elapsedSeconds, developmentView);
        Raylib.EndMode3D();
        _merged.Clear();
        _singles.Clear();
        _transparent.Clear();
        _meshes.ReleaseUnused();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _merged.Dispose();
        // The material's shader is the lighting shader, unloaded on its own.
        _material.Shader = Raylib.LoadMaterialDefault().Shader;
        Raylib.UnloadMaterial(_material);
        _shader.Dispose();
        _featheredPlanes.Dispose();
    }

    /// <summary>
    /// Whether the box may be seen: false only when all its corners lie beyond one side of the view volume
    /// (clip space of the engine's projection: x and y within ±w, z within 0..w).
    /// </summary>
    internal static bool IsVisible(Velkor.Engine.MathUtil.Bounds bounds, Matrix4x4 viewProjection)
    {
        Span<Vector4> corners = stackalloc Vector4[8];
        var (min, max) = (bounds.Min, bounds.Max);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            corners[i] = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
        }

        return !AllOutside(corners, static c => c.X < -c.W) && !AllOutside(corners, static c => c.X > c.W) &&
               !AllOutside(corners, static c => c.Y < -c.W) && !AllOutside(corners, static c => c.Y > c.W) &&
               !AllOutside(corners, static c => c.Z < 0f) && !AllOutside(corners, static c => c.Z > c.W);
    }

    private static bool AllOutside(ReadOnlySpan<Vector4> corners, Func<Vector4, bool> outside)
    {
        foreach (var corner in corners)
        {
            if (!outside(corner))
            {
                return false;
            }
        }

        return true;
    }

    private static EngineCamera? FirstCamera(RenderScene scene)
    {
        foreach (var camera in scene.Cameras)
        {
            if (!camera.IsDestroyed)
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>Sorts this frame's visible renderers into the batches, the single draws and the see-through ones.</summary>
    private void Collect(IReadOnlyList<Renderer> renderers, Matrix4x4 viewProjection, Vector3 cameraPosition, float nearPlaneReach)
    {
        // Indexed: a foreach over the read-only list would allocate an enumerator every frame.
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsDestroyed)
            {
                continue;
            }

            var bounds = renderer.Bounds;
            bool visible = IsVisible(bounds, viewProjection);
            var material = renderer.SharedMaterial;
            var mesh = material is { Color.A: < 1f } ? null : Mergeable(renderer, material);
            if (mesh is not null)
            {
                var hidden = Hidden(renderer, mesh, bounds, cameraPosition, nearPlaneReach);
                if (visible)
                {
                    _merged.Add(renderer, mesh, Color(material), Texture(material), hidden);
                    DrawnCount++;
                }
                else
                {
                    // Its group keeps room for it, so coming into view does not allocate.
                    _merged.AddUnseen(renderer, mesh, Color(material), Texture(material), hidden);
                }

                continue;
            }

            // Kept while the renderer exists, seen or not, so turning the camera does not upload again.
            _meshes.MarkUsed(renderer);
            if (!visible)
            {
                continue;
            }

            if (material is { Color.A: < 1f })
            {
                _transparent.Add((renderer, Vector3.DistanceSquared(bounds.Center, cameraPosition)));
            }
            else if (GpuCopy(renderer) is { } gpu)
            {
                _singles.Add((renderer, gpu));
            }
        }
    }

    /// <summary>
    /// The side of <paramref name="renderer"/>'s triangles that cannot be seen: none while the camera, or the near
    /// plane that cuts into what it draws, may be inside the mesh.
    /// </summary>
    private HiddenSide Hidden(Renderer renderer, EngineMesh mesh, Velkor.Engine.MathUtil.Bounds bounds, Vector3 cameraPosition,
        float nearPlaneReach)
    {
        var near = new Velkor.Engine.MathUtil.Bounds(bounds.Center, bounds.Extents + new Vector3(nearPlaneReach));
        if (near.Contains(cameraPosition))
        {
            return HiddenSide.None;
        }

        var hidden = _hiddenFaces.Of(mesh);
        // A mirroring world matrix turns the triangles' winding round.
        return renderer.WorldMatrix.GetDeterminant() < 0f ? Opposite(hidden) : hidden;
    }

    private static HiddenSide Opposite(HiddenSide side) => side switch
    {
        HiddenSide.Front => HiddenSide.Back,
        HiddenSide.Back => HiddenSide.Front,
        _ => HiddenSide.None,
    };

    /// <summary>How far from the camera the near plane's corners lie.</summary>
    private static float NearPlaneReach(EngineCamera camera)
    {
        float up = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float across = up * camera.Aspect;
        return camera.NearClipPlane * MathF.Sqrt(1f + up * up + across * across);
    }

    private static EngineMesh? Mergeable(Renderer renderer, Velkor.Engine.Rendering.Material? material)
    {
        var mesh = renderer switch
        {
            SkinnedMeshRenderer skinned => skinned.SharedMesh,
            MeshRenderer plain => plain.Mesh,
            _ => null,
        };
        return mesh is not null && MergedGeometry.CanHold(mesh) && !FeatheredPlaneMaterial.Uses(material) ? mesh : null;
    }

    private GpuMesh? GpuCopy(Renderer renderer) => renderer switch
    {
        SkinnedMeshRenderer { SharedMesh: { } mesh } skinned => _meshes.Deformed(skinned, mesh),
        MeshRenderer { Mesh: { } mesh } => _meshes.Static(mesh),
        _ => null,
    };

    private void DrawSingle(Renderer renderer, GpuMesh gpu)
    {
        var material = renderer.SharedMaterial;
        var model = RaylibConversions.ModelMatrix(renderer.WorldMatrix);
        if (FeatheredPlaneMaterial.Uses(material))
        {
            _featheredPlanes.Draw(gpu.Mesh, material!, model);
        }
        else
        {
            SetAlbedo(ref _material, Color(material), Texture(material));
            Raylib.DrawMesh(gpu.Mesh, _material, model);
        }

        DrawnCount++;
        DrawCallCount++;
    }

    private static Raylib_cs.Color Color(Velkor.Engine.Rendering.Material? material) =>
        RaylibConversions.ToRaylib(material?.Color ?? Velkor.Engine.Color.White);

    private Texture2D Texture(Velkor.Engine.Rendering.Material? material) => _textures.Get(material?.TextureName) ?? _white;

    internal static unsafe void SetAlbedo(ref RaylibMaterial material, Raylib_cs.Color color, Texture2D texture)
    {
        var albedo = &material.Maps[(int)MaterialMapIndex.Albedo];
        albedo->Color = color;
        albedo->Texture = texture;
    }
}
