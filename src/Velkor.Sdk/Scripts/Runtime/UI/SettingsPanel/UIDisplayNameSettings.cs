using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.Chat;

namespace Velkor.Scripts.UI.SettingsPanel;

/// <summary>
/// The player's name field of the settings panel. A typed name reaches the chat views and the store only when the
/// store saves (the panel closes or its save button is pressed); it is taken as typed, an empty name included.
/// </summary>
public sealed class UIDisplayNameSettings : Behaviour
{
    public InputField? _playerNameInputField;

    private UISaveLoadSystem? _store;

    protected override void OnEnable()
    {
        _store = UISaveLoadSystem.Instance;
        if (_store is not null)
        {
            _store.OnLoad += UISaveLoadSystem_OnLoad;
            _store.OnSave += UISaveLoadSystem_OnSave;
        }
    }

    protected override void OnDisable()
    {
        if (_store is not null)
        {
            _store.OnLoad -= UISaveLoadSystem_OnLoad;
            _store.OnSave -= UISaveLoadSystem_OnSave;
        }
    }

    private void UISaveLoadSystem_OnLoad()
    {
        if (_playerNameInputField is not null && UISaveLoadSystem.Instance is { } store)
        {
            _playerNameInputField.Text = store.PlayerName ?? "";
        }

        ChangePlayerName();
    }

    private void UISaveLoadSystem_OnSave()
    {
        if (_playerNameInputField is not null && UISaveLoadSystem.Instance is { } store)
        {
            store.PlayerName = _playerNameInputField.Text;
        }

        ChangePlayerName();
    }

    private void ChangePlayerName()
    {
        if (_playerNameInputField is not null && VelkorChatUIHandler.Instance is { } chat)
        {
            chat.playerName = _playerNameInputField.Text;
        }
    }
}
