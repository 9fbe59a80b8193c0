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
/// view, with its material's colour and texture under one directional light; opaque ones first, then see-through
/// ones from far to near.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    private static readonly Vector3 s_lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private const float Ambient = 0.35f;

    // GPU copies by the mesh they were built from (shared meshes share one) or, deformed, by their renderer.
    private readonly Dictionary<object, Entry> _meshes = [];
    private readonly HashSet<object> _used = [];
    private readonly List<object> _unused = [];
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

    /// <summary>Times deformed vertices were written to the GPU since the start.</summary>
    public long DeformationUploads { get; private set; }

    public void Draw(RenderScene scene, DebugLines debugLines, bool developmentView, float elapsedSeconds)
    {
        DrawnCount = 0;
        var camera = scene.MainCamera ?? FirstCamera(scene);
        if (camera is null)
        {
            debugLines.DrawAndExpire(elapsedSeconds, draw: false);
            return;
        }

        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        var cameraPosition = camera.Transform.Position;
        Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
        Raylib.BeginMode3D(new Camera3D(
            RaylibConversions.ToRaylib(cameraPosition),
            RaylibConversions.ToRaylib(cameraPosition + camera.Forward),
            RaylibConversions.ToRaylib(camera.Transform.Up),
            camera.FieldOfView,
            CameraProjection.Perspective));
        // Meshes may be wound either way; drawing both faces never loses one.
        Rlgl.DisableBackfaceCulling();
        _shader.SetLight(s_lightDirection, Ambient);
        _used.Clear();
        _transparent.Clear();
        // Indexed: a foreach over the read-only list would allocate an enumerator every frame.
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            // Kept while the renderer exists, seen or not, so turning the camera does not upload again.
            _used.Add(CacheKey(renderer));
            if (renderer.IsDestroyed || !IsVisible(renderer.Bounds, viewProjection))
            {
                continue;
            }

            var material = renderer.SharedMaterial;
            if (material is { Color.A: < 1f })
            {
                _transparent.Add((renderer, Vector3.DistanceSquared(renderer.Bounds.Center, cameraPosition)));
                continue;
            }

            DrawRenderer(renderer);
        }

        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (renderer, _) in _transparent)
        {
            DrawRenderer(renderer);
        }

        Rlgl.EnableBackfaceCulling();
        debugLines.DrawAndExpire(elapsedSeconds, developmentView);
        Raylib.EndMode3D();
        ReleaseUnused();
    }

    public void Dispose()
    {
        foreach (var entry in _meshes.Values)
        {
            entry.Gpu?.Dispose();
        }

        _meshes.Clear();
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

    private static object CacheKey(Renderer renderer) =>
        renderer is MeshRenderer { Mesh: { } mesh } ? mesh : renderer;

    private void DrawRenderer(Renderer renderer)
    {
        var gpu = renderer switch
        {
            SkinnedMeshRenderer { SharedMesh: { } mesh } skinned => Deformed(skinned, mesh),
            MeshRenderer { Mesh: { } mesh } => Current(mesh, mesh, deformed: null),
            _ => null,
        };
        if (gpu is null)
        {
            return;
        }

        var material = renderer.SharedMaterial;
        if (FeatheredPlaneMaterial.Uses(material))
        {
            _featheredPlanes.Draw(gpu.Mesh, material!, RaylibConversions.ModelMatrix(renderer.WorldMatrix));
            DrawnCount++;
            return;
        }

        unsafe
        {
            var albedo = &_material.Maps[(int)MaterialMapIndex.Albedo];
            albedo->Color = RaylibConversions.ToRaylib(material?.Color ?? Velkor.Engine.Color.White);
            albedo->Texture = _textures.Get(material?.TextureName) ?? _white;
        }

        Raylib.DrawMesh(gpu.Mesh, _material, RaylibConversions.ModelMatrix(renderer.WorldMatrix));
        DrawnCount++;
    }

    private GpuMesh? Deformed(SkinnedMeshRenderer renderer, EngineMesh mesh)
    {
        // Reading the deformed vertices brings them up to date with the weights.
        var vertices = renderer.DeformedVertices;
        var gpu = Current(renderer, mesh, renderer);
        if (gpu?.UpdateDeformation(renderer.DeformedVersion, vertices, renderer.DeformedNormals) == true)
        {
            DeformationUploads++;
        }

        return gpu;
    }

    /// <summary>
    /// The GPU copy under <paramref name="key"/>, built again when <paramref name="mesh"/> changed since: from the
    /// deformed vertices of <paramref name="deformed"/> when given, else from the mesh's own.
    /// </summary>
    private GpuMesh? Current(object key, EngineMesh mesh, SkinnedMeshRenderer? deformed)
    {
        if (_meshes.TryGetValue(key, out var entry) && entry.Mesh == mesh && entry.Version == mesh.Version)
        {
            return entry.Gpu;
        }

        entry?.Gpu?.Dispose();
        var gpu = deformed is null
            ? GpuMesh.Build(mesh, mesh.Vertices, mesh.Normals, dynamic: false)
            : GpuMesh.Build(mesh, deformed.DeformedVertices, deformed.DeformedNormals, dynamic: true, deformed.DeformedVersion);
        _meshes[key] = new Entry(mesh, mesh.Version, gpu);
        return gpu;
    }

    private void ReleaseUnused()
    {
        _unused.Clear();
        foreach (var key in _meshes.Keys)
        {
            if (!_used.Contains(key))
            {
                _unused.Add(key);
            }
        }

        foreach (var key in _unused)
        {
            _meshes[key].Gpu?.Dispose();
            _meshes.Remove(key);
        }
    }

    private sealed record Entry(EngineMesh Mesh, long Version, GpuMesh? Gpu);
}
