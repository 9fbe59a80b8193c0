/*
 * Opens a window on the demo scene and checks two movements of Bram's face: his head turns to a
 * player who has moved to his side, and his eyes close in a blink. The turn is measured as an
 * angle between the head bone's direction and the camera; the blink by counting dark pixels round
 * the eyes in two screenshots, one with the eyelid weight at zero and one at its maximum. The head
 * turn comes first, because the screenshots need the eyes in view.
 */
using System.Numerics;
using Raylib_cs;
using Velkor.Engine.Animation;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Window;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Features.EyeBlinking;

namespace Velkor.Demo.Tests.Window;

[Collection(DemoCollection.Name)]
public sealed class CharacterGazeWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    [WindowFact]
    public async Task A_character_turns_its_head_to_the_player_at_its_side_and_its_eyes_close_in_a_blink()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = "Velkor gaze test", Width = Width, Height = Height, Resizable = false });
        var bram = run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == "Bram");
        var head = bram.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Head)!;
        var blinking = bram.GetComponent<VelkorBlinkingHandler>()!;
        var camera = Camera.Main(run.World)!;
        // From Bram's side, Dara and Emil stand behind him: their speech bubbles would cover his face.
        foreach (var pair in run.World.FindAll<VelkorNPC>().Where(npc => npc.characterName is "Dara" or "Emil"))
        {
            pair.SceneObject.SetActive(false);
        }

        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
        }

        // The player steps to Bram's side, well off where he faces, and looks at him.
        var player = run.Session.Scene.Player.Transform;
        // The offset puts the player about 1.22 units from Bram (the root of 1 + 0.49), at his own
        // height.
        player.Position = bram.Transform.Position + new Vector3(-1f, 0f, -0.7f);
        player.Rotation = Rotations.LookRotation(Flat(bram.Transform.Position - player.Position));
        // Checked before another frame runs: without a wide starting angle, the later limit of 20
        // degrees could be met by a head that did not move.
        Assert.True(AngleToCamera() > 45f, $"Bram already faced the new place ({AngleToCamera():F0} degrees off).");
        // 150 frames make the 2.5 seconds of the message below at 60 frames a second.
        for (int i = 0; i < 150; i++)
        {
            host.RunFrame();
        }

        Assert.True(AngleToCamera() < 20f, $"Bram's head is {AngleToCamera():F0} degrees off the player after 2.5 s.");

        var open = Path.Combine(Path.GetTempPath(), $"velkor-gaze-{Guid.NewGuid():N}-open.png");
        var closed = Path.Combine(Path.GetTempPath(), $"velkor-gaze-{Guid.NewGuid():N}-closed.png");
        try
        {
            // Exact comparison waits for the ends of the lid's travel, not some point between; the
            // picture comes from the frame after the one that met the condition.
            RunUntil(() => Eyelid() == 0f, "the eyes to be open");
            host.RunFrame(open);
            int darkOpen = DarkEyePixels(open);
            RunUntil(() => Eyelid() == blinking.maxBlendshapeWeight, "a blink");
            host.RunFrame(closed);
            int darkClosed = DarkEyePixels(closed);

            Assert.True(darkOpen > 20, $"Bram's open eyes are not drawn ({darkOpen} dark pixels round them).");
            // Integer division sets the limit: with 43 dark pixels open it is 10, so at most 9 may
            // remain closed.
            Assert.True(darkClosed < darkOpen / 4, $"Bram's eyes do not close in a blink ({darkOpen} dark pixels open, {darkClosed} closed).");
        }
        finally
        {
            File.Delete(open);
            File.Delete(closed);
        }

        // Both directions lose their height, so only the sideways turn counts, not how far the
        // head tilts up or down.
        float AngleToCamera() => Rotations.Angle(Flat(head.Forward), Flat(camera.Transform.Position - head.Position));

        float Eyelid() => blinking.faceSkinnedMeshRenderer!.GetBlendShapeWeight(blinking.indexOfLeftEyelid);

        // The condition is tested before each frame, so one that already holds runs none; every
        // call gets its own 20 seconds.
        void RunUntil(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow + Timeout;
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}.");
                host.RunFrame();
            }
        }

        // Dark pixels within a box round the eyes, where only the eyeballs are that dark.
        int DarkEyePixels(string path)
        {
            var middle = (bram.Transform.Find("Hips/Spine/Chest/Neck/Head/LeftEye")!.Position +
                          bram.Transform.Find("Hips/Spine/Chest/Neck/Head/RightEye")!.Position) / 2f;
            var viewport = camera.WorldToViewportPoint(middle);
            // Viewport Y grows upwards but image rows grow downwards, hence the 1 - Y: a viewport
            // Y of 0.75 gives row 180.
            int x = (int)(viewport.X * Width), y = (int)((1f - viewport.Y) * Height);
            Assert.True(File.Exists(path), $"No screenshot was written to {path}.");
            var image = Raylib.LoadImage(path);
            try
            {
                int count = 0;
                // The box is 80 by 50 pixels, clipped to the image so that a face near an edge
                // causes no read outside it.
                for (int py = Math.Max(0, y - 25); py < Math.Min(image.Height, y + 25); py++)
                {
                    for (int px = Math.Max(0, x - 40); px < Math.Min(image.Width, x + 40); px++)
                    {
                        var c = Raylib.GetImageColor(image, px, py);
                        count += c.R < 50 && c.G < 50 && c.B < 60 ? 1 : 0;
                    }
                }

                return count;
            }
            finally
            {
                // The pixels lie in native memory that the garbage collector does not free, so
                // they are unloaded on failure too.
                Raylib.UnloadImage(image);
            }
        }
    }

    private static Vector3 Flat(Vector3 value) => new(value.X, 0f, value.Z);
}
