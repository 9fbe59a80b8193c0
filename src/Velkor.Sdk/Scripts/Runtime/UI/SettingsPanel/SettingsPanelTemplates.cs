using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Engine.Audio;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.UI.SettingsPanel;

/// <summary>
/// Builds the settings panel from engine UI widgets: a host object (always active) with the panel's components and
/// fade runners, and under it the panel itself, closed at start (inactive, alpha 0), centred on the screen.
/// </summary>
public static class SettingsPanelTemplates
{
    public const int PanelSortOrder = 200;
    public const float PanelWidth = 580f;
    public const float PanelHeight = 400f;

    private const float FontSize = 18f;
    private const float RowHeight = 34f;
    private const float RowPitch = 46f;
    private const float TitleHeight = 36f;
    private const float LabelWidth = 150f;
    private const float Inset = 20f;
    private const float TextPadding = 8f;
    private const float MaxLevelWidth = 145f;

    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.97f);
    private static readonly Color TextColor = new(0.92f, 0.93f, 0.95f);
    private static readonly Color WidgetColor = new(0.92f, 0.93f, 0.95f);
    private static readonly Color WidgetText = new(0.1f, 0.1f, 0.12f);
    private static readonly Color ButtonColor = new(0.16f, 0.42f, 0.80f);

    // A tick picture, a resource of the program (a PNG by this name); without it a plain square shows.
    public static readonly Sprite CheckSprite = new("toggle-check");

    /// <summary>The panel and its widgets; shown, the host builds its components in their creation steps.</summary>
    public static UISettingsPanel Build(World world, string name = "Settings Panel")
    {
        var host = world.CreateObject(name);
        host.SetActive(false);
        Stretch(host.AddComponent<RectTransform>());
        host.AddComponent<Canvas>().SortOrder = PanelSortOrder;

        var panel = world.CreateObject("Panel", host);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SizeDelta = new Vector2(PanelWidth, PanelHeight);
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        panel.AddComponent<Image>().Color = PanelColor;
        panel.SetActive(false);

        Text(Place(panel, "Title", Inset, Inset, PanelWidth - 2 * Inset, TitleHeight), "Settings", 24f, TextAlignment.Left);
        var style = Dropdown(Row(panel, "Chat Style", "Chat style", 0));
        var nameField = Field(Row(panel, "Player Name", "Your name", 1));
        var notifications = Toggle(Row(panel, "Notifications", "Show notices", 2));
        var microphones = Dropdown(Row(panel, "Microphone", "Microphone", 3));
        var (record, status, bar) = MicrophoneTest(Row(panel, "Microphone Test", "Microphone test", 4));
        var save = Button(panel, "Save Button", "Save", PanelWidth - 2 * Inset - 220f);
        var exit = Button(panel, "Exit Button", "Close", PanelWidth - 2 * Inset - 105f);

        var chatFades = world.CreateObject("Chat View Fades", host).AddComponent<FadeCanvas>();
        host.AddComponent<FadeCanvas>();
        var appearance = host.AddComponent<UIAppearanceSettings>();
        appearance._appearanceDropdown = style;
        appearance._fadeCanvas = chatFades;
        host.AddComponent<UIDisplayNameSettings>()._playerNameInputField = nameField;
        var settings = host.AddComponent<UISettingsPanel>();
        settings._panelCanvasGroup = group;
        settings._saveChangesButton = save;
        settings._settingsPanelExitButton = exit;
        host.AddComponent<NotificationSystemActiveStatusHandler>()._notificationSystemActiveStatusToggle = notifications;

        var microphoneSettings = host.AddComponent<UIMicrophoneSettings>();
        microphoneSettings._microphoneSelectDropdown = microphones;
        microphoneSettings._recordControllerButton = record;
        microphoneSettings._recordSystemStatusText = status;
        host.AddComponent<AudioSource>();
        host.AddComponent<MicrophoneInputChecker>();
        host.AddComponent<MicrophoneTestController>();
        host.AddComponent<MicrophoneTestAudioWaveform>().waveVisualizerUI = bar;

        host.SetActive(true);
        return settings;
    }

    /// <summary>The panel's toggle that switches the notices on and off.</summary>
    public static Toggle NotificationToggle(UISettingsPanel panel) => Find<Toggle>(panel, "Notifications/Widget");

    public static Dropdown StyleDropdown(UISettingsPanel panel) => Find<Dropdown>(panel, "Chat Style/Widget");

    public static InputField NameField(UISettingsPanel panel) => Find<InputField>(panel, "Player Name/Widget");

    public static Dropdown MicrophoneDropdown(UISettingsPanel panel) => Find<Dropdown>(panel, "Microphone/Widget");

    public static Button RecordButton(UISettingsPanel panel) => Find<Button>(panel, "Microphone Test/Widget/Record");

    public static Label RecordStatus(UISettingsPanel panel) => Find<Label>(panel, "Microphone Test/Widget/Status");

    public static RectTransform LevelBar(UISettingsPanel panel) => Find<RectTransform>(panel, "Microphone Test/Widget/Level/Bar");

    private static T Find<T>(UISettingsPanel panel, string path) where T : class =>
        panel._panelCanvasGroup!.SceneObject.FindChild(path)?.GetComponent<T>()
        ?? throw new InvalidOperationException($"The settings panel has no {typeof(T).Name} at \"{path}\".");

    /// <summary>A labelled row, <paramref name="index"/> rows below the title; returns the widget's object.</summary>
    private static SceneObject Row(SceneObject panel, string name, string caption, int index)
    {
        var row = Place(panel, name, Inset, TitleHeight + Inset + index * RowPitch, PanelWidth - 2 * Inset, RowHeight);
        Text(Place(row, "Caption", 0f, 0f, LabelWidth, RowHeight), caption, FontSize, TextAlignment.Left);
        return Place(row, "Widget", LabelWidth, 0f, PanelWidth - 2 * Inset - LabelWidth, RowHeight);
    }

    /// <summary>A rectangle whose top-left corner sits <paramref name="left"/>, <paramref name="top"/> from its parent's.</summary>
    private static SceneObject Place(SceneObject parent, string name, float left, float top, float width, float height)
    {
        var sceneObject = parent.World.CreateObject(name, parent);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(left, -top);
        rect.SizeDelta = new Vector2(width, height);
        return sceneObject;
    }

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }

    /// <summary>A rectangle that fills its parent, less <paramref name="padding"/> on the left and right.</summary>
    private static SceneObject Filled(SceneObject parent, string name, float padding = 0f)
    {
        var sceneObject = parent.World.CreateObject(name, parent);
        var rect = sceneObject.AddComponent<RectTransform>();
        Stretch(rect);
        rect.SizeDelta = new Vector2(-2f * padding, 0f);
        return sceneObject;
    }

    private static Label Text(SceneObject sceneObject, string text, float fontSize, TextAlignment alignment, Color? color = null)
    {
        var label = sceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? TextColor;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    private static Dropdown Dropdown(SceneObject widget)
    {
        var background = widget.AddComponent<Image>();
        background.Color = WidgetColor;
        var dropdown = widget.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.CaptionText = Text(Filled(widget, "Caption", TextPadding), "", FontSize, TextAlignment.Left, WidgetText);
        return dropdown;
    }

    private static InputField Field(SceneObject widget)
    {
        widget.AddComponent<Image>().Color = WidgetColor;
        var field = widget.AddComponent<InputField>();
        var text = Text(Filled(widget, "Text", TextPadding), "", FontSize, TextAlignment.Left, WidgetText);
        text.RichText = false;
        field.TextComponent = text;
        field.Placeholder = Text(Filled(widget, "Placeholder", TextPadding), "Your name", FontSize, TextAlignment.Left,
            new Color(0.4f, 0.4f, 0.45f));
        return field;
    }

    private static Toggle Toggle(SceneObject widget)
    {
        var rect = widget.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(RowHeight, RowHeight);
        var box = widget.AddComponent<Image>();
        box.Color = WidgetColor;
        var toggle = widget.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        var check = Filled(widget, "Checkmark");
        check.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-6f, -6f);
        var mark = check.AddComponent<Image>();
        mark.Sprite = CheckSprite;
        mark.Color = ButtonColor;
        mark.RaycastTarget = false;
        toggle.Checkmark = mark;
        return toggle;
    }

    /// <summary>The test button, its status text and the level bar (on a dim track as wide as the bar can grow).</summary>
    private static (Button Record, Label Status, RectTransform Bar) MicrophoneTest(SceneObject widget)
    {
        var recordObject = Place(widget, "Record", 0f, 0f, 64f, RowHeight);
        var background = recordObject.AddComponent<Image>();
        background.Color = WidgetColor;
        var record = recordObject.AddComponent<Button>();
        record.TargetGraphic = background;
        Text(Filled(recordObject, "Caption"), "Rec", FontSize, TextAlignment.Center, WidgetText);
        var status = Text(Place(widget, "Status", 74f, 0f, 160f, RowHeight), "", 15f, TextAlignment.Left);

        var track = Place(widget, "Level", 240f, (RowHeight - 14f) / 2f, MaxLevelWidth, 14f);
        track.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.12f);
        var bar = Place(track, "Bar", 0f, 0f, 1f, 14f);
        bar.AddComponent<Image>().Color = new Color(0.30f, 0.85f, 0.40f);
        return (record, status, bar.GetComponent<RectTransform>()!);
    }

    private static Button Button(SceneObject panel, string name, string caption, float left)
    {
        var sceneObject = panel.World.CreateObject(name, panel);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(Inset + left, Inset);
        rect.SizeDelta = new Vector2(100f, 38f);
        var background = sceneObject.AddComponent<Image>();
        background.Color = ButtonColor;
        var button = sceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        Text(Filled(sceneObject, "Caption"), caption, FontSize, TextAlignment.Center);
        return button;
    }
}
