using Raylib_cs;
using Velkor.Engine;
using Velkor.Engine.Desktop.Input;
using Velkor.Engine.Desktop.Rendering;
using Velkor.Engine.Desktop.UI;
using Velkor.Engine.Input;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;

namespace Velkor.Engine.Desktop;


/// <summary>
/// The engine's window side, registered by <see cref="DesktopHost"/>: at the start of every frame it hands the window
/// size to the cameras and the UI and applies the cursor; in the drawing step it draws the scene, the debug lines
/// (in the development view) and the UI on top.
/// </summary>
public sealed class DesktopRenderer : IEngineSystem, IDisposable
{
    private readonly World _world;
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly SceneDrawer _scene;
    private readonly UIDrawer _ui;
    private readonly RaylibInputSource _input = new();
    private readonly CursorApplier _cursor;
    private bool _disposed;

    internal DesktopRenderer(World world)
    {
        _world = world;
        _cursor = new CursorApplier(_input);
        _fonts = FontSet.Load();
        _textures = new TextureCache(world.Services, world.Log.Warning);
        _scene = new SceneDrawer(_textures);
        _ui = new UIDrawer(_fonts, _textures);
        TextMeasurer = new RaylibTextMeasurer(_fonts);
        InputSystem.Of(world).Source = _input;
        UISystem.Of(world).TextMeasurer = TextMeasurer;
    }

    /// <summary>Text metrics of the fonts the UI is drawn with (also given to the engine's UI system).</summary>
    public RaylibTextMeasurer TextMeasurer { get; }

    /// <summary>Draws <see cref="DebugLines"/> over the scene while on.</summary>
    public bool DevelopmentView { get; set; }

    public DebugLines DebugLines { get; } = new();

    /// <summary>Renderers drawn in the last frame, after those outside the camera's view were left out.</summary>
    public int DrawnRendererCount => _scene.DrawnCount;

    internal long VertexUploads => _scene.VertexUploads;

    /// <summary>Draw calls of the last frame's scene (renderers that share a mesh and a look share one).</summary>
    public int DrawCallCount => _scene.DrawCallCount;

    void IEngineSystem.PollInput()
    {
        if (_disposed)
        {
            return;
        }

        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (width <= 0 || height <= 0)
        {
            return;
        }

        if (_world.GetSystem<RenderScene>() is { } scene)
        {
            var cameras = scene.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                cameras[i].SetPixelSize(width, height);
            }
        }

        if (_world.GetSystem<UISystem>() is { } ui)
        {
            ui.SetWindowSize(new System.Numerics.Vector2(width, height));
            _cursor.Apply(ui.Cursor);
        }
    }

    void IEngineSystem.Draw()
    {
        if (_disposed)
        {
            return;
        }

        if (_world.GetSystem<RenderScene>() is { } scene)
        {
            _scene.Draw(scene, DebugLines, DevelopmentView, _world.Time.UnscaledDeltaTime);
        }

        if (_world.GetSystem<UISystem>() is { } ui)
        {
            _ui.Draw(ui);
        }
    }

    /// <summary>Frees what was loaded on the GPU; the window must still be open. Later frames draw nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _input.Close();
        _scene.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
    }
}
