/*
 * Checks what lip sync settles when a character starts: which applier component it uses, which
 * meshes it takes as head, teeth and tongue, and which settings it fixes at that moment. The
 * scenes are a bare world object, a FaceRig, or a character added to a ConversationScene.
 * Configuration goes in before the character starts, through an inactive object or a callback, and
 * the assertions then read the outcome from public properties, blendshape weights or whether a
 * clip plays.
 */
using Velkor.Engine;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Features.LipSync;

namespace Velkor.Sdk.Tests.Features.LipSync;

[Collection(SdkCollection.Name)]
public sealed class VelkorLipSyncTests
{
    [Theory]
    [InlineData(LipSyncBlendshapeType.OVR, typeof(VelkorOVRLipsync))]
    [InlineData(LipSyncBlendshapeType.ReallusionPlus, typeof(VelkorReallusionLipSync))]
    [InlineData(LipSyncBlendshapeType.ARKit, typeof(VelkorARKitLipSync))]
    public void The_rig_kind_picks_the_applier_reusing_one_already_there(LipSyncBlendshapeType kind, Type expected)
    {
        var world = new SdkScene().World;
        var character = world.CreateObject("character");
        // The object stays inactive while the applier, the lip sync and the rig kind are put in
        // place, so the activation below starts lip sync with all three already there.
        character.SetActive(false);
        var existing = (VelkorLipSyncApplicationBase)character.AddComponent(expected);
        var lipSync = character.AddComponent<VelkorLipSync>();
        lipSync.BlendshapeType = kind;

        character.SetActive(true);

        Assert.Same(existing, lipSync.VelkorLipSyncApplicationBase);
        // Sameness alone would not reveal an extra applier added beside the existing one, so the
        // count is checked too.
        Assert.Single(character.GetComponents<VelkorLipSyncApplicationBase>());
    }

    [Fact]
    public void Without_an_applier_the_start_finds_the_meshes_and_raises_nothing()
    {
        var rig = new FaceRig(["jawOpen"], configure: lipSync => lipSync.BlendshapeType = LipSyncBlendshapeType.None);

        Assert.Null(rig.LipSync.VelkorLipSyncApplicationBase);
        Assert.Same(rig.Head, rig.LipSync.HeadSkinnedMeshRenderer);
        // With no applier both calls have nothing to act on, and the test passes only if neither
        // throws.
        rig.LipSync.StopLipSync();
        rig.LipSync.PurgeExcessFrames();
        // The character's wait-for-frames flag was never raised: a clip plays without any release.
        rig.Npc.isCharacterActive = true;
        rig.Npc.EnqueueResponse(Replies.AudioOfSeconds(0.2f));
        rig.Road.Scene.StepUntil(() => rig.Npc.IsCharacterTalking);
    }

    [Fact]
    public void An_applier_assigned_by_code_runs_and_makes_replies_wait_for_their_frames()
    {
        VelkorBlendShapeLipSync? assigned = null;
        var rig = new FaceRig(["jawOpen"], configure: lipSync =>
        {
            assigned = lipSync.SceneObject.AddComponent<VelkorBlendShapeLipSync>();
            FaceRig.Assign(lipSync.SceneObject, assigned);
        });

        Assert.Same(assigned, rig.Applier);
        Assert.True(rig.Applier.HasHeadSkinnedMeshRenderer);
        // Lip sync holds the reply's clip until a batch releases its frames.
        rig.Npc.isCharacterActive = true;
        rig.Npc.EnqueueResponse(Replies.AudioOfSeconds(0.2f));
        rig.Road.Scene.Step(120);
        Assert.False(rig.Npc.IsCharacterTalking);
    }

    /// <summary>
    /// In the second row Body_Head has no mesh, so the search moves on to Eyes_Head. In the last
    /// row Body does not match but CC_Base_Body does.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Hair", "Body_Head", "Eyes_Head" }, new[] { true, true, true }, "Body_Head")]
    [InlineData(new[] { "Hair", "Body_Head", "Eyes_Head" }, new[] { true, false, true }, "Eyes_Head")]
    [InlineData(new[] { "head", "Ava_HEAD" }, new[] { true, true }, null)] // case-sensitive
    [InlineData(new[] { "Body", "CC_Base_Body" }, new[] { true, true }, "CC_Base_Body")]
    public void An_empty_head_field_is_filled_from_the_first_matching_direct_child_with_a_mesh(string[] children, bool[] hasMesh,
        string? expected)
    {
        var road = new ConversationScene();
        VelkorLipSync lipSync = null!;
        road.AddCharacter("Ava", "ava", before: character =>
        {
            // A Deep_Head mesh goes under each child, so a search that went deeper would find it
            // in the third row, where the expected result is null.
            for (int i = 0; i < children.Length; i++)
            {
                var child = hasMesh[i]
                    ? FaceRig.Skinned(character, children[i], []).SceneObject
                    : road.World.CreateObject(children[i], character);
                // A deeper descendant is never searched, even with a matching name.
                FaceRig.Skinned(child, "Deep_Head", []);
            }

            lipSync = character.AddComponent<VelkorLipSync>();
        });

        Assert.Equal(expected, lipSync.HeadSkinnedMeshRenderer?.SceneObject.Name);
    }

    [Fact]
    public void The_reallusion_body_mesh_serves_as_head_teeth_and_tongue()
    {
        var road = new ConversationScene();
        VelkorLipSync lipSync = null!;
        SkinnedMeshRenderer body = null!;
        road.AddCharacter("Ava", "ava", before: character =>
        {
            body = FaceRig.Skinned(character, "CC_Base_Body", ["Mouth_Drop_Lower"]);
            lipSync = character.AddComponent<VelkorLipSync>();
            lipSync.BlendshapeType = LipSyncBlendshapeType.ReallusionPlus;
        });

        Assert.Same(body, lipSync.HeadSkinnedMeshRenderer);
        Assert.Same(body, lipSync.TeethSkinnedMeshRenderer);
        Assert.Same(body, lipSync.TongueSkinnedMeshRenderer);
    }

    [Fact]
    public void The_applier_keeps_the_weight_multiplier_and_presence_it_found_at_start()
    {
        // No teeth shapes are named and bones are turned off, which is what the two presence
        // checks at the end rely on.
        var rig = new FaceRig(["jawOpen"], configure: lipSync => lipSync.WeightMultiplier = 2f, bones: false);

        rig.LipSync.WeightMultiplier = 5f;
        rig.Show(new Service.Viseme { Aa = 0.5f });

        // The viseme 0.5 times the shape's factor 0.5 times the starting multiplier 2 gives 0.5.
        // Had the later multiplier 5 been read, the weight would be 1.25.
        Assert.Equal(0.5f * 0.5f * 2f, rig.HeadWeight("jawOpen"), 5);
        Assert.False(rig.Applier.HasJawBone);
        Assert.False(rig.Applier.HasTeethSkinnedMeshRenderer);
    }
}
