using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.TalkButton;

namespace Velkor.Demo.Scene;


/// <summary>The always-visible overlay: the key hints, the crosshair, the talk button and the walk button of the demo walker.</summary>
internal static class DemoHud
{
    public const string KeyHints =
        "Look at a character to talk to it.   Hold T: talk   Enter: send typed text   Esc: free the cursor   " +
        "F1: settings   WASD: move   Shift: run   Space: jump   Click: look around again";

    /// <summary>The window size the UI is laid out for (the default window).</summary>
    public static readonly Vector2 LayoutSize = new(1280f, 720f);

    /// <summary>The band at the top of the window that the key hints take (room for a second line in a rough font).</summary>
    public const float KeyHintsHeight = 50f;

    public static SceneObject Build(World world)
    {
        var canvasObject = world.CreateObject("HUD");
        canvasObject.AddComponent<Canvas>().SortOrder = 0;
        // Across the top; the UI keeps its layout at every window size, so the line stays one line.
        var hints = UiParts.Rect(canvasObject, "Key Hints", new Vector2(0f, 1f), new Vector2(12f, -10f), new Vector2(-24f, KeyHintsHeight - 10f));
        hints.GetComponent<RectTransform>()!.AnchorMax = Vector2.One;
        UiParts.Text(hints, KeyHints, 16f, DemoPalette.HintText);
        AddCentreMark(canvasObject);
        AddTalkButton(canvasObject);
        return canvasObject;
    }

    /// <summary>A small + at the middle of the view: what the look ray goes through, so what is picked by looking.</summary>
    internal static void AddCentreMark(SceneObject hud)
    {
        var across = UiParts.Rect(hud, "Centre Mark Across", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, 2f));
        UiParts.Panel(across, DemoPalette.Crosshair, raycastTarget: false);
        var down = UiParts.Rect(hud, "Centre Mark Down", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2f, 14f));
        UiParts.Panel(down, DemoPalette.Crosshair, raycastTarget: false);
    }

    /// <summary>The on-screen push-to-talk button at the bottom right; hold it to talk, like the T key.</summary>
    internal static void AddTalkButton(SceneObject hud)
    {
        var rect = UiParts.Rect(hud, "Talk Button", new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(140f, 56f));
        var background = UiParts.Panel(rect, DemoPalette.Button);
        rect.AddComponent<VelkorTalkButtonHandler>().TargetGraphic = background;
        UiParts.Text(UiParts.Fill(rect, "Caption"), "Hold to talk", 18f, DemoPalette.PanelText, TextAlignment.Center);
    }

    /// <summary>A button that sends the walker to the next of its points.</summary>
    public static void AddWalkButton(SceneObject hud, DemoCharacter walker, IReadOnlyList<Transform> points)
    {
        var button = UiParts.Button(hud, "Walk Button", $"{walker.Profile.Name}: walk", new Vector2(0f, 1f), new Vector2(12f, -56f),
            new Vector2(160f, 36f));
        int next = 0;
        button.OnClick.AddListener(() =>
        {
            walker.Walker!.UpdateCurrentTarget(points[next]);
            walker.Walker.UpdateState(Velkor.Scripts.Demo.NPCBehaviorController.State.Move);
            next = (next + 1) % points.Count;
        });
    }
}
