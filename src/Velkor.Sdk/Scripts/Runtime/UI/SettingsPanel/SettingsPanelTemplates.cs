using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Engine.Audio;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.UI.Utils;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.UI.SettingsPanel;

/// <summary>The settings panel's component and the widgets that code and tests reach for.</summary>
public sealed record SettingsPanelWidgets(
    UISettingsPanel Panel,
    Dropdown StyleDropdown,
    InputField NameField,
    Toggle NotificationToggle,
    Dropdown MicrophoneDropdown,
    Button RecordButton,
    Label RecordStatus,
    RectTransform LevelBar);

/// <summary>
/// Builds the settings panel from engine UI widgets: a host object (always active) with the panel's components and
/// fade runners, and under it the panel itself, closed at start (inactive, alpha 0), centred on the screen.
/// </summary>
public static class SettingsPanelTemplates
{
    public const int PanelSortOrder = 200;
    public const float PanelWidth = 580f;
    public const float PanelHeight = 400f;

    private const float RowHeight = 34f;
    private const float RowPitch = 46f;
    private const float TitleHeight = 36f;
    private const float LabelWidth = 150f;
    private const float MaxLevelWidth = 145f;
    private const float LevelHeight = 14f;

    private static readonly UiTheme Theme = UiTheme.Default;
    private static readonly float Inset = Theme.Margin;
    private static readonly float RowWidth = PanelWidth - 2 * Inset;

    // A tick picture, a resource of the program (a PNG by this name); without it a plain square shows.
    public static readonly Sprite CheckSprite = new("toggle-check");

    /// <summary>The panel and its widgets; shown, the host builds its components in their creation steps.</summary>
    public static SettingsPanelWidgets Build(World world, string name = "Settings Panel")
    {
        var group = new CanvasGroup { Alpha = 0f };
        var style = new Dropdown();
        var nameField = new InputField();
        var notifications = new Toggle();
        var microphones = new Dropdown();
        var record = new Button();
        var status = Theme.Text("", Theme.SmallFontSize, alignment: TextAlignment.Left);
        var bar = Place.FromTopLeft(0f, 0f, 1f, LevelHeight);
        var save = new Button();
        var exit = new Button();
        var chatFades = new FadeCanvas();
        var settings = new UISettingsPanel { _panelCanvasGroup = group, _saveChangesButton = save, _settingsPanelExitButton = exit };

        var host = new UiNode(name)
        {
            Active = false,
            Rect = Place.Fill(),
            Components =
            [
                new Canvas { SortOrder = PanelSortOrder },
                new FadeCanvas(),
                new UIAppearanceSettings { _appearanceDropdown = style, _fadeCanvas = chatFades },
                new UIDisplayNameSettings { _playerNameInputField = nameField },
                settings,
                new NotificationSystemActiveStatusHandler { _notificationSystemActiveStatusToggle = notifications },
                new UIMicrophoneSettings
                {
                    _microphoneSelectDropdown = microphones,
                    _recordControllerButton = record,
                    _recordSystemStatusText = status,
                },
                new AudioSource(),
                new MicrophoneInputChecker(),
                new MicrophoneTestController(),
                new MicrophoneTestAudioWaveform { waveVisualizerUI = bar },
            ],
            Children =
            [
                new UiNode("Panel")
                {
                    Active = false,
                    Rect = new RectTransform { SizeDelta = new Vector2(PanelWidth, PanelHeight) },
                    Components = [group, new Image { Color = Theme.Panel }],
                    Children =
                    [
                        new UiNode("Title")
                        {
                            Rect = Place.FromTopLeft(Inset, Inset, RowWidth, TitleHeight),
                            Components = [Theme.Text("Settings", Theme.TitleFontSize, alignment: TextAlignment.Left)],
                        },
                        Row("Chat Style", "Chat style", 0, DropdownWidget(style)),
                        Row("Player Name", "Your name", 1, FieldWidget(nameField)),
                        Row("Notifications", "Show notices", 2, ToggleWidget(notifications)),
                        Row("Microphone", "Microphone", 3, DropdownWidget(microphones)),
                        Row("Microphone Test", "Microphone test", 4, MicrophoneTest(record, status, bar)),
                        Theme.Button("Save Button", ButtonRect(RowWidth - 220f), "Save", save),
                        Theme.Button("Exit Button", ButtonRect(RowWidth - 105f), "Close", exit),
                    ],
                },
                new UiNode("Chat View Fades") { Components = [chatFades] },
            ],
        }.Build(world);

        host.SetActive(true);
        return new SettingsPanelWidgets(settings, style, nameField, notifications, microphones, record, status, bar);
    }

