using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Scripts.Utils;

/// <summary>
/// The chosen microphone, as an index into the engine's current device list. Made on first use, taking the settings
/// store's saved number at that moment (0 before the store has loaded, or without a store). Main thread only.
/// </summary>
public sealed class MicrophoneManager
{
    private static MicrophoneManager? _instance;

    private int _selectedMicrophoneIndex;

    private MicrophoneManager()
    {
        _selectedMicrophoneIndex = UISaveLoadSystem.Instance?.SelectedMicrophoneDeviceNumber ?? 0;
    }

    public static MicrophoneManager Instance => _instance ??= new MicrophoneManager();

    /// <summary>Raised with the new device name when the selection changes; nothing in the system listens.</summary>
    public event Action<string>? OnMicrophoneDeviceChanged;

    /// <summary>The device name at the selected index, or "" when the index is outside the current list.</summary>
    public string SelectedMicrophoneName
    {
        get
        {
            var devices = Devices;
            return _selectedMicrophoneIndex >= 0 && _selectedMicrophoneIndex < devices.Count
                ? devices[_selectedMicrophoneIndex]
                : "";
        }
    }

    private static IReadOnlyList<string> Devices => VelkorRuntime.Microphone?.Devices ?? [];

    public void SetSelectedMicrophoneIndex(int selectedMicrophoneDeviceValue)
    {
        _selectedMicrophoneIndex = selectedMicrophoneDeviceValue;
        OnMicrophoneDeviceChanged?.Invoke(SelectedMicrophoneName);
    }

    public bool HasAnyMicrophoneDevices() => Devices.Count > 0;

    internal static void ResetInstance() => _instance = null;
}
