using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.AR;
using Velkor.Engine.Input;
using Velkor.Engine.Logging;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;
using Velkor.Scripts.AR;

namespace Velkor.Sdk.Tests.VelkorAR;

/// <summary>
/// The placement sample on a 1280 x 720 screen: a device camera 1.5 above the origin looking 30 degrees down at a
/// 6 x 6 floor, the AR managers, an inactive character template, the spawner, and the spawn-mode toggle at the bottom
/// left (over the floor) (with an event system), bound by the toggle handler. Touches come from scripted devices.
/// </summary>
internal sealed class ARPlacementScene
{
    public static readonly Vector3 FloorCenter = new(0f, 0f, 3f);
    public static readonly Vector3 TemplatePosition = new(5f, 0f, 5f);
    public static readonly Vector2 ToggleCenter = new(100f, 60f);

    private int _nextFinger = 1;

    public ARPlacementScene(bool withTrackedImages = true, bool withEventSystem = true)
    {
        World = new World(Log);
        World.AddSystem(new InputSystem(Devices));
        UISystem.Of(World).ScreenSize = new Vector2(1280f, 720f);

        // Built as a scene, so that the creation steps run once every field is set.
        World.LoadScene(_ => Build(withTrackedImages, withEventSystem));

        // Long enough for the floor to be detected and to grow over its whole surface.
        Run(5f);
    }

    private void Build(bool withTrackedImages, bool withEventSystem)
    {
        var device = World.CreateObject("Device");
        device.Tag = Camera.MainTag;
        device.Transform.Position = new Vector3(0f, 1.5f, 0f);
        device.Transform.Rotation = Rotations.FromEuler(30f, 0f, 0f);
        Camera = device.AddComponent<Camera>();

        Environment.AddSurface("Floor", FloorCenter, new Vector2(6f, 6f));
        ARSession.Of(World).Environment = Environment;
        var session = World.CreateObject("AR Session");
        Planes = session.AddComponent<ARPlaneManager>();
        Planes.GrowthSpeed = 2f;
        if (withTrackedImages)
        {
            Images = session.AddComponent<ARTrackedImageManager>();
            Images.ReferenceLibrary = new ReferenceImageLibrary().Add(new ReferenceImage("Poster", new Vector2(0.6f, 0.8f)));
        }

        Raycasts = session.AddComponent<ARRaycastManager>();

        Template = World.CreateObject("Character");
        Template.Transform.Position = TemplatePosition;
        Template.Transform.Rotation = Rotations.FromEuler(0f, 180f, 0f);
        Template.SetActive(false);

        Spawner = World.CreateObject("Spawner").AddComponent<VelkorCharacterSpawner>();
        Spawner._characterPrefab = Template;

        if (withEventSystem)
        {
            World.CreateObject("Event System").AddComponent<EventSystem>();
        }

        var canvas = World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var toggleObject = World.CreateObject("Spawn Mode", canvas);
        var rect = toggleObject.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = ToggleCenter - new Vector2(50f, 20f);
        rect.SizeDelta = new Vector2(100f, 40f);
        toggleObject.AddComponent<Image>();
        Toggle = toggleObject.AddComponent<Toggle>();
        Toggle.SetIsOnWithoutNotify(true);
        Handler = World.CreateObject("Spawn Mode Handler").AddComponent<CharacterSpawnModeActiveStatusHandler>();
        Handler._characterSpawnModeActiveStatusToggle = Toggle;
    }

    public CapturingLogSink Log { get; } = new();

    public World World { get; }

    public ScriptedInputSource Devices { get; } = new();

    public Camera Camera { get; private set; } = null!;

    public SimulatedEnvironment Environment { get; } = new();

    public ARPlaneManager Planes { get; private set; } = null!;

    public ARTrackedImageManager? Images { get; private set; }

    public ARRaycastManager Raycasts { get; private set; } = null!;

    public SceneObject Template { get; private set; } = null!;

    public VelkorCharacterSpawner Spawner { get; private set; } = null!;

    public Toggle Toggle { get; private set; } = null!;

    public CharacterSpawnModeActiveStatusHandler Handler { get; private set; } = null!;

    public IReadOnlyList<string> NormalLines => Log.Messages(LogSeverity.Normal);

    /// <summary>The characters spawned so far: copies of the template, active.</summary>
    public SceneObject[] Spawned => World.Objects.Where(o => o.Name == Template.Name && o != Template && !o.IsDestroyed).ToArray();

    public void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.1f); i++)
        {
            World.Step(0.1f);
        }
    }

    /// <summary>A finger touches <paramref name="screenPoint"/> for one frame and lifts.</summary>
    public void Touch(Vector2 screenPoint)
    {
        int finger = _nextFinger++;
        Devices.TouchDown(finger, screenPoint);
        World.Step(0.1f);
        Devices.TouchUp(finger);
        World.Step(0.1f);
    }

    /// <summary>Clicks the toggle with the mouse (a press and a release), as a user switches it.</summary>
    public void ClickToggle()
    {
        Devices.PressAt(ToggleCenter);
        World.Step(0.1f);
        Devices.Release(MouseButton.Left);
        World.Step(0.1f);
    }

    public Vector2 ScreenPointOf(Vector3 worldPoint)
    {
        var viewport = Camera.WorldToViewportPoint(worldPoint);
        return new Vector2(viewport.X * Camera.PixelWidth, viewport.Y * Camera.PixelHeight);
    }

    /// <summary>A point of the floor, by its offset from the floor's centre.</summary>
    public Vector2 FloorPoint(float x, float z) => ScreenPointOf(FloorCenter + new Vector3(x, 0f, z));
}