    /// <summary>A labelled row, <paramref name="index"/> rows below the title, with its widget on a child named "Widget".</summary>
    private static UiNode Row(string name, string caption, int index, UiNode widget) =>
        new(name)
        {
            Rect = Place.FromTopLeft(Inset, TitleHeight + Inset + index * RowPitch, RowWidth, RowHeight),
            Children =
            [
                new UiNode("Caption")
                {
                    Rect = Place.FromTopLeft(0f, 0f, LabelWidth, RowHeight),
                    Components = [Theme.Text(caption, alignment: TextAlignment.Left)],
                },
                widget,
            ],
        };

    /// <summary>The widget's place in its row, right of the caption; as wide as the rest of the row unless given.</summary>
    private static RectTransform WidgetRect(float? width = null) =>
        Place.FromTopLeft(LabelWidth, 0f, width ?? RowWidth - LabelWidth, RowHeight);

    private static UiNode DropdownWidget(Dropdown dropdown)
    {
        var face = new Image { Color = Theme.Widget };
        var caption = Theme.Text("", color: Theme.WidgetText, alignment: TextAlignment.Left);
        dropdown.TargetGraphic = face;
        dropdown.CaptionText = caption;
        return new UiNode("Widget")
        {
            Rect = WidgetRect(),
            Components = [face, dropdown],
            Children = [new UiNode("Caption") { Rect = TextRect(), Components = [caption] }],
        };
    }

    private static UiNode FieldWidget(InputField field)
    {
        var text = Theme.Text("", color: Theme.WidgetText, alignment: TextAlignment.Left);
        text.RichText = false;
        var placeholder = Theme.Text("Your name", color: Theme.WidgetPlaceholder, alignment: TextAlignment.Left);
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return new UiNode("Widget")
        {
            Rect = WidgetRect(),
            Components = [new Image { Color = Theme.Widget }, field],
            Children =
            [
                new UiNode("Text") { Rect = TextRect(), Components = [text] },
                new UiNode("Placeholder") { Rect = TextRect(), Components = [placeholder] },
            ],
        };
    }

    /// <summary>A square box with the tick inside it, inset by three pixels all round.</summary>
    private static UiNode ToggleWidget(Toggle toggle)
    {
        var box = new Image { Color = Theme.Widget };
        var tick = new Image { Sprite = CheckSprite, Color = Theme.Accent, RaycastTarget = false };
        toggle.TargetGraphic = box;
        toggle.Checkmark = tick;
        return new UiNode("Widget")
        {
            Rect = WidgetRect(RowHeight),
            Components = [box, toggle],
            Children = [new UiNode("Checkmark") { Rect = Place.Fill(new Vector2(3f, 3f)), Components = [tick] }],
        };
    }

    /// <summary>The test button, its status text and the level bar (on a dim track as wide as the bar can grow).</summary>
    private static UiNode MicrophoneTest(Button record, Label status, RectTransform bar) =>
        new("Widget")
        {
            Rect = WidgetRect(),
            Children =
            [
                Theme.Button("Record", Place.FromTopLeft(0f, 0f, 64f, RowHeight), "Rec", record, Theme.Widget, Theme.WidgetText),
                new UiNode("Status") { Rect = Place.FromTopLeft(74f, 0f, 160f, RowHeight), Components = [status] },
                new UiNode("Level")
                {
                    Rect = Place.FromTopLeft(240f, (RowHeight - LevelHeight) / 2f, MaxLevelWidth, LevelHeight),
                    Components = [new Image { Color = Theme.LevelTrack }],
                    Children = [new UiNode("Bar") { Rect = bar, Components = [new Image { Color = Theme.Level }] }],
                },
            ],
        };

    /// <summary>The text of a field or a dropdown, across the widget less the text padding on each side.</summary>
    private static RectTransform TextRect() => Place.Fill(new Vector2(Theme.TextPadding, 0f));

    /// <summary>A panel button along the bottom, <paramref name="left"/> right of the content's left edge.</summary>
    private static RectTransform ButtonRect(float left) =>
        Place.At(Vector2.Zero, new Vector2(Inset + left, Inset), new Vector2(100f, 38f));
}
