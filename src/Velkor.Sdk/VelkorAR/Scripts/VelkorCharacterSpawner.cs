using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.AR;
using Velkor.Engine.Input;
using Velkor.Engine.UI;

namespace Velkor.Scripts.AR;

/// <summary>
/// Places copies of a character template into the AR view, at most <see cref="MAX_CHARACTER_COUNT"/>: where a touch
/// hits a detected plane inside its boundary (while spawn mode is on), and on every newly tracked reference image (in
/// any mode). After the last one, plane display and detection are switched off. Main thread only.
/// </summary>
public sealed class VelkorCharacterSpawner : Behaviour
{
    public const int MAX_CHARACTER_COUNT = 5;

    /// <summary>The character to copy; kept inactive in the scene, each copy is switched on.</summary>
    public SceneObject? _characterPrefab;

    internal bool _isSpawnModeActive = true;

    private readonly List<ARRaycastHit> _hits = [];
    private ARRaycastManager? _arRaycastManager;
    private ARPlaneManager? _arPlaneManager;
    private ARTrackedImageManager? _arTrackedImageManager;
    private bool _isMaxCharacterCountReached;
    private int _spawnedCharacterCount;

    /// <summary>Raised after each spawn, before the new character is placed.</summary>
    public event Action? OnCharacterSpawned;

    internal bool IsMaxCharacterCountReached => _isMaxCharacterCountReached;

    internal int SpawnedCharacterCount => _spawnedCharacterCount;

    /// <summary>Touches place characters only while spawn mode is on; plane display and detection follow it.</summary>
    public void SetSpawnMode(bool value)
    {
        _isSpawnModeActive = value;
        TogglePlaneManager(value);
    }

    /// <summary>Shows or hides every plane detected so far and switches plane detection on or off.</summary>
    public void TogglePlaneManager(bool value)
    {
        if (!_arPlaneManager.IsAlive())
        {
            return;
        }

        foreach (var plane in _arPlaneManager.Trackables)
        {
            if (plane.IsAlive())
            {
                plane.SceneObject.SetActive(value);
            }
        }

        _arPlaneManager.Enabled = value;
    }

    /// <summary>A new copy of the character template at the template's pose, or none once the limit is reached.</summary>
    public SceneObject? SpawnCharacter()
    {
        if (_isMaxCharacterCountReached)
        {
            return null;
        }

        if (!_characterPrefab.IsAlive())
        {
            World.Log.Error($"{nameof(VelkorCharacterSpawner)} on \"{Name}\" has no character template: set {nameof(_characterPrefab)} in the scene.");
            return null;
        }

        var character = World.Instantiate(_characterPrefab);
        character.Transform.Position = _characterPrefab.Transform.Position;
        character.Transform.Rotation = _characterPrefab.Transform.Rotation;
        character.SetActive(true);

        _spawnedCharacterCount++;
        if (_spawnedCharacterCount == MAX_CHARACTER_COUNT)
        {
            _isMaxCharacterCountReached = true;
            TogglePlaneManager(false);
        }

        OnCharacterSpawned?.Invoke();
        return character;
    }

    protected override void OnCreate()
    {
        _arRaycastManager = World.FindFirst<ARRaycastManager>(includeInactive: true);
        _arPlaneManager = World.FindFirst<ARPlaneManager>(includeInactive: true);
        _arTrackedImageManager = World.FindFirst<ARTrackedImageManager>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        var input = InputSystem.Of(World);
        input.FingerEventsEnabled = true;
        input.FingerDown += OnFingerDown;
        if (_arTrackedImageManager.IsAlive())
        {
            _arTrackedImageManager.TrackedImagesChanged += OnTrackedImagesChanged;
        }
    }

    protected override void OnDisable()
    {
        var input = InputSystem.Of(World);
        input.FingerDown -= OnFingerDown;
        input.FingerEventsEnabled = false;
        if (_arTrackedImageManager is not null)
        {
            _arTrackedImageManager.TrackedImagesChanged -= OnTrackedImagesChanged;
        }
    }

    private void OnFingerDown(Finger finger)
    {
        if (IsOverUI(finger.ScreenPosition) || !_isSpawnModeActive || _isMaxCharacterCountReached)
        {
            return;
        }

        TryPlaceCharacterOnPlane(finger.ScreenPosition);
    }

    private void TryPlaceCharacterOnPlane(Vector2 touchPosition)
    {
        if (_arRaycastManager.IsAlive() && _arRaycastManager.Raycast(touchPosition, _hits, TrackableType.PlaneWithinPolygon) &&
            SpawnCharacter() is { } character)
        {
            character.Transform.Position = _hits[0].Position;
            World.Log.Info("<color=green> Character Spawned! </color>");
        }
        else
        {
            World.Log.Info("<color=red> Character Did Not Spawn! </color>");
        }
    }

    private void OnTrackedImagesChanged(ARTrackedImageChanges changes)
    {
        foreach (var image in changes.Added)
        {
            if (SpawnCharacter() is { } character && image.IsAlive())
            {
                character.SetParent(image.SceneObject, keepWorldPose: true);
            }
        }
    }

    private bool IsOverUI(Vector2 screenPosition) =>
        World.FindFirst<EventSystem>() is { } events && events.RayCastAll(screenPosition).Count > 0;
}
