/*
 * Checks the demo scene as it is built: face rigs, lip sync appliers, animation states, screen
 * layout, the interactables list, the chat views and the choice of the active character. Each test
 * gets a fresh DemoRun that InitializeAsync has already stepped twice, so the assertions see a
 * scene that has begun to update. Tests that change something, such as a jaw angle, an animator
 * flag or the player's rotation, can therefore leave it changed. Where a change needs time to
 * show, the test steps the world before it looks again.
 */
using System.Numerics;
using Service;
using Velkor.Demo.Scene;
using Velkor.Engine.Animation;
using Velkor.Engine.Logging;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.Addons.Player;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.TalkButton;
using Velkor.Scripts.Utils;

namespace Velkor.Demo.Tests.Scene;

[Collection(DemoCollection.Name)]
public sealed class DemoSceneTests : IAsyncLifetime
{
    private DemoRun _run = null!;

    public async Task InitializeAsync()
    {
        _run = await DemoRun.StartAsync();
        _run.Step(2);
    }

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [Fact]
    public void Every_character_has_a_face_rig_with_named_shapes_and_bones()
    {
        var npcs = _run.World.FindAll<VelkorNPC>();
        // Sequences are compared in order, so the world must return the characters in the order of
        // their profiles.
        Assert.Equal(DemoCharacters.Profiles.Select(s => s.Name), npcs.Select(n => n.characterName));
        foreach (var npc in npcs)
        {
            var lipSync = npc.GetComponent<VelkorLipSync>()!;
            var head = lipSync.HeadSkinnedMeshRenderer!;
            // A sample of shape names, including left and right ones, that each head must offer
            // whatever rig it uses.
            foreach (var name in new[] { "eyeBlinkLeft", "eyeBlinkRight", "jawOpen", "mouthPucker", "mouthLowerDownLeft", "noseSneerRight" })
            {
                Assert.True(head.GetBlendShapeIndex(name) >= 0, $"{npc.characterName}'s head has no shape {name}.");
            }

            var teeth = lipSync.TeethSkinnedMeshRenderer!;
            Assert.Equal(npc.characterName + "_Teeth", teeth.Name);
            // The teeth mesh ends with 15 viseme shapes, at offsets 0 to 14 from TeethFirstViseme.
            // The two names checked below pin the first and the last of them, so a shift by one
            // would show.
            Assert.Equal(FaceShapes.TeethFirstViseme + 15, teeth.BlendShapeCount);
            Assert.Equal("viseme_Sil", teeth.GetBlendShapeName(FaceShapes.TeethFirstViseme));
            Assert.Equal("viseme_Ou", teeth.GetBlendShapeName(FaceShapes.TeethFirstViseme + 14));
            Assert.NotNull(lipSync.jawBone);
            Assert.NotNull(lipSync.tongueBone);

            var animator = npc.GetComponent<Animator>()!;
            Assert.NotNull(animator.GetBoneTransform(HumanBone.Head));
            Assert.NotNull(animator.GetBoneTransform(HumanBone.LeftEye));
        }
    }

    [Theory]
    [InlineData("Ava", typeof(VelkorBlendShapeLipSync), FaceModel.A2XModelName, "Ava_Head")]
    [InlineData("Bram", typeof(VelkorReallusionLipSync), FaceModel.OvrModelName, "CC_Base_Body")]
    [InlineData("Cleo", typeof(VelkorARKitLipSync), FaceModel.OvrModelName, "Cleo_Head")]
    [InlineData("Dara", typeof(VelkorOVRLipsync), FaceModel.OvrModelName, "Dara_Head")]
    public void Each_character_shows_its_frames_with_the_applier_of_its_rig(string name, Type applier, FaceModel faceModel, string head)
    {
        var npc = _run.World.FindAll<VelkorNPC>().Single(n => n.characterName == name);
        var lipSync = npc.GetComponent<VelkorLipSync>()!;

        // IsType accepts the exact type and no subclass, so a related applier would fail here.
        Assert.IsType(applier, lipSync.VelkorLipSyncApplicationBase);
        // A second applier on the same character would fail here, even if the one in use had the
        // right type.
        Assert.Single(npc.SceneObject.GetComponents<VelkorLipSyncApplicationBase>());
        Assert.Equal(faceModel, npc.FaceModel);
        Assert.Equal(head, lipSync.HeadSkinnedMeshRenderer!.Name);
        Assert.True(lipSync.VelkorLipSyncApplicationBase!.HasJawBone);
    }

