/*
 * Gives window tests a live world and desktop host, helpers that fill the scene with meshes and UI
 * boxes, and screenshots of the result. The constructor builds the world on the capturing log,
 * then opens the host on that world, then adds the camera and canvas. Tests add objects, call
 * Capture for an image, and dispose the scene at the end. Disposal is also a check, because it
 * asserts on the log that world and test have shared throughout.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Desktop.Window;
using Velkor.Engine.Logging;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;

namespace Velkor.Engine.Desktop.Tests;


/// <summary>
/// A 400 x 300 window with a main camera at (0, 0, -5) looking along +z, a root canvas, and a scratch folder for
/// screenshots. Fails the test when anything logged an error.
/// </summary>
internal sealed class WindowScene : IDisposable
{
    public const int Width = 400;
    public const int Height = 300;

    /// <summary>
    /// The GUID gives each scene its own folder, so scenes running side by side cannot overwrite or
    /// delete each other's images.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velkor-scene-" + Guid.NewGuid().ToString("N"));

    public WindowScene()
    {
        World = new World(Log);
        Host = DesktopHost.Open(World, new DesktopWindowOptions { Title = "Scene test", Width = Width, Height = Height });
        var camera = World.CreateObject("Camera");
        camera.Tag = Camera.MainTag;
        camera.Transform.Position = new Vector3(0, 0, -5);
        Camera = camera.AddComponent<Camera>();
        Canvas = World.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Property initialisers run before the constructor body, so the log exists by the time the
    /// world is built on it.
    /// </summary>
    public CapturingLogSink Log { get; } = new();

    public World World { get; }

    public DesktopHost Host { get; }

    public Camera Camera { get; }

    public SceneObject Canvas { get; }

    public string Folder => _folder;

    public MeshRenderer AddMesh(string name, Mesh mesh, Velkor.Engine.Color color, Vector3 position)
    {
        var sceneObject = World.CreateObject(name);
        sceneObject.Transform.Position = position;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material.Color = color;
        return renderer;
    }

    /// <summary>A UI object whose rectangle is placed in pixels from the window's top-left corner.</summary>
    public SceneObject Box(string name, float left, float top, float width, float height, SceneObject? parent = null)
    {
        var box = World.CreateObject(name, parent ?? Canvas);
        box.AddComponent<RectTransform>().PlaceFromTopLeft(left, top, width, height);
        return box;
    }

    /// <summary>
    /// The font size is fixed at 28 for each label; a test that needs another size sets it on the
    /// returned label.
    /// </summary>
    public Label AddLabel(string name, string text, float left, float top, float width, float height, SceneObject? parent = null)
    {
        var label = Box(name, left, top, width, height, parent).AddComponent<Label>();
        label.Text = text;
        label.FontSize = 28;
        return label;
    }

    public Velkor.Engine.UI.Image AddImage(string name, Velkor.Engine.Color color, float left, float top, float width, float height, SceneObject? parent = null)
    {
        var image = Box(name, left, top, width, height, parent).AddComponent<Velkor.Engine.UI.Image>();
        image.Color = color;
        return image;
    }

    /// <summary>Runs a frame and returns its screenshot (dispose it).</summary>
    public Screenshot Capture()
    {
        // One frame runs without a screenshot first, so changes made since the last capture have
        // been through a whole frame before the picture is taken.
        Host.RunFrame();
        var path = Path.Combine(_folder, $"frame-{World.Time.FrameCount + 1}.png");
        Host.RunFrame(path);
        return new Screenshot(path);
    }

    public void Dispose()
    {
        // The assertion comes last so that a logged error still leaves the window closed and the
        // folder deleted. The folder may not exist when nothing was captured.
        Host.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }

        Assert.Empty(Log.Messages(LogSeverity.Error));
    }
}
