using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Features.Actions;

namespace Velkor.Demo.Scene;

/// <summary>
/// Shows in a character's hand what it carries. A pick-up makes the object a hidden child of the character, which
/// alone would only make it vanish from where it lay; so while it is carried a stand-in of it (its mesh and colour)
/// is held in the hand, and the stand-in goes as soon as the object is no longer carried (a drop, by whoever).
/// </summary>
internal sealed class CarriedItemView : Behaviour
{
    private readonly Dictionary<SceneObject, SceneObject> _standIns = [];
    private VelkorActionsHandler? _actions;

    /// <summary>Where the stand-ins are held.</summary>
    public Transform? hand;

    /// <summary>The stand-in held for <paramref name="item"/>, or none while it is not carried.</summary>
    public SceneObject? StandInFor(SceneObject item) => _standIns.GetValueOrDefault(item);

    protected override void OnEnable()
    {
        _actions = GetComponent<VelkorActionsHandler>();
        if (_actions is not null)
        {
            _actions.ActionEnded += OnActionEnded;
        }
    }

    protected override void OnDisable()
    {
        if (_actions is not null)
        {
            _actions.ActionEnded -= OnActionEnded;
        }
    }

    protected override void OnUpdate()
    {
        foreach (var (item, standIn) in _standIns.Where(entry => !IsCarried(entry.Key)).ToArray())
        {
            standIn.Destroy();
            _standIns.Remove(item);
        }
    }

    private void OnActionEnded(string action, SceneObject? target)
    {
        if (action != "PickUp" || target is null || !IsCarried(target) || _standIns.ContainsKey(target) || hand is null
            || target.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } renderer)
        {
            return;
        }

        var standIn = World.CreateObject(target.Name + " (carried)", hand.SceneObject);
        // In front of the hand's end, just touching it.
        standIn.Transform.LocalPosition = new Vector3(0f, 0f, mesh.Bounds.Extents.Z + HumanoidRig.ArmThickness / 2f);
        standIn.Transform.LocalScale = target.Transform.LocalScale;
        var copy = standIn.AddComponent<MeshRenderer>();
        copy.Mesh = mesh;
        copy.Material.Color = renderer.Material.Color;
        _standIns[target] = standIn;
    }

    private bool IsCarried(SceneObject item) => item.IsAlive() && item.Parent == SceneObject && !item.ActiveSelf;
}
