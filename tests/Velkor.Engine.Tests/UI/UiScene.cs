/*
 * Sets up a complete UI world for a test and drives it by hand. Helpers build widgets under the
 * root canvas, and input helpers change the scripted devices and then step the world, which is
 * when the event system reacts. Nothing runs between steps, so a test that changes Devices itself
 * must call Step before it checks the effect.
 */
using System.Numerics;
using Velkor.Engine.Input;
using Velkor.Engine.Logging;
using Velkor.Engine.UI;

namespace Velkor.Engine.Tests.UI;

/// <summary>An 800 x 600 screen with an event system, scripted devices and one root canvas.</summary>
internal sealed class UiScene
{
    public UiScene()
    {
        // Property initialisers run before this body, so Log and Devices already exist when the
        // world and the input system take them.
        World = new World(Log);
        World.AddSystem(new InputSystem(Devices));
        UI = UISystem.Of(World);
        UI.ScreenSize = new Vector2(800, 600);
        Events = World.CreateObject("EventSystem").AddComponent<EventSystem>();
        Canvas = World.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public CapturingLogSink Log { get; } = new();

    public World World { get; }

    public ScriptedInputSource Devices { get; } = new();

    public UISystem UI { get; }

    public EventSystem Events { get; }

    public SceneObject Canvas { get; }

    /// <summary>An object whose rectangle has its bottom-left corner at <paramref name="x"/>, <paramref name="y"/> of its parent's.</summary>
    public SceneObject Box(string name, float x, float y, float width, float height, SceneObject? parent = null)
    {
        var box = World.CreateObject(name, parent ?? Canvas);
        var rect = box.AddComponent<RectTransform>();
        // With both anchors on one point, SizeDelta is the size itself, and the zero pivot makes
        // the position that of the bottom-left corner.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return box;
    }

    public T Widget<T>(string name, float x, float y, float width, float height, SceneObject? parent = null)
        where T : Selectable, new()
    {
        var box = Box(name, x, y, width, height, parent);
        // The image gives the pointer something to hit and is in place before the selectable is
        // added.
        box.AddComponent<Image>();
        return box.AddComponent<T>();
    }

    public void Step() => World.Step(1f / 60f);

    public void Press(Vector2 at)
    {
        Devices.PressAt(at);
        Step();
    }

    public void Release(Vector2 at)
    {
        // The pointer moves before the button goes up in the same step, so a release can land
        // somewhere other than its press.
        Devices.PointerPosition = at;
        Devices.Release(MouseButton.Left);
        Step();
    }

    public void Click(Vector2 at)
    {
        // Press and release take a step each, so the widget passes through its pressed state.
        Press(at);
        Release(at);
    }

    public void Tap(Key key)
    {
        // The key is down for exactly one step and up in the next, so the same key can be tapped
        // again.
        Devices.Press(key);
        Step();
        Devices.Release(key);
        Step();
    }
}
