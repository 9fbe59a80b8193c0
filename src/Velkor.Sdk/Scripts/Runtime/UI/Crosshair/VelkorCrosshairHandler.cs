using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.UI.Crosshair;

/// <summary>Names the listed interactable at the centre of the camera's view and moves the target marker there.</summary>
public sealed class VelkorCrosshairHandler : Behaviour
{
    public const string NoReference = "None";

    private Camera? _camera;
    private VelkorInteractablesData? _interactablesData;
    private Dictionary<SceneObject, string>? _interactableReferences;

    /// <summary>The name of the listed object or character hit at the view centre, or "None".</summary>
    public string FindPlayerReferenceObject()
    {
        if (_interactableReferences is null || _interactablesData is null || !_camera.IsAlive())
        {
            return NoReference;
        }

        var ray = _camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        if (!PhysicsWorld.Of(World).Raycast(ray, out var hit, hitTriggers: true))
        {
            return NoReference;
        }

        if (_interactablesData.DynamicMoveTargetIndicator is { } marker)
        {
            marker.Position = hit.Point;
        }

        var name = _interactableReferences.GetValueOrDefault(hit.SceneObject, NoReference);
        Logger.DebugLog("Player is looking at: " + name, Logger.LogCategory.Actions);
        return name;
    }

    protected override void OnCreate()
    {
        _camera = Camera.Main(World);
        _interactablesData = World.FindFirst<VelkorInteractablesData>();
        if (_interactablesData is null)
        {
            return;
        }

        // Entries without a scene object cannot be looked at; a character's name wins over an object's.
        _interactableReferences = [];
        foreach (var entry in _interactablesData.Objects.Where(o => o.gameObject is not null))
        {
            _interactableReferences[entry.gameObject!] = entry.Name;
        }

        foreach (var entry in _interactablesData.Characters.Where(c => c.gameObject is not null))
        {
            _interactableReferences[entry.gameObject!] = entry.Name;
        }
    }
}
