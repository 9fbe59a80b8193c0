/*
 * Ties the button on its own object to the scene's settings panel, looked up once at creation;
 * without a panel a click does nothing.
 */
using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.UI.SettingsPanel;

/// <summary>A button that opens the scene's settings panel.</summary>
[RequiresComponent(typeof(Button))]
public sealed class UISettingsPanelOpenButton : Behaviour
{
    private UISettingsPanel? _uiSettingsPanel;
    private Button? _openButton;

    public void OpenSettingsPanel() => _uiSettingsPanel?.ToggleSettingsPanel(true);

    protected override void OnCreate()
    {
        // Inactive objects are searched too, so a panel that starts switched off is still found.
        _uiSettingsPanel = World.FindFirst<UISettingsPanel>(includeInactive: true);
        _openButton = GetComponent<Button>();
        _openButton?.OnClick.AddListener(OpenSettingsPanel);
    }
}
