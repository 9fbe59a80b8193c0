namespace Velkor.Engine.Rendering;

/// <summary>
/// What there is to draw in one engine: the enabled renderers and cameras, for the backend to walk each frame.
/// Made on first use by any renderer or camera.
/// </summary>
public sealed class RenderScene : IEngineSystem
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];

    private RenderScene()
    {
    }

    /// <summary>Enabled renderers on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Enabled cameras on active objects, in the order their components were added.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first enabled camera tagged <see cref="Camera.MainTag"/>, or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (!camera.IsDestroyed && camera.SceneObject.Tag == Camera.MainTag)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    public static RenderScene Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<RenderScene>() ?? world.AddSystem(new RenderScene());
    }

    internal void Add(Renderer renderer) => _renderers.Add(renderer);

    internal void Remove(Renderer renderer) => _renderers.Remove(renderer);

    internal void Add(Camera camera)
    {
        int at = _cameras.Count;
        while (at > 0 && _cameras[at - 1].Sequence > camera.Sequence)
        {
            at--;
        }

        _cameras.Insert(at, camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);
}