    [Fact]
    public void Opening_the_jaw_drops_the_lower_lip_in_front_of_the_face()
    {
        var lipSync = _run.World.FindAll<VelkorNPC>().Single(n => n.characterName == "Dara").GetComponent<VelkorLipSync>()!;
        var lip = lipSync.TeethSkinnedMeshRenderer!.Transform;
        var head = _run.World.FindAll<VelkorNPC>().Single(n => n.characterName == "Dara").GetComponent<Animator>()!
            .GetBoneTransform(HumanBone.Head)!;
        // Positions are taken in the head bone's own space, so where Dara stands and how she is
        // turned does not matter. The rest position has to be read before the jaw is turned.
        var rest = head.InverseTransformPoint(lip.Position);

        // Ten degrees from the rest angle about the jaw bone's local Z axis opens the mouth.
        lipSync.jawBone!.Transform.LocalEulerAngles = new Vector3(0f, 0f, Mouth.JawRestDegrees - 10f);
        var open = head.InverseTransformPoint(lip.Position);

        Assert.True(rest.Z > HumanoidRig.HeadRadius * 0.9f, $"The lower lip sits inside the head at rest ({rest}).");
        // The lip must drop by 0.02 to 0.045. The next two checks keep the movement almost purely
        // downward: at most 0.005 forward or back, and 0.0001 sideways.
        Assert.InRange(rest.Y - open.Y, 0.02f, 0.045f);
        Assert.InRange(rest.Z - open.Z, -0.005f, 0.005f);
        Assert.InRange(Math.Abs(open.X - rest.X), 0f, 1e-4f);
    }

    [Fact]
    public void A_shape_weight_moves_the_head_vertices()
    {
        // The suffix leaves out Bram, whose head mesh is named CC_Base_Body.
        var head = _run.World.FindAll<SkinnedMeshRenderer>().First(r => r.Name.EndsWith("_Head", StringComparison.Ordinal));
        // Copied before the weight is set, so that the rest shape is still there to compare with.
        var rest = head.DeformedVertices.ToArray();

        head.SetBlendShapeWeight(head.GetBlendShapeIndex("jawOpen"), 1f);

        float lowest = head.DeformedVertices.ToArray().Min(v => v.Y);
        // The lowest point of the whole mesh has to sink by more than 0.01, so a shape that exists
        // but moves nothing would fail.
        Assert.True(lowest < rest.Min(v => v.Y) - 0.01f, "Opening the jaw did not lower the chin.");
    }

    [Theory]
    [InlineData("Idle", true)]
    [InlineData("Walking", true)]
    [InlineData("Dance", true)]
    [InlineData("Crouch", false)]
    [InlineData("Picking Up", false)]
    public void The_animator_has_the_states_the_actions_use(string state, bool looping)
    {
        var controller = _run.World.FindFirst<VelkorNPC>()!.GetComponent<Animator>()!.Controller!;
        var found = controller.FindState(state);

        Assert.NotNull(found);
        Assert.InRange(found.Length, 0.5f, 5f);
        // The flag has to match on each clip of the state. Idle, Walking and Dance repeat, while
        // Crouch and Picking Up play once and come to an end.
        Assert.All(found.Clips, clip => Assert.Equal(looping, clip.IsLooping));
    }

    [Fact]
    public void The_talk_flag_plays_the_talking_state_and_back()
    {
        var animator = _run.World.FindFirst<VelkorNPC>()!.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentStateInfo(0).IsName(CharacterAnimations.Idle));

        animator.SetBool(CharacterAnimations.TalkParameter, true);
        // Gives the animator 30 steps to change state and raise the arm; the way back gets the
        // same.
        _run.Step(30);
        Assert.True(animator.GetCurrentStateInfo(0).IsName(CharacterAnimations.Talking));

        var rightArm = animator.Transform.Find(HumanoidRig.RightArmPath)!;
        // The angle is measured from the identity rotation: more than 10 degrees while talking,
        // less than 1 degree once idle again. Checking the bone as well as the state name shows
        // that the pose really reaches the skeleton.
        Assert.True(Rotations.Angle(rightArm.LocalRotation, Quaternion.Identity) > 10f, "The talking pose does not raise the arm.");

