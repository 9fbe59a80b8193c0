using Velkor.Engine;
using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Scripts.Utils;

/// <summary>
/// The chosen microphone of one world, as an index into its current device list. Made on first use in that world,
/// taking the settings store's saved number at that moment (0 before the store has loaded, or without a store).
/// Main thread only.
/// </summary>
public sealed class MicrophoneManager
{
    private static readonly PerWorld<MicrophoneManager> Managers = new();

    private readonly World _world;
    private int _selectedMicrophoneIndex;

    private MicrophoneManager(World world)
    {
        _world = world;
        _selectedMicrophoneIndex = UISaveLoadSystem.Instance?.SelectedMicrophoneDeviceNumber ?? 0;
    }

    /// <summary>The current world's manager, made on the first read.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static MicrophoneManager Instance => Managers.GetOrAdd(VelkorRuntime.RequireWorld(), static world => new MicrophoneManager(world));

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

    private IReadOnlyList<string> Devices => VelkorRuntime.MicrophoneOf(_world)?.Devices ?? [];

    public void SetSelectedMicrophoneIndex(int selectedMicrophoneDeviceValue)
    {
        _selectedMicrophoneIndex = selectedMicrophoneDeviceValue;
        OnMicrophoneDeviceChanged?.Invoke(SelectedMicrophoneName);
    }

    public bool HasAnyMicrophoneDevices() => Devices.Count > 0;
}
