using Velkor.Engine;
using Velkor.Engine.Physics;
using Velkor.Engine.UI;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Features.NarrativeDesign.Runtime;

/// <summary>
/// Sends one narrative trigger of a character as a turn of that character: when the player enters this object's
/// trigger volume, or when any scene element raises <see cref="onTriggerEvent"/>. Main thread.
/// </summary>
public sealed class NarrativeDesignTrigger : Behaviour, ITriggerHandler
{
    public const string PlayerTag = "Player";

    /// <summary>The character that sends the trigger.</summary>
    public VelkorNPC? velkorNPC;

    /// <summary>The index into <see cref="availableTriggers"/> of the trigger to send.</summary>
    public int selectedTriggerIndex;

    /// <summary>The character's trigger names, filled by <see cref="OnValidate"/> and stored with the scene.</summary>
    public List<string>? availableTriggers = [];

    public UIEvent onTriggerEvent = new();

    /// <summary>Sends the selected trigger, unless the character, the list or the index is missing.</summary>
    public void InvokeSelectedTrigger()
    {
        if (!velkorNPC.IsAlive() || availableTriggers is null || selectedTriggerIndex < 0 || selectedTriggerIndex >= availableTriggers.Count)
        {
            return;
        }

        var triggerName = availableTriggers[selectedTriggerIndex];
        if (VelkorNPCManager.Instance is not { } selector || !selector.IsAlive())
        {
            World.Log.Warning($"{SceneObject.Name}: the trigger \"{triggerName}\" was not sent because the scene has no VelkorNPCManager.");
            return;
        }

        selector.SetActiveVelkorNPC(velkorNPC);
        velkorNPC.TriggerEvent(triggerName, "");
    }

    /// <summary>The validation step, run when the configured values are edited: the trigger names of the character's list.</summary>
    public void OnValidate()
    {
        availableTriggers = [];
        if (velkorNPC.IsAlive() && velkorNPC.GetComponent<NarrativeDesignManager>() is { } manager)
        {
            availableTriggers.AddRange(manager.triggerDataList.Select(trigger => trigger.triggerName ?? ""));
        }
    }

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == PlayerTag)
        {
            InvokeSelectedTrigger();
        }
    }

    protected override void OnCreate() => onTriggerEvent.AddListener(InvokeSelectedTrigger);
}
