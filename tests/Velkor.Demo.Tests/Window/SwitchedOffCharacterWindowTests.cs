/*
 * Runs the demo in a real window and checks that a character whose scene object was switched off
 * and on again still works. One test drives the whole story in order: wait for Bram to be active,
 * switch him, then check speech and action, head tracking, blinking, and finally a rating pressed
 * while nobody is active. Later steps use what earlier ones left behind, such as the chat row and
 * the player's position. Nothing advances by itself: the local helpers run the host's frames,
 * either a fixed number or until a condition holds.
 */
using System.Numerics;
using Velkor.Engine.Animation;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Window;
using Velkor.Engine.Logging;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.Features.EyeBlinking;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.Utils;

namespace Velkor.Demo.Tests.Window;

[Collection(DemoCollection.Name)]
public sealed class SwitchedOffCharacterWindowTests
{
    /// <summary>
    /// Applies to each wait separately, not to the whole test.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    [WindowFact]
    public async Task A_character_switched_off_and_on_still_speaks_acts_tracks_and_blinks_and_a_thumb_with_nobody_active_logs_once()
    {
        await using var run = await DemoRun.StartAsync();
        run.World.MakeCurrent();
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = "Velkor switch test", Width = 1280, Height = 720, Resizable = false });
        var bram = run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == "Bram");
        var ended = new List<string>();
        // Subscribed before the switch-off, so hearing the jump later also shows that this same
        // handler still raises its event afterwards.
        bram.GetComponent<VelkorActionsHandler>()!.ActionEnded += (name, _) => ended.Add(name);
        RunUntil(() => VelkorNPCManager.Instance!.activeVelkorNPC == bram && bram.ActionConfig is not null, "Bram to be active");

        bram.SceneObject.SetActive(false);
        // Frames must run while he is off; switching him back at once would give the engine no
        // frame in that state.
        RunFrames(30);
        bram.SceneObject.SetActive(true);
        RunUntil(() => VelkorNPCManager.Instance!.activeVelkorNPC == bram, "Bram to be active again");

        // Speaks, with his line in the chat view, and acts.
        var chatBox = (ChatBoxUI)VelkorChatUIHandler.Instance!.GetCurrentUI()!;
        run.Session.SendScriptedLine("Could you jump for me?");
        RunUntil(() => ended.Contains("Jump"), "Bram to jump");
        RunUntil(() => chatBox.Messages.Any(row => row.TextObject.Text.Contains("Bram", StringComparison.Ordinal)), "Bram's line in the chat view");

        // Tracks: the player steps to his side, and his head follows.
        var head = bram.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Head)!;
        var camera = Camera.Main(run.World)!;
        var player = run.Session.Scene.Player.Transform;
        player.Position = new Vector3(-0.9f, 0f, 0.8f);
        player.Rotation = Rotations.LookRotation(Flat(bram.Transform.Position - player.Position));
        // 150 frames stand for the 2.5 s named in the failure message, at 60 frames per second.
        RunFrames(150);
        // Both directions are flattened, so a height difference between head and camera does not
        // add to the angle.
        float angle = Rotations.Angle(Flat(head.Forward), Flat(camera.Transform.Position - head.Position));
        Assert.True(angle < 20f, $"Bram's head is {angle:F0} degrees off the player after 2.5 s.");

        // Blinks.
        var blinking = bram.GetComponent<VelkorBlinkingHandler>()!;
        // Waiting for the full weight first and zero second proves a whole closing and opening;
        // open eyes alone would satisfy the second wait.
        RunUntil(() => Eyelid() == blinking.maxBlendshapeWeight, "a blink");
        RunUntil(() => Eyelid() == 0f, "the eyes to open");

        // Nobody active: a press on the thumbs of his line fails with one line in the log.
        player.Rotation = Rotations.LookRotation(Flat(player.Position - bram.Transform.Position));
        RunUntil(() => VelkorNPCManager.Instance!.activeVelkorNPC is null, "nobody to be active");
        var row = chatBox.Messages.Last(message => message.TextObject.Text.Contains("Bram", StringComparison.Ordinal));
        var thumbs = row.TextObject.SceneObject.GetChild(0).GetComponent<VelkorFeedbackHandler>()!;
        Assert.False(string.IsNullOrEmpty(thumbs.InteractionID), "Bram's line has no interaction id to rate.");
        // Taken just before the click, so entries logged by the earlier steps are skipped below.
        int before = run.Log.Entries.Count;
        thumbs._thumbsUPButton!.Click();
        RunFrames(10);

        // Entries of normal severity are ignored; exactly one other entry may appear, and it must
        // hold both the failure and its cause.
        var written = run.Log.Entries.Skip(before).Where(entry => entry.Severity != LogSeverity.Normal).ToList();
        var line = Assert.Single(written);
        Assert.StartsWith("Rating a reply failed", line.Message);
        Assert.Contains("No character is active to rate a reply of.", line.Message);

        float Eyelid() => blinking.faceSkinnedMeshRenderer!.GetBlendShapeWeight(blinking.indexOfLeftEyelid);

        void RunFrames(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                host.RunFrame();
            }
        }

        // The condition is tested before each frame, so one that already holds runs no frame at
        // all.
        void RunUntil(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow + Timeout;
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}.");
                host.RunFrame();
            }
        }
    }

    /// <summary>
    /// Drops the height, leaving the direction on the ground plane; the result is not normalised.
    /// </summary>
    private static Vector3 Flat(Vector3 value) => new(value.X, 0f, value.Z);
}
