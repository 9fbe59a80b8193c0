/*
 * Links one settings toggle to the notification handler and the settings store. A change of the
 * toggle goes straight to the handler; the store's load event sets both handler and toggle, and
 * its save event reads the toggle back. The store is looked up only on enabling, so one that
 * appears later goes unheard until the next enable.
 */
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Scripts.Addons.NotificationSystem;

/// <summary>
/// The settings toggle that switches the notices on and off: it acts at once, and its state is saved with the other
/// settings.
/// </summary>
public sealed class NotificationSystemActiveStatusHandler : Behaviour
{
    public Toggle? _notificationSystemActiveStatusToggle;

    /// <summary>
    /// Kept so that disabling unsubscribes from the same store that enabling subscribed to, even if
    /// the current instance has changed since.
    /// </summary>
    private UISaveLoadSystem? _store;

    protected override void OnCreate() => _notificationSystemActiveStatusToggle?.OnValueChanged.AddListener(SetActiveStatus);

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

    private static void SetActiveStatus(bool value)
    {
        if (NotificationSystemHandler.Instance.IsAlive())
        {
            NotificationSystemHandler.Instance.SetNotificationSystemActiveStatus(value);
        }
    }

    private void UISaveLoadSystem_OnLoad()
    {
        bool value = UISaveLoadSystem.Instance?.NotificationSystemActiveStatus ?? true;
        // Applied directly, so the handler gets the loaded value even when no toggle is set.
        SetActiveStatus(value);
        if (_notificationSystemActiveStatusToggle is not null)
        {
            _notificationSystemActiveStatusToggle.IsOn = value;
        }
    }

    private void UISaveLoadSystem_OnSave()
    {
        if (UISaveLoadSystem.Instance is { } store && _notificationSystemActiveStatusToggle is not null)
        {
            store.NotificationSystemActiveStatus = _notificationSystemActiveStatusToggle.IsOn;
        }
    }
}
