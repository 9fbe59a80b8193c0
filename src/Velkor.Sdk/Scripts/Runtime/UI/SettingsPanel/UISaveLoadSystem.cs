using Velkor.Engine;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.UI.SettingsPanel;

/// <summary>
/// The scene-wide settings store: loads the four user settings once at start (then raises <see cref="OnLoad"/>) and
/// writes them on <see cref="SaveValues"/> (after raising <see cref="OnSave"/>) and when destroyed. A duplicate store
/// neither loads nor writes.
/// </summary>
[ExecutionOrder(-110)]
public sealed class UISaveLoadSystem : Behaviour
{
    public const string SELECTED_MICROPHONE_DEVICE_NUMBER = "SelectedMicrophoneDeviceNumber";
    public const string PLAYER_NAME = "PlayerName";
    public const string UI_TYPE = "UIType";
    public const string NOTIFICATION_SYSTEM_ACTIVE_STATUS = "NotificationSystemActiveStatus";

    public VelkorChatUIHandler.UIType UIType;

    private static readonly SceneInstance<UISaveLoadSystem> Slot = new(DuplicateRule.LogAndDestroy);

    private bool _isDuplicate;

    public static UISaveLoadSystem? Instance => Slot.Current;

    public int SelectedMicrophoneDeviceNumber { get; set; }

    public string? PlayerName { get; set; }

    public bool NotificationSystemActiveStatus { get; set; }

    public event Action? OnLoad;

    public event Action? OnSave;

    /// <summary>Raises <see cref="OnSave"/> so the widgets hand in their values, then writes the four keys.</summary>
    public void SaveValues()
    {
        OnSave?.Invoke();
        var store = World.Services.Settings;
        store.SetInt(SELECTED_MICROPHONE_DEVICE_NUMBER, SelectedMicrophoneDeviceNumber);
        store.SetString(PLAYER_NAME, PlayerName ?? "");
        store.SetInt(UI_TYPE, (int)UIType);
        store.SetInt(NOTIFICATION_SYSTEM_ACTIVE_STATUS, NotificationSystemActiveStatus ? 1 : 0);

        // The engine's store reaches its file only when asked to; without this the settings would not survive the run.
        if (!store.Save())
        {
            World.Log.Error("The settings could not be saved (the store's warning says why); the choices of this run " +
                            "are lost when the program ends unless a later save succeeds.");
        }
    }

    protected override void OnCreate() => _isDuplicate = !Slot.Claim(this);

    protected override void OnStart()
    {
        if (!_isDuplicate)
        {
            LoadValues();
        }
    }

    protected override void OnDestroy()
    {
        if (_isDuplicate)
        {
            return;
        }

        SaveValues();
        Slot.Release(this);
    }

    /// <summary>The saved chat style, or the chat box with a warning when the number names no style.</summary>
    private VelkorChatUIHandler.UIType ReadUIType(int saved)
    {
        var style = (VelkorChatUIHandler.UIType)saved;
        if (Enum.IsDefined(style))
        {
            return style;
        }

        World.Log.Warning($"The saved chat style {saved} is none of 0 (ChatBox), 1 (QuestionAnswer) and 2 (Subtitle); " +
            "showing the chat box instead.");
        return VelkorChatUIHandler.UIType.ChatBox;
    }

    private void LoadValues()
    {
        var store = World.Services.Settings;
        SelectedMicrophoneDeviceNumber = store.GetInt(SELECTED_MICROPHONE_DEVICE_NUMBER, 0);
        PlayerName = store.GetString(PLAYER_NAME, "Player");
        UIType = ReadUIType(store.GetInt(UI_TYPE, 0));
        NotificationSystemActiveStatus = store.GetInt(NOTIFICATION_SYSTEM_ACTIVE_STATUS, 1) == 1;
        OnLoad?.Invoke();
    }
}
