using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.AR;
using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Demo.Scene.AR;

/// <summary>The AR sample's overlay: its key hints, the spawn-mode toggle with its handler, and the talk button.</summary>
internal static class ARSampleHud
{
    public const string KeyHints =
        "AR sample: floor, table and poster are detected once seen.   Spawn mode on + click a plane: place a character " +
        "(cursor captured: at the +).   Near the poster: one more.\n" +
        "Look at a character to talk to it.   Hold T: talk   Enter: send typed text   Esc: free the cursor   WASD: move   " +
        "Shift: run   F1: settings";

    public const string ToggleCaption = "Spawn mode";

    private static readonly Vector2 ToggleSize = new(180f, 36f);

    public static Toggle Build(World world, VelkorCharacterSpawner spawner)
    {
        var canvasObject = world.CreateObject("HUD");
        canvasObject.AddComponent<Canvas>().SortOrder = 0;
        var hints = UiParts.Rect(canvasObject, "Key Hints", new Vector2(0f, 1f), new Vector2(12f, -8f), new Vector2(1256f, 66f));
        var count = hints.AddComponent<PlacementCountHint>();
        count.Spawner = spawner;
        count.Label = UiParts.Text(hints, PlacementCountHint.Line(KeyHints, 0), 15f, DemoPalette.HintText);
        var toggle = AddSpawnModeToggle(canvasObject);
        // Where a click touches while the cursor is captured.
        DemoHud.AddCentreMark(canvasObject);
        DemoHud.AddTalkButton(canvasObject);

        var handler = canvasObject.AddComponent<CharacterSpawnModeActiveStatusHandler>();
        handler._characterSpawnModeActiveStatusToggle = toggle;
        return toggle;
    }

    /// <summary>A switch with a box that shows a check mark while spawn mode is on (it starts on).</summary>
    private static Toggle AddSpawnModeToggle(SceneObject hud)
    {
        var rect = UiParts.Rect(hud, "Spawn Mode Toggle", new Vector2(0f, 1f), new Vector2(12f, -84f), ToggleSize);
        var background = UiParts.Panel(rect, DemoPalette.Button);
        var toggle = rect.AddComponent<Toggle>();
        toggle.TargetGraphic = background;

        var box = UiParts.Rect(rect, "Box", new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(24f, 24f));
        UiParts.Panel(box, DemoPalette.InputBackground, raycastTarget: false);
        var check = UiParts.Rect(box, "Checkmark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f));
        var tick = UiParts.Panel(check, DemoPalette.ToggleCheck, raycastTarget: false);
        tick.Sprite = SettingsPanelTemplates.CheckSprite;
        toggle.Checkmark = tick;
        toggle.SetIsOnWithoutNotify(true);

        var caption = UiParts.Rect(rect, "Caption", new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(130f, 24f));
        UiParts.Text(caption, ToggleCaption, 18f, DemoPalette.PanelText);
        return toggle;
    }
}
