/*
 * Fills a microphone dropdown once recording is permitted and carries the user's choice to the
 * rest of the program. The creation step looks up the sibling components and asks for the
 * permission; the device list is filled at once if it is already granted, otherwise from the
 * request's callback. A choice in the dropdown goes to the microphone manager and the settings
 * store, while the store's load and save events copy the saved number into and out of the
 * dropdown. Events of the microphone test drive the status text and the button's look, and are
 * subscribed to only while the component is enabled.
 */
using Velkor.Engine;
using Velkor.Engine.Application;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Engine.UI;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Scripts.Utils;

/// <summary>
/// The microphone part of the settings panel: asks for the permission to record, lists the devices in the dropdown,
/// keeps the choice in <see cref="MicrophoneManager"/> and the settings store, and shows the microphone test's state.
/// </summary>
public sealed class UIMicrophoneSettings : Behaviour
{
    /// <summary>Dropdown to select the microphone device to use.</summary>
    public Dropdown? _microphoneSelectDropdown;

    /// <summary>Button to control the recording.</summary>
    public Button? _recordControllerButton;

    /// <summary>Text to display the status of the recording system.</summary>
    public Label? _recordSystemStatusText;

    private static readonly Color RecordingButton = new(1f, 0f, 0f, 1f);
    // A calm green: the full-strength one glared beside the panel's other widgets.
    private static readonly Color PlayingButton = new(0.40f, 0.72f, 0.50f, 1f);
    private static readonly Color RecordingLabel = new(1f, 1f, 1f, 1f);
    private static readonly Color PlayingLabel = new(0.14f, 0.14f, 0.14f, 1f);

    private Image? _buttonImage;
    private Label? _buttonText;
    private MicrophoneTestController? _microphoneTestController;
    private UISaveLoadSystem? _store;
    /// <summary>
    /// Index into the dropdown's options, written only by ChangeSelectedDevice; it is 0 until that
    /// listener first runs.
    /// </summary>
    private int _selectedMicrophoneDeviceNumber;

    public Dropdown? GetMicrophoneSelectDropdown() => _microphoneSelectDropdown;

    public Button? GetRecordControllerButton() => _recordControllerButton;

    /// <summary>The text of the dropdown option last chosen, or "" when there is no such option.</summary>
    public string GetSelectedMicrophoneDeviceName()
    {
        var options = _microphoneSelectDropdown?.Options ?? [];
        // The index is checked against the options as they are now, since the list may be empty or
        // shorter than when the choice was made: with two options, index 2 gives "".
        return _selectedMicrophoneDeviceNumber >= 0 && _selectedMicrophoneDeviceNumber < options.Count
            ? options[_selectedMicrophoneDeviceNumber]
            : "";
    }

    protected override void OnCreate()
    {
        _microphoneTestController = GetComponent<MicrophoneTestController>();
        _buttonImage = _recordControllerButton?.GetComponent<Image>();
        // Inactive children are searched too, so a caption that is hidden at this moment is still
        // found.
        _buttonText = _recordControllerButton?.GetComponentInChildren<Label>(includeInactive: true);
        RequestMicrophonePermissions();
    }

    protected override void OnEnable()
    {
        // The controller was looked up in OnCreate; when the object has none, the test's events
        // are left out and the rest still works.
        if (_microphoneTestController is not null)
        {
            _microphoneTestController.OnRecordStarted += MicrophoneTestControllerOnRecordStarted;
            _microphoneTestController.OnRecordCompleted += MicrophoneTestControllerOnRecordCompleted;
            _microphoneTestController.OnAudioClipCompleted += MicrophoneTestControllerOnAudioClipCompleted;
        }

        // The store is kept in a field so that OnDisable unsubscribes from the very object
        // subscribed to here, even if Instance has changed by then.
        _store = UISaveLoadSystem.Instance;
        if (_store is not null)
        {
            _store.OnLoad += UISaveLoadSystem_OnLoad;
            _store.OnSave += UISaveLoadSystem_OnSave;
        }
    }

    protected override void OnDisable()
    {
        // Each subscription made in OnEnable is undone here; one left behind would make its
        // handler run twice after the next enable.
        if (_microphoneTestController is not null)
        {
            _microphoneTestController.OnRecordStarted -= MicrophoneTestControllerOnRecordStarted;
            _microphoneTestController.OnRecordCompleted -= MicrophoneTestControllerOnRecordCompleted;
            _microphoneTestController.OnAudioClipCompleted -= MicrophoneTestControllerOnAudioClipCompleted;
        }

        if (_store is not null)
        {
            _store.OnLoad -= UISaveLoadSystem_OnLoad;
            _store.OnSave -= UISaveLoadSystem_OnSave;
        }
    }

