using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.AR;

/// <summary>
/// Binds the on-screen spawn-mode toggle to the scene's <see cref="VelkorCharacterSpawner"/>, and switches spawn mode
/// off after each spawn, so that one activation places one character.
/// </summary>
public sealed class CharacterSpawnModeActiveStatusHandler : Behaviour
{
    /// <summary>The on-screen toggle; set in the scene.</summary>
    public Toggle? _characterSpawnModeActiveStatusToggle;

    private VelkorCharacterSpawner? _velkorCharacterSpawner;

    /// <summary>The toggle's listener.</summary>
    public void ToggleSpawnMode(bool value)
    {
        if (_velkorCharacterSpawner.IsAlive())
        {
            _velkorCharacterSpawner.SetSpawnMode(value);
        }
    }

    protected override void OnCreate()
    {
        _velkorCharacterSpawner = World.FindFirst<VelkorCharacterSpawner>(includeInactive: true);
        _characterSpawnModeActiveStatusToggle?.OnValueChanged.AddListener(ToggleSpawnMode);
    }

    protected override void OnEnable()
    {
        if (_velkorCharacterSpawner.IsAlive())
        {
            _velkorCharacterSpawner.OnCharacterSpawned += OnCharacterSpawned;
        }
    }

    protected override void OnDisable()
    {
        if (_velkorCharacterSpawner is not null)
        {
            _velkorCharacterSpawner.OnCharacterSpawned -= OnCharacterSpawned;
        }
    }

    private void OnCharacterSpawned()
    {
        if (_characterSpawnModeActiveStatusToggle.IsAlive())
        {
            _characterSpawnModeActiveStatusToggle.IsOn = false;
        }

        if (_velkorCharacterSpawner.IsAlive())
        {
            _velkorCharacterSpawner._isSpawnModeActive = false;
            _velkorCharacterSpawner.TogglePlaneManager(false);
        }
    }
}
