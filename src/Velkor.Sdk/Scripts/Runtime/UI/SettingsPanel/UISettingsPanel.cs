using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.UI.SettingsPanel;

/// <summary>
/// Opens and closes the settings panel with its fades: on the settings key, the exit and save buttons and an open
/// button. Opening hides the chat view; closing shows it again while a character is active and saves the settings.
/// </summary>
[RequiresComponent(typeof(FadeCanvas), typeof(UIAppearanceSettings))]
public sealed class UISettingsPanel : Behaviour
{
    public Button? _saveChangesButton;
    public Button? _settingsPanelExitButton;

    /// <summary>The panel's canvas group; its object is what opening activates and closing deactivates.</summary>
    public CanvasGroup? _panelCanvasGroup;

    /// <summary>Duration for fade in animation.</summary>
    public float _fadeInDuration = 0.35f;

    /// <summary>Duration for fade out animation.</summary>
    public float _fadeOutDuration = 0.35f;

    private FadeCanvas? _fadeCanvas;
    private UIAppearanceSettings? _uiAppearanceSettings;

    /// <summary>True opens the panel, false closes it.</summary>
    public void ToggleSettingsPanel(bool value)
    {
        if (value)
        {
            Open();
        }
        else
        {
            Close();
        }
    }

    /// <summary>Hides the panel while a newly chosen chat view style is previewed.</summary>
    public void FadeOutFadeinWithGap(float fadeInDuration, float fadeOutDuration, float previewDuration) =>
        _fadeCanvas!.StartFadeOutFadeInWithGap(_panelCanvasGroup!, fadeInDuration, fadeOutDuration, previewDuration);

    protected override void OnCreate()
    {
        _fadeCanvas = GetComponent<FadeCanvas>();
        _uiAppearanceSettings = GetComponent<UIAppearanceSettings>();
        _saveChangesButton?.OnClick.AddListener(SaveChanges);
        _settingsPanelExitButton?.OnClick.AddListener(() => ToggleSettingsPanel(false));
    }

    protected override void OnUpdate()
    {
        if (VelkorInputManager.Instance is not { } input || !input.WasSettingsKeyPressed() || _panelCanvasGroup is null)
        {
            return;
        }

        bool closed = _panelCanvasGroup.Alpha == 0f;
        ToggleSettingsPanel(closed);
        var cursor = UISystem.Of(World).Cursor;
        cursor.LockState = closed ? CursorLockMode.None : CursorLockMode.Locked;
        cursor.Visible = closed;
    }

    private void Open()
    {
        ActivatePanel();
        FadeInSettingsPanel();
        if (_uiAppearanceSettings?.GetCurrentActiveAppearance()?.GetCanvasGroup() is { Alpha: >= 1f })
        {
            _uiAppearanceSettings.FadeOutCurrentAppearance();
        }

        UISystem.Of(World).Cursor.LockState = CursorLockMode.None;
    }

    private void Close()
    {
        _fadeCanvas!.OnCurrentFadeCompleted += DeactivatePanel;
        FadeOutSettingsPanel();
        if (VelkorNPCManager.Instance?.activeVelkorNPC.IsAlive() == true)
        {
            _uiAppearanceSettings?.FadeInCurrentAppearance();
        }

        UISystem.Of(World).Cursor.LockState = CursorLockMode.Locked;
        UISaveLoadSystem.Instance?.SaveValues();
    }

    private void SaveChanges()
    {
        UISaveLoadSystem.Instance?.SaveValues();
        ToggleSettingsPanel(false);
    }

    private void FadeInSettingsPanel() => _fadeCanvas!.StartFadeIn(_panelCanvasGroup!, _fadeInDuration);

    private void FadeOutSettingsPanel() => _fadeCanvas!.StartFadeOut(_panelCanvasGroup!, _fadeOutDuration);

    private void ActivatePanel() => _panelCanvasGroup?.SceneObject.SetActive(true);

    private void DeactivatePanel()
    {
        _panelCanvasGroup?.SceneObject.SetActive(false);
        _fadeCanvas!.OnCurrentFadeCompleted -= DeactivatePanel;
    }
}
