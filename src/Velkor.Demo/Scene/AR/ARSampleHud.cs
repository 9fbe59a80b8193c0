/*
 * Builds the AR sample's overlay as one tree of UI nodes under a canvas. Build creates the
 * spawn-mode toggle first, because the status handler and the visible switch must share that one
 * instance, and returns it to the caller. The key hints take the character spawner, so that their
 * count can follow its placements.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.AR;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.UI.Utils;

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

    private static readonly UiTheme Theme = DemoPalette.Ui;

    public static Toggle Build(World world, VelkorCharacterSpawner spawner)
    {
        // Created ahead of the tree: the handler gets it as a reference, while SpawnModeToggle
        // styles it and places it on a node.
        var toggle = new Toggle();
        new UiNode("HUD")
        {
            Components =
            [
                new Canvas { SortOrder = 0 },
                new CharacterSpawnModeActiveStatusHandler { _characterSpawnModeActiveStatusToggle = toggle },
            ],
            Children =
            [
                CountedKeyHints(spawner),
                SpawnModeToggle(toggle),
                // Where a click touches while the cursor is captured.
                .. DemoHud.CentreMark(),
                DemoHud.TalkButton(),
            ],
        }.Build(world);
        return toggle;
    }

    /// <summary>The key hints, ended by a count line that follows the placements.</summary>
    private static UiNode CountedKeyHints(VelkorCharacterSpawner spawner)
    {
        // The text starts with a count of 0. The same label goes to the hint component, which
        // updates it, and onto the node, which shows it.
        var label = Theme.Text(PlacementCountHint.Line(KeyHints, 0), Theme.SmallFontSize, DemoPalette.HintText);
        return new UiNode("Key Hints")
        {
            Rect = Place.At(new Vector2(0f, 1f), new Vector2(12f, -8f), new Vector2(1256f, 66f)),
            Components = [new PlacementCountHint { Spawner = spawner, Label = label }, label],
        };
    }

    /// <summary>A switch with a box that shows a check mark while spawn mode is on (it starts on).</summary>
    private static UiNode SpawnModeToggle(Toggle toggle)
    {
        var background = new Image { Color = Theme.Accent };
        // The tick, like the box behind it, is no raycast target, so a click on either reaches the
        // background, which is the toggle's target graphic.
        var tick = new Image { Color = DemoPalette.ToggleCheck, RaycastTarget = false, Sprite = SettingsPanelTemplates.CheckSprite };
        toggle.TargetGraphic = background;
        toggle.Checkmark = tick;
        // Sets the starting state without raising the toggle's change event.
        toggle.SetIsOnWithoutNotify(true);
        var middleLeft = new Vector2(0f, 0.5f);
        // Sits below the key hints: they start 8 down and are 66 high, ending at 74, and the
        // switch starts at 84, leaving a gap of 10.
        return new UiNode("Spawn Mode Toggle")
        {
            Rect = Place.At(new Vector2(0f, 1f), new Vector2(12f, -84f), ToggleSize),
            Components = [background, toggle],
            Children =
            [
                new UiNode("Box")
                {
                    // The box spans 8 to 32 from the left edge and the caption 42 to 172, which
                    // fits the switch's width of 180; a wider caption needs a larger ToggleSize.
                    Rect = Place.At(middleLeft, new Vector2(8f, 0f), new Vector2(24f, 24f)),
                    Components = [new Image { Color = DemoPalette.InputBackground, RaycastTarget = false }],
                    Children = [new UiNode("Checkmark") { Rect = Place.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f)), Components = [tick] }],
                },
                new UiNode("Caption")
                {
                    Rect = Place.At(middleLeft, new Vector2(42f, 0f), new Vector2(130f, 24f)),
                    Components = [Theme.Text(ToggleCaption)],
                },
            ],
        };
    }
}