    private void RequestMicrophonePermissions()
    {
        var permission = World.Services.RecordAudioPermission;
        if (permission.IsGranted)
        {
            InitializeMicrophoneDevices();
            return;
        }

        // The answer arrives through the callback, so the dropdown is not filled by this class
        // until the permission is granted.
        permission.Request(result =>
        {
            if (result == PermissionRequestResult.Granted)
            {
                PermissionCallbacks_PermissionGranted();
            }
            else
            {
                // Any result other than Granted ends here, with the same notice and status as an
                // empty device list.
                ShowNoMicrophoneDetectedNotification();
            }
        });
    }

    private void PermissionCallbacks_PermissionGranted()
    {
        InitializeMicrophoneDevices();
        World.Log.Write(LogSeverity.Normal, "Permission Granted!!!");
    }

    private void InitializeMicrophoneDevices()
    {
        // Without an audio system or a microphone the list is empty, which leads to the notice at
        // the end.
        var devices = World.GetSystem<AudioSystem>()?.Microphone.Devices ?? [];
        if (_microphoneSelectDropdown is not null)
        {
            // Old options are cleared first so that an option's index equals the device's index,
            // which the manager relies on when it looks up a name.
            _microphoneSelectDropdown.ClearOptions();
            _microphoneSelectDropdown.AddOptions(devices);
            _microphoneSelectDropdown.OnValueChanged.AddListener(ChangeSelectedDevice);
        }

        SetStatus("Waiting For Record...");
        // Reading Instance creates this world's manager if there is none yet, and it takes the
        // store's saved number at that moment.
        _ = MicrophoneManager.Instance;
        // Checked after the waiting status is set, so that the "No Microphone Detected..." text
        // replaces it.
        if (devices.Count == 0)
        {
            ShowNoMicrophoneDetectedNotification();
        }
    }

    private void ShowNoMicrophoneDetectedNotification()
    {
        if (NotificationSystemHandler.Instance.IsAlive())
        {
            NotificationSystemHandler.Instance.NotificationRequest(NotificationType.NoMicrophoneDetected);
        }

        SetStatus("No Microphone Detected...");
    }

    private void ChangeSelectedDevice(int selectedDeviceNumber)
    {
        _selectedMicrophoneDeviceNumber = selectedDeviceNumber;
        // The manager stores the index before raising its change event, so its listeners get the
        // new device's name.
        MicrophoneManager.Instance.SetSelectedMicrophoneIndex(selectedDeviceNumber);
        if (UISaveLoadSystem.Instance is { } store)
        {
            store.SelectedMicrophoneDeviceNumber = selectedDeviceNumber;
        }

        Logger.Info("Microphone Device Updated.", Logger.LogCategory.Character);
    }

    private void UISaveLoadSystem_OnLoad()
    {
        if (_microphoneSelectDropdown is not null && UISaveLoadSystem.Instance is { } store)
        {
            // Only the dropdown is set here; the manager and the selected number are written in
            // ChangeSelectedDevice.
            _microphoneSelectDropdown.Value = store.SelectedMicrophoneDeviceNumber;
        }

        Logger.Info("Loaded Microphone Device. ", Logger.LogCategory.Character);
    }

    private void UISaveLoadSystem_OnSave()
    {
        if (_microphoneSelectDropdown is not null && UISaveLoadSystem.Instance is { } store)
        {
            store.SelectedMicrophoneDeviceNumber = _microphoneSelectDropdown.Value;
        }
    }

    private void MicrophoneTestControllerOnRecordStarted()
    {
        SetStatus("Recording...");
        SetButton(RecordingButton, "Stop", RecordingLabel);
    }

    private void MicrophoneTestControllerOnRecordCompleted()
    {
        SetStatus("Playing...");
        // Playback follows the recording, so the caption returns to "Rec" while the status still
        // says "Playing...".
        SetButton(PlayingButton, "Rec", PlayingLabel);
    }

    /// <summary>
    /// Only the status changes; the button already got its "Rec" look when the recording completed.
    /// </summary>
    private void MicrophoneTestControllerOnAudioClipCompleted() => SetStatus("Waiting For Record...");

    private void SetStatus(string text)
    {
        if (_recordSystemStatusText is not null)
        {
            _recordSystemStatusText.Text = text;
        }
    }

    private void SetButton(Color buttonColor, string label, Color labelColor)
    {
        // Image and caption are checked separately, so a button that lacks one still shows the
        // other.
        if (_buttonImage is not null)
        {
            _buttonImage.Color = buttonColor;
        }

        if (_buttonText is not null)
        {
            _buttonText.Text = label;
            _buttonText.Color = labelColor;
        }
    }
}