        animator.SetBool(CharacterAnimations.TalkParameter, false);
        _run.Step(30);
        Assert.True(animator.GetCurrentStateInfo(0).IsName(CharacterAnimations.Idle));
        Assert.True(Rotations.Angle(rightArm.LocalRotation, Quaternion.Identity) < 1f, "The arm stays raised after talking.");
    }

    [Fact]
    public void In_a_960_by_540_window_the_key_hints_fit_and_the_chat_box_keeps_clear_of_the_character_ahead()
    {
        // As the window does: the UI keeps its 1280 by 720 layout, drawn three quarters as large.
        var ui = UISystem.Of(_run.World);
        ui.SetWindowSize(new Vector2(960f, 540f));
        // Both sides give the same factor: 960 / 1280 and 540 / 720 are 0.75.
        Assert.Equal(0.75f, ui.Scale);
        // This is the width in layout units, 960 / 0.75 = 1280, not in window pixels. The
        // rectangles below are compared in the same units.
        float width = ui.ScreenSize.X;
        // One step after the resize, before any rectangle is read.
        _run.Step();

        var hints = _run.World.Objects.Single(o => o.Name == "Key Hints");
        var hintsRect = hints.GetComponent<RectTransform>()!.ScreenRect;
        var label = hints.GetComponent<Label>()!;
        Assert.InRange(hintsRect.X, 0f, width);
        Assert.InRange(hintsRect.XMax, 0f, width);
        // The preferred height depends on the width the text may wrap in, so it is asked for at
        // the label's actual width.
        Assert.True(label.GetPreferredHeight(hintsRect.Width) <= hintsRect.Height, "The key hints do not fit their line.");

        var chatBox = VelkorChatUIHandler.Instance!.GetChatUIByUIType(VelkorChatUIHandler.UIType.ChatBox);
        var frame = ((ChatUIBase)chatBox).UIInstance!.Transform.Find("Frame")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var bram = _run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == "Bram").Transform;
        var camera = Camera.Main(_run.World)!;
        // Projects two points at shoulder height, 0.3 to either side of Bram, and keeps the
        // smaller x, so it does not matter which one appears on the left. Viewport x runs from 0
        // to 1 across the screen; multiplying by the layout width makes it comparable with the
        // chat box's edge.
        float shoulderLeft = new[] { -0.3f, 0.3f }
            .Min(side => camera.WorldToViewportPoint(bram.Position + new Vector3(side, 1.2f, 0f)).X) * width;
        Assert.True(frame.XMax < shoulderLeft, $"The chat box reaches x = {frame.XMax}, over Bram at x = {shoulderLeft}.");
    }

    [Fact]
    public void The_interactables_list_names_every_object_and_character_in_the_scene()
    {
        var data = _run.World.FindFirst<VelkorInteractablesData>()!;

        // Order counts here too: the list has to follow DemoRoom.Interactables.
        Assert.Equal(DemoRoom.Interactables.Select(i => i.Name), data.Objects.Select(o => o.Name));
        Assert.All(data.Objects, o => Assert.Equal(o.Name, o.gameObject!.Name));
        // The player is listed last, so that characters can be asked to come to them.
        Assert.Equal([.. DemoCharacters.Profiles.Select(s => s.Name), DemoScene.PlayerInteractableName], data.Characters.Select(c => c.Name));
        Assert.Same(_run.Session.Scene.Player.SceneObject, data.Characters[^1].gameObject);
        Assert.NotNull(data.DynamicMoveTargetIndicator);
    }

    [Fact]
    public void The_scene_starts_without_errors_with_the_three_chat_views_and_a_talk_button_on_the_active_character()
    {
        // The asynchronous set-up's world does not flow into the test; the scene-wide lookups read the current one.
        _run.World.MakeCurrent();
        Assert.Empty(_run.Log.Messages(LogSeverity.Error));

        var chat = VelkorChatUIHandler.Instance!;
        // The keys are compared in order, so this also fixes the sequence in which the views are
        // registered.
        Assert.Equal([VelkorChatUIHandler.UIType.ChatBox, VelkorChatUIHandler.UIType.QuestionAnswer, VelkorChatUIHandler.UIType.Subtitle],
            chat.GetUIAppearances.Keys);
        Assert.NotNull(chat.GetCurrentUI());
        Assert.Equal(DemoCharacters.Profiles.Select(s => s.Name), chat.characters.Select(c => c.characterName));

        var talkButton = _run.World.FindAll<VelkorTalkButtonHandler>().Single();
        Assert.Same(VelkorNPCManager.Instance!.activeVelkorNPC, talkButton.CurrentActiveNPC);
        // Needed beside the comparison above, which would also pass if both sides were null.
        Assert.NotNull(talkButton.CurrentActiveNPC);
    }

    [Fact]
    public void Looking_at_a_character_makes_it_active_and_looking_away_deselects_it()
    {
        // The asynchronous set-up's world does not flow into the test; the scene-wide lookups read the current one.
        _run.World.MakeCurrent();
        var selector = VelkorNPCManager.Instance!;
        // Bram is active from the start, before the player has moved or turned.
        Assert.Equal("Bram", selector.activeVelkorNPC?.characterName);

        var player = VelkorPlayerMovement.Instance!;
        // A half turn puts Bram behind the player, and after two steps nobody may be left
        // selected.
        player.Transform.Rotation = Rotations.FromEuler(0f, 180f, 0f);
        _run.Step(2);
        Assert.Null(selector.activeVelkorNPC);

        // Ava stands to the front left; walk up to her and face her.
        var ava = DemoCharacters.Profiles[0].Position;
        // The player ends up about 1.17 from Ava, offset by 0.6 to the side, so it has to turn
        // towards her: the direction is (-0.6, 0, 1.0). Zeroing Y keeps the player upright.
        player.Transform.Position = ava + new Vector3(0.6f, 0f, -1.0f);
        var toAva = ava - player.Transform.Position;
        player.Transform.Rotation = Rotations.LookRotation(new Vector3(toAva.X, 0f, toAva.Z));
        _run.Step(2);
        Assert.Equal("Ava", selector.activeVelkorNPC?.characterName);
    }
}
