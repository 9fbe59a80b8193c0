using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.UI.SettingsPanel;

/// <summary>
/// The chat view style chooser of the settings panel: a newly chosen style is previewed while the panel steps aside,
/// and the current view fades in and out as characters become active and inactive.
/// </summary>
public sealed class UIAppearanceSettings : Behaviour
{
    /// <summary>How long a newly chosen style is shown as a preview, in seconds.</summary>
    public float _appearancePreviewDuration = 1f;

    public Dropdown? _appearanceDropdown;

    /// <summary>The fade runner of the chat view; another than the panel's own, so the two fades never stop each other.</summary>
    public FadeCanvas? _fadeCanvas;

    private readonly float _fadeInDuration = 0.3f;
    private readonly float _fadeOutDuration = 0.45f;

    private IChatUI? _currentActiveAppearance;
    private UISettingsPanel? _uiSettingsPanel;
    private UISaveLoadSystem? _store;
    private VelkorNPCManager? _selector;

    /// <summary>Raised after every style change.</summary>
    public event Action? OnAppearanceChanged;

    public IChatUI? GetCurrentActiveAppearance() => _currentActiveAppearance;

    public void FadeInCurrentAppearance() => FadeIn(_fadeInDuration);

    public void FadeOutCurrentAppearance() => FadeOut(_fadeOutDuration);

    protected override void OnCreate()
    {
        _appearanceDropdown?.ClearOptions();
        _uiSettingsPanel = GetComponent<UISettingsPanel>();
    }

    protected override void OnEnable()
    {
        _store = UISaveLoadSystem.Instance;
        if (_store is not null)
        {
            _store.OnLoad += UISaveLoadSystem_OnLoad;
            _store.OnSave += UISaveLoadSystem_OnSave;
        }

        _selector = VelkorNPCManager.Instance;
        if (_selector is not null)
        {
            _selector.OnActiveNPCChanged += VelkorNPCManager_OnActiveNPCChanged;
        }
    }

    protected override void OnDisable()
    {
        if (_store is not null)
        {
            _store.OnLoad -= UISaveLoadSystem_OnLoad;
            _store.OnSave -= UISaveLoadSystem_OnSave;
        }

        if (_selector is not null)
        {
            _selector.OnActiveNPCChanged -= VelkorNPCManager_OnActiveNPCChanged;
        }
    }

    // The store's start step runs before this one, so the saved style is known here.
    protected override void OnStart() => InitializeAppearanceDropdown();

    private void InitializeAppearanceDropdown()
    {
        if (_appearanceDropdown is null || VelkorChatUIHandler.Instance is not { } chat)
        {
            return;
        }

        _appearanceDropdown.AddOptions(chat.GetUIAppearances.Keys.Select(style => style.ToString()));
        _appearanceDropdown.Value = (int)(UISaveLoadSystem.Instance?.UIType ?? VelkorChatUIHandler.UIType.ChatBox);

        // Joined only now, so that showing the saved style starts no style change.
        _appearanceDropdown.OnValueChanged.AddListener(ChangeAppearance);
    }

    private void UISaveLoadSystem_OnLoad() => _currentActiveAppearance = VelkorChatUIHandler.Instance?._currentUIImplementation;

    private void UISaveLoadSystem_OnSave()
    {
        // The chat handler hands the style to the store itself.
    }

    private void VelkorNPCManager_OnActiveNPCChanged(VelkorNPC? newActiveNPC)
    {
        if (newActiveNPC.IsAlive())
        {
            FadeIn(_fadeInDuration);
        }
        else
        {
            FadeOut(_fadeOutDuration);
        }
    }

    private void ChangeAppearance(int selectedOptionNumber)
    {
        _uiSettingsPanel?.FadeOutFadeinWithGap(_fadeInDuration, _fadeOutDuration, _appearancePreviewDuration);
        _currentActiveAppearance?.DeactivateUI();
        if (VelkorChatUIHandler.Instance is not { } chat || _appearanceDropdown is null)
        {
            return;
        }

        var style = (VelkorChatUIHandler.UIType)_appearanceDropdown.Value;
        if (!chat.GetUIAppearances.ContainsKey(style))
        {
            // The handler logs the unknown style; the previous view stays current, hidden.
            chat.SetUIType(style);
            return;
        }

        chat.SetUIType(style);
        _currentActiveAppearance = chat.GetChatUIByUIType(style);
        _currentActiveAppearance.ActivateUI();
        FadeInFadeOutWithGap();
        OnAppearanceChanged?.Invoke();
    }

    private void FadeInFadeOutWithGap()
    {
        if (_currentActiveAppearance?.GetCanvasGroup() is { } group)
        {
            _fadeCanvas?.StartFadeInFadeOutWithGap(group, _fadeInDuration, _fadeOutDuration, _appearancePreviewDuration);
        }
    }

    private void FadeIn(float duration)
    {
        if (_currentActiveAppearance?.GetCanvasGroup() is { } group)
        {
            _fadeCanvas?.StartFadeIn(group, duration);
        }
    }

    private void FadeOut(float duration)
    {
        if (_currentActiveAppearance?.GetCanvasGroup() is { } group)
        {
            _fadeCanvas?.StartFadeOut(group, duration);
        }
    }
}
