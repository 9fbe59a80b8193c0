using Velkor.Engine;

namespace Velkor.Scripts.UI.Utils;

/// <summary>
/// The look of the UI in one place: colours, font sizes and spacing. <see cref="Default"/> is the SDK's; a scene
/// that wants another look makes its own with <c>with</c>.
/// </summary>
public sealed record UiTheme
{
    private static readonly Color Light = new(0.92f, 0.93f, 0.95f);

    public static UiTheme Default { get; } = new();

    /// <summary>Text on the dark panels.</summary>
    public Color Text { get; init; } = Light;

    /// <summary>Buttons that act, and the tick of a switched-on toggle.</summary>
    public Color Accent { get; init; } = new(0.16f, 0.42f, 0.80f);

    /// <summary>The face of a field, a dropdown, a toggle box and a plain button, and the text on it.</summary>
    public Color Widget { get; init; } = Light;

    public Color WidgetText { get; init; } = new(0.1f, 0.1f, 0.12f);

    public Color WidgetPlaceholder { get; init; } = new(0.4f, 0.4f, 0.45f);

    /// <summary>The settings panel's background.</summary>
    public Color Panel { get; init; } = new(0.06f, 0.07f, 0.09f, 0.97f);

    /// <summary>A notice card's background and its title.</summary>
    public Color Card { get; init; } = new(0.07f, 0.08f, 0.10f, 0.95f);

    public Color CardTitle { get; init; } = new(1f, 0.85f, 0.45f);

    /// <summary>The see-through backdrop of the chat views, their text field, and the field's placeholder.</summary>
    public Color ChatBackdrop { get; init; } = new(0f, 0f, 0f, 0.55f);

    public Color ChatField { get; init; } = new(1f, 1f, 1f, 0.15f);

    public Color ChatPlaceholder { get; init; } = new(1f, 1f, 1f, 0.5f);

    /// <summary>The microphone test's level bar and the dim track it grows along.</summary>
    public Color Level { get; init; } = new(0.30f, 0.85f, 0.40f);

    public Color LevelTrack { get; init; } = new(1f, 1f, 1f, 0.12f);

    /// <summary>Most text, captions of buttons and rows included.</summary>
    public float FontSize { get; init; } = 18f;

    public float TitleFontSize { get; init; } = 24f;

    /// <summary>Status lines and notice messages.</summary>
    public float SmallFontSize { get; init; } = 15f;

    public float ChatFontSize { get; init; } = 20f;

    public float CardTitleFontSize { get; init; } = 19f;

    /// <summary>The distance of a panel's content from its edges, and of the chat views from the screen's.</summary>
    public float Margin { get; init; } = 20f;

    /// <summary>The room left and right of the text in a field or a dropdown.</summary>
    public float TextPadding { get; init; } = 8f;
}
