/*
 * Checks that a character still speaks, acts, tracks and blinks after it, or one of its parts, was
 * off for a while. One theory covers four behaviours, each with two ways of switching, which gives
 * eight cases. Every case builds the same fully equipped character, waits for its setup, switches
 * off and on, and then exercises the one behaviour it is named for. The local function Switch
 * decides what is turned off, while the switch statement decides what is checked.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.Features.EyeBlinking;
using Velkor.Scripts.Features.HeadTracking;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>A character, or one of its parts, switched off and on again keeps doing all it did before.</summary>
[Collection(SdkCollection.Name)]
public sealed class SwitchedOffAndOnTests : LocalServiceRoad
{
    /// <summary>
    /// Each behaviour comes twice: false switches just the component behind it, true the
    /// character's whole scene object.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var behaviour in new[] { "speaks", "acts", "tracks", "blinks" })
        {
            cases.Add(behaviour, false);
            cases.Add(behaviour, true);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_character_switched_off_and_on_still_speaks_acts_tracks_and_blinks(string behaviour, bool wholeObject)
    {
        var target = Road.World.CreateObject("Player's head").Transform;
        target.Position = new Vector3(0f, 1.6f, 3f);
        var ava = Road.AddCharacter("Ava", "ava", before: character =>
        {
            // Without gravity the body keeps the exact velocity the jump gives it, so the "acts"
            // case can compare it for equality.
            character.AddComponent<Rigidbody>().UseGravity = false;
            character.AddComponent<VelkorActionsHandler>().actionMethods =
                [new("Jump", null, ActionChoice.Jump), new("Crouch", null, ActionChoice.Crouch)];
            character.AddComponent<VelkorHeadTracking>().TargetObject = target;
            var mesh = PrimitiveMeshes.Box("Ava_Head", Vector3.One);
            // The deltas hold one zero vector per vertex. The shapes exist by name and take a
            // weight, though no vertex moves, and the weight is what the test reads.
            mesh.AddBlendShape("eyeBlinkLeft", new Vector3[mesh.Vertices.Length]);
            mesh.AddBlendShape("eyeBlinkRight", new Vector3[mesh.Vertices.Length]);
            Road.World.CreateObject("Ava_Head", character).AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
            character.AddComponent<VelkorBlinkingHandler>();
        });
        Road.Selector.SetActiveVelkorNPC(ava);
        var actions = ava.GetComponent<VelkorActionsHandler>()!;
        var ended = new List<string>();
        // Filled by the handler's event and read by both the "acts" and the "tracks" case.
        // Subscribing before the switch also shows that the subscription outlives it.
        actions.ActionEnded += (name, _) => ended.Add(name);
        StepFor(1.1f); // the character looks its actions handler up one second after creation

        Switch(false);
        StepFor(0.5f);
        Switch(true);
        StepFor(0.1f);

        switch (behaviour)
        {
            case "speaks":
                Road.OnMainThread(() => ava.SendTextDataAsync("Hello there"));
                StepUntil(() => LinesOf("Ava").Count > 0);
                // The extra time after the first line lets a repeated line turn up, which the
                // check below would catch: lines A, B, A have the distinct form A, B and fail.
                StepFor(1.5f);
                var lines = LinesOf("Ava");
                Assert.Equal(lines.Distinct(), lines);
                break;
            case "acts":
                Road.OnMainThread(() => ava.SendTextDataAsync("Could you jump for me?"));
                StepUntil(() => ended.Contains("Jump"));
                Assert.Equal(new Vector3(0f, 5f, 0f), ava.GetComponent<Rigidbody>()!.Velocity);
                break;
            case "tracks":
                var tracking = ava.GetComponent<VelkorHeadTracking>()!;
                bool pausedForAction = false;
                Road.OnMainThread(() => ava.SendTextDataAsync("Please crouch"));
                StepUntil(() =>
                {
                    // The pause lasts only as long as the action, so it is caught while polling.
                    // The |= keeps the flag set once a frame has seen it, even after the tracking
                    // resumes.
                    pausedForAction |= tracking.IsActionRunning;
                    return ended.Contains("Crouch");
                });
                // The look-at weight gets a second to climb back above 0.5 after the crouch has
                // ended.
                StepFor(1f);
                Assert.True(pausedForAction, "The crouch did not pause the head tracking.");
                Assert.False(tracking.IsActionRunning);
                Assert.True(tracking.CurrentLookAtWeight > 0.5f, $"The look-at weight is {tracking.CurrentLookAtWeight}.");
                Assert.Equal(target.Position, ava.GetComponent<Animator>()!.LookAtPosition);
                break;
            case "blinks":
                var blinking = ava.GetComponent<VelkorBlinkingHandler>()!;
                var face = blinking.faceSkinnedMeshRenderer!;
                // One full blink is seen in two waits, first the eyelid at its maximum weight and
                // then fully open again. The order matters, as an open eye alone would already
                // satisfy the second.
                StepUntil(() => face.GetBlendShapeWeight(blinking.indexOfLeftEyelid) == blinking.maxBlendshapeWeight);
                StepUntil(() => face.GetBlendShapeWeight(blinking.indexOfLeftEyelid) == 0f);
                break;
        }

        void Switch(bool on)
        {
            if (wholeObject)
            {
                ava.SceneObject.SetActive(on);
                return;
            }

            // The last arm stands for "blinks", so a behaviour added to Cases needs its own arm
            // here or it would switch the blinking handler instead.
            Behaviour part = behaviour switch
            {
                "speaks" => ava,
                "acts" => actions,
                "tracks" => ava.GetComponent<VelkorHeadTracking>()!,
                _ => ava.GetComponent<VelkorBlinkingHandler>()!,
            };
            part.Enabled = on;
        }
    }
}
