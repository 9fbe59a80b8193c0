/*
 * Follows a typed request from the character to the local service and back into the scene, where
 * the actions handler performs it. The handler's start and end callbacks feed a list, and each
 * check waits for the "ended" entry, so the physical result is read only once the action is over.
 */
using System.Numerics;
using Velkor.Engine.Physics;
using Velkor.Scripts.Features.Actions;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>Typed lines that ask for actions, answered by the local service and performed by the character.</summary>
[Collection(SdkCollection.Name)]
public sealed class ActionsIntegrationTests : LocalServiceRoad
{
    [Fact]
    public void A_typed_jump_makes_the_character_jump_and_a_pick_up_carries_the_named_object()
    {
        var apple = Road.World.CreateObject("Apple");
        var interactables = Road.World.CreateObject("Interactables").AddComponent<VelkorInteractablesData>();
        interactables.Objects = [new() { Name = "Apple", Description = "A red apple.", gameObject = apple }];
        var ava = Road.AddCharacter("Ava", "ava", before: character =>
        {
            // Without gravity the jump's upward velocity stays at exactly 5; otherwise each later
            // step would change it and the equality below would fail.
            character.AddComponent<Rigidbody>().UseGravity = false;
            character.AddComponent<VelkorActionsHandler>();
        });
        Road.Selector.SetActiveVelkorNPC(ava);
        var events = new List<string>();
        ava.GetComponent<VelkorActionsHandler>()!.RegisterForActionEvents((name, _) => events.Add("started " + name), (name, _) => events.Add("ended " + name));
        StepFor(1.1f); // the character looks its actions handler up one second after creation

        Road.OnMainThread(() => ava.SendTextDataAsync("Could you jump for me?"));
        StepUntil(() => events.Contains("ended Jump"));

        Assert.Equal(new Vector3(0f, 5f, 0f), ava.GetComponent<Rigidbody>()!.Velocity);

        Road.OnMainThread(() => ava.SendTextDataAsync("Please pick up the apple"));
        StepUntil(() => events.Contains("ended PickUp"));

        // A carried object is both re-parented to the character and hidden.
        Assert.Same(ava.SceneObject, apple.Parent);
        Assert.False(apple.ActiveSelf);
    }
}
