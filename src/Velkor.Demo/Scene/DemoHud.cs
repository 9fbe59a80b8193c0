using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.TalkButton;
using Velkor.Scripts.UI.Utils;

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

    private static readonly UiTheme Theme = DemoPalette.Ui;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static SceneObject Build(World world)
    {
        var hud = new UiNode("HUD")
        {
            Components = [new Canvas { SortOrder = 0 }],
            Children =
            [
                // Across the top; the UI keeps its layout at every window size, so the line stays one line.
                new UiNode("Key Hints")
                {
                    Rect = Place.Span(new Vector2(0f, 1f), Vector2.One, new Vector2(12f, -10f), new Vector2(-24f, KeyHintsHeight - 10f),
                        new Vector2(0f, 1f)),
                    Components = [Theme.Text(KeyHints, 16f, DemoPalette.HintText)],
                },
                .. CentreMark(),
                TalkButton(),
            ],
        };
        return hud.Build(world);
    }

    /// <summary>A small + at the middle of the view: what the look ray goes through, so what is picked by looking.</summary>
    internal static UiNode[] CentreMark() =>
    [
        new UiNode("Centre Mark Across")
        {
            Rect = Place.At(Middle, Vector2.Zero, new Vector2(14f, 2f)),
            Components = [new Image { Color = DemoPalette.Crosshair, RaycastTarget = false }],
        },
        new UiNode("Centre Mark Down")
        {
            Rect = Place.At(Middle, Vector2.Zero, new Vector2(2f, 14f)),
            Components = [new Image { Color = DemoPalette.Crosshair, RaycastTarget = false }],
        },
    ];

    /// <summary>The on-screen push-to-talk button at the bottom right; hold it to talk, like the T key.</summary>
    internal static UiNode TalkButton() =>
        Theme.Button("Talk Button", Place.At(new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(140f, 56f)), "Hold to talk",
            new VelkorTalkButtonHandler());

    /// <summary>A button that sends the walker to the next of its points.</summary>
    public static void AddWalkButton(SceneObject hud, DemoCharacter walker, IReadOnlyList<Transform> points)
    {
        var button = new Button();
        Theme.Button("Walk Button", Place.At(new Vector2(0f, 1f), new Vector2(12f, -56f), new Vector2(160f, 36f)),
            $"{walker.Profile.Name}: walk", button).Build(hud);
        int next = 0;
        button.OnClick.AddListener(() =>
        {
            walker.Walker!.UpdateCurrentTarget(points[next]);
            walker.Walker.UpdateState(Velkor.Scripts.Demo.NPCBehaviorController.State.Move);
            next = (next + 1) % points.Count;
        });
    }
}
