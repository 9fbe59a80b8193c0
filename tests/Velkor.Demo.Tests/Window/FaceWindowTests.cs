/*
 * Checks in a real window, by counting dark red pixels around a character's head, that the mouth
 * opens and moves during a spoken reply and closes afterwards. The test measures once at rest,
 * sends a scripted line, samples while the character talks and measures again once it has stopped.
 * MouthOpening takes each measurement: it runs frames, saves the last as a picture, projects the
 * head into it and counts. The jaw angle and blend shape weights, read from the lip sync
 * component, back up the pixel checks.
 */
using System.Numerics;
using Raylib_cs;
using Velkor.Demo.Scene;
using Velkor.Engine.Animation;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Window;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;

namespace Velkor.Demo.Tests.Window;

[Collection(DemoCollection.Name)]
public sealed class FaceWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowTheory]
    [InlineData("Ava")] // face-shape frames
    public async Task During_a_reply_the_mouth_opens_and_after_it_the_face_is_as_before(string name)
    {
        await using var run = await DemoRun.StartAsync();
        // Declared after the run and so disposed before it: the window closes while its world
        // still exists.
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = "Velkor face test", Width = Width, Height = Height, Resizable = false });
        var npc = run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == name);
        // Step up close to the character and face it.
        var player = run.Session.Scene.Player.Transform;
        var facing = npc.Transform.Forward;
        // The forward direction loses its Y part, so the player stands at the character's own
        // height, up to 0.7 units away.
        player.Position = npc.Transform.Position + 0.7f * new Vector3(facing.X, 0f, facing.Z);
        player.Rotation = Velkor.Engine.MathUtil.Rotations.LookRotation(new Vector3(-facing.X, 0f, -facing.Z));
        var folder = Directory.CreateTempSubdirectory("velkor-face-").FullName;
        try
        {
            var before = MouthOpening(host, npc, Path.Combine(folder, "before.png"));

            run.Session.SendScriptedLine($"Hello {name}, how are you today?");
            // One deadline covers both waits below: the reply must start and end within the same
            // 45 seconds.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(45);
            while (!npc.IsCharacterTalking)
            {
                Assert.True(DateTime.UtcNow < deadline, $"{name} did not start speaking in time.");
                host.RunFrame();
            }

            var during = new List<int>();
            // At most 12 samples of 4 frames each, 48 frames in all; a short reply ends the
            // sampling early.
            for (int i = 0; i < 12 && npc.IsCharacterTalking; i++)
            {
                during.Add(MouthOpening(host, npc, Path.Combine(folder, $"during-{i}.png"), frames: 4));
            }

            while (npc.IsCharacterTalking)
            {
                Assert.True(DateTime.UtcNow < deadline, $"{name} did not stop speaking in time.");
                host.RunFrame();
            }

            var after = MouthOpening(host, npc, Path.Combine(folder, "after.png"), frames: 10);

            Assert.True(during.Max() > before + 150, $"The mouth did not open while {name} spoke ({before} dark pixels at rest, {string.Join(", ", during)} speaking).");
            Assert.True(during.Max() - during.Min() > 100, $"The mouth did not move while {name} spoke ({string.Join(", ", during)}).");
            // Closed again: the thin line between the lips may rasterise a little differently as the head sways.
            Assert.True(after < before + 60, $"The mouth stayed open after the reply ({before} dark pixels before, {after} after).");
            var lipSync = npc.GetComponent<VelkorLipSync>()!;
            // The angle is expected one full turn above the rest value; comparing with the bare
            // rest value would be 360 degrees out for the same pose.
            Assert.Equal(Mouth.JawRestDegrees + 360f, lipSync.jawBone!.Transform.LocalEulerAngles.Z, 2);
            // The mouth's shapes are back at rest (the eyelids blink on their own).
            Assert.All(MouthWeights(lipSync.HeadSkinnedMeshRenderer!).Concat(MouthWeights(lipSync.TeethSkinnedMeshRenderer!)),
                weight => Assert.InRange(weight, -0.05f, 0.05f));
            // Reached only when all checks pass, since a failed one throws into the catch.
            Directory.Delete(folder, recursive: true);
        }
        catch
        {
            // Leave the screenshots behind for a look.
            Console.WriteLine($"Face screenshots kept in {folder}");
            throw;
        }
    }

    private static IEnumerable<float> MouthWeights(SkinnedMeshRenderer renderer) =>
        Enumerable.Range(0, renderer.BlendShapeCount)
            .Where(i => !renderer.GetBlendShapeName(i).StartsWith("eye", StringComparison.OrdinalIgnoreCase))
            .Select(renderer.GetBlendShapeWeight);

    /// <summary>Runs <paramref name="frames"/> frames, screenshots the last, and counts the mouth's dark pixels on the character's face.</summary>
    private static int MouthOpening(DesktopHost host, VelkorNPC npc, string path, int frames = 5)
    {
        for (int i = 1; i < frames; i++)
        {
            host.RunFrame();
        }

        host.RunFrame(path);
        var head = npc.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Head)!;
        var camera = Camera.Main(npc.World)!;
        var centre = camera.WorldToViewportPoint(head.TransformPoint(HumanoidRig.HeadCentre));
        var top = camera.WorldToViewportPoint(head.TransformPoint(HumanoidRig.HeadCentre + new Vector3(0f, HumanoidRig.HeadRadius, 0f)));
        // Head height in pixels plus a fifth: a centre at 0.5 and a top at 0.6 give 0.1 * 720 *
        // 1.2 = 86.
        int radius = (int)((top.Y - centre.Y) * Height * 1.2f);
        // Viewport Y grows upwards but image rows grow downwards, hence the flip.
        int x = (int)(centre.X * Width), y = (int)((1f - centre.Y) * Height);

        var image = Raylib.LoadImage(path);
        try
        {
            int dark = 0;
            // The scanned square is clipped to the picture, so a head near the edge reads no pixel
            // outside it.
            for (int py = Math.Max(0, y - radius); py < Math.Min(Height, y + radius); py++)
            {
                for (int px = Math.Max(0, x - radius); px < Math.Min(Width, x + radius); px++)
                {
                    var c = Raylib.GetImageColor(image, px, py);
                    // Dark and clearly red: (60, 20, 30) counts, while (60, 35, 30) fails because
                    // 60 is not above 70.
                    if (c.R is > 12 and < 90 && c.R > c.G * 2 && c.R > c.B * 1.6f)
                    {
                        dark++;
                    }
                }
            }

            return dark;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
