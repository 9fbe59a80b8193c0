/*
 * Runs the demo scene on the embedded local service and checks that typed requests turn into
 * character actions. xUnit makes a new instance for each test, so each one gets its own DemoRun,
 * started in InitializeAsync and released in DisposeAsync. Say posts a line to the world, and the
 * test then steps the world until the character's VelkorActionsHandler reports the end of the
 * matching action. The long test is one chain: the walk, the pick-up and the drop each start from
 * the state the step before left behind.
 */
using System.Numerics;
using Velkor.Demo.Scene;
using Velkor.Engine;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.Features.EyeBlinking;
using Velkor.Scripts.Features.HeadTracking;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.Utils;

namespace Velkor.Demo.Tests.Scene;

/// <summary>Typed requests to the demo's characters, answered by the embedded local service and acted out.</summary>
[Collection(DemoCollection.Name)]
public sealed class DemoActionsTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to each StepUntil call, so it limits a single wait and not the whole test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private DemoRun _run = null!;

    public async Task InitializeAsync() => _run = await DemoRun.StartAsync();

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [Fact]
    public void Every_character_acts_follows_the_player_and_blinks()
    {
        _run.Step(2);
        foreach (var npc in _run.World.FindAll<VelkorNPC>())
        {
            var actions = npc.GetComponent<VelkorActionsHandler>()!;
            Assert.Contains("Crouch", actions.ActionConfig.Actions);
            Assert.Contains(actions.ActionConfig.Objects, item => item.Name == "Apple");
            Assert.Contains(actions.ActionConfig.Characters, character => character.Name == DemoScene.PlayerInteractableName);
            // Compared by reference: head tracking has to follow the main camera's own transform,
            // not some object at the same place.
            Assert.Same(Camera.Main(_run.World)!.Transform, npc.GetComponent<VelkorHeadTracking>()!.TargetObject);
            var blinking = npc.GetComponent<VelkorBlinkingHandler>()!;
            // The head that the lip sync moves (Bram's is a Reallusion body mesh, named "CC_Base_Body").
            Assert.Same(npc.GetComponent<VelkorLipSync>()!.HeadSkinnedMeshRenderer, blinking.faceSkinnedMeshRenderer);
            Assert.True(blinking.indexOfLeftEyelid >= 0 && blinking.indexOfRightEyelid >= 0);
        }
    }

    [Fact]
    public void Bram_goes_to_the_table_picks_up_the_apple_holds_it_in_his_hand_and_drops_it_again()
    {
        // The asynchronous set-up's world does not flow into the test; the scene-wide lookups read the current one.
        _run.World.MakeCurrent();
        var bram = Character("Bram");
        var actions = bram.GetComponent<VelkorActionsHandler>()!;
        var ended = new List<string>();
        // Names pile up for the whole test and are not cleared. That works because each wait looks
        // for a different name: MoveTo, PickUp, then Drop.
        actions.ActionEnded += (name, _) => ended.Add(name);
        var apple = Find("Apple");
        var table = Find("Table");
        _run.StepUntil(() => VelkorNPCManager.Instance?.activeVelkorNPC == bram && bram.ActionConfig is not null, Timeout, "Bram to be active");

        Say(bram, "Please go to the table");
        _run.StepUntil(() => ended.Contains("MoveTo"), Timeout, "Bram to walk to the table");
        // The expected spot lies 0.7 in front of the table along its Forward. Height is zeroed on
        // both sides of the comparison, so just the distance along the ground counts, and it may
        // be off by 0.05.
        var inFront = table.Transform.Position + table.Transform.Forward * 0.7f;
        Assert.Equal(0f, Vector3.Distance(new Vector3(inFront.X, 0f, inFront.Z), Flat(bram.Transform.Position)), 0.05f);

        // The player walks over to keep talking with Bram, who stands by the table now.
        var player = _run.Session.Scene.Player.Transform;
        // The player stands 1.5 further along +Z, and the half turn below makes it look back along
        // -Z at Bram. The wait that follows needs this, since a character becomes active by being
        // looked at.
        player.Position = bram.Transform.Position + new Vector3(0f, 0f, 1.5f);
        player.Rotation = Rotations.FromEuler(0f, 180f, 0f);
        _run.StepUntil(() => VelkorNPCManager.Instance?.activeVelkorNPC == bram, Timeout, "Bram to be active again");

        Say(bram, "Now pick up the apple");
        _run.StepUntil(() => ended.Contains("PickUp"), Timeout, "Bram to pick up the apple");
        Assert.Same(bram.SceneObject, apple.Parent);
        Assert.False(apple.ActiveSelf);
        // The apple itself is carried hidden; what shows is a copy of it in his right hand.
        var held = bram.GetComponent<CarriedItemView>()!.StandInFor(apple);
        Assert.NotNull(held);
        Assert.True(held.ActiveInHierarchy);
        var hand = bram.SceneObject.FindChild(HumanoidRig.RightArmPath + "/RightHand")!.Transform.Position;
        Assert.True(Vector3.Distance(hand, held.Transform.Position) < 0.15f, $"The apple is held at {held.Transform.Position}, not at the hand at {hand}.");
        var copy = held.GetComponent<MeshRenderer>()!;
        // The copy has to share the apple's mesh instance, while its colour is compared by value.
        Assert.Same(apple.GetComponent<MeshRenderer>()!.Mesh, copy.Mesh);
        Assert.Equal(apple.GetComponent<MeshRenderer>()!.Material.Color, copy.Material.Color);

        Say(bram, "drop the apple");
        _run.StepUntil(() => ended.Contains("Drop"), Timeout, "Bram to drop the apple");
        _run.Step(1);
        Assert.True(apple.ActiveInHierarchy);
        // The reference was taken before the drop, so the old copy itself can be asked whether it
        // was destroyed; the lookup below then shows that the view has forgotten it too.
        Assert.True(held.IsDestroyed, "The apple stayed in Bram's hand after he dropped it.");
        Assert.Null(bram.GetComponent<CarriedItemView>()!.StandInFor(apple));
    }

    private static Vector3 Flat(Vector3 value) => new(value.X, 0f, value.Z);

    private VelkorNPC Character(string name) => _run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == name);

    private SceneObject Find(string name) => _run.World.Objects.Single(o => o.Name == name);

    /// <summary>
    /// Returns without waiting for the answer. Callers learn the outcome by stepping the world
    /// until the action's name appears in their list.
    /// </summary>
    private void Say(VelkorNPC npc, string line) => _run.World.Post(() => npc.SendTextDataAsync(line));
}
