/*
 * Draws the demo in a window and reads the result back by counting pixels of expected colours in
 * screenshots. One test sends a scripted line and looks for the floor, Bram's shirt and new chat
 * text; the other moves the player and looks for the story notice. Both run frames until the
 * awaited data has arrived, run one more, and save the next. The pixel areas are fixed, so they
 * hold only for this window size and layout.
 */
using Raylib_cs;
using Velkor.Demo.Scene;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Window;
using Velkor.Scripts;

namespace Velkor.Demo.Tests.Window;

[Collection(DemoCollection.Name)]
public sealed class DemoWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public async Task The_window_shows_the_room_a_character_and_the_chat_line()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = "Velkor demo test", Width = Width, Height = Height, Resizable = false });
        var bram = run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == "Bram");
        var transcripts = new List<string>();
        bram.AudioManager.OnAudioTranscriptAvailable += transcripts.Add;

        var before = Path.Combine(Path.GetTempPath(), $"velkor-demo-{Guid.NewGuid():N}-before.png");
        var after = Path.Combine(Path.GetTempPath(), $"velkor-demo-{Guid.NewGuid():N}-after.png");
        try
        {
            for (int i = 0; i < 5; i++)
            {
                // Only the fifth frame is saved; it gives the chat box's count from before the
                // line is sent.
                host.RunFrame(i == 4 ? before : null);
            }

            // Locking the cursor at start-up warps the pointer; that must not turn the view away from Bram.
            Assert.Equal(System.Numerics.Quaternion.Identity, run.Session.Scene.Player.Transform.Rotation);
            run.Session.SendScriptedLine("Hello Bram");
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (transcripts.Count == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "No spoken reply reached Bram in time.");
                host.RunFrame();
            }

            host.RunFrame();
            host.RunFrame(after);

            // Both shots belong to the try block, so they are disposed before the finally block
            // deletes their files.
            using var empty = new Shot(before);
            using var shot = new Shot(after);
            // The limit is 1280 * 720 / 20 = 46,080 warm-toned pixels, a tenth of the bottom half,
            // so furniture or characters may cover much of the floor.
            Assert.True(shot.CountWhere(c => c.R > c.B + 30 && c.G > c.B + 10 && c.R < 220, bottomHalfOnly: true) > Width * Height / 20,
                "The floor is not drawn.");
            Assert.True(shot.CountWhere(IsBramsShirt) > 500, "Bram's shirt is not drawn in front of the player.");

            // The chat box sits at the bottom left; its lines are light text on a dark panel.
            int textBefore = empty.CountWhere(IsLightText, ChatBox);
            int textAfter = shot.CountWhere(IsLightText, ChatBox);
            // The box may hold light pixels already, so the growth is tested and not the total:
            // from 300 before, at least 501 are needed after.
            Assert.True(textAfter > textBefore + 200, $"No chat line was drawn ({textBefore} light pixels before, {textAfter} after).");
        }
        finally
        {
            File.Delete(before);
            File.Delete(after);
        }
    }

    [WindowFact]
    public async Task Stepping_on_the_rug_draws_the_story_notice_with_the_section_bram_enters()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = "Velkor demo test", Width = Width, Height = Height, Resizable = false });
        var notice = run.Session.Scene.StoryNotice!;
        var shotPath = Path.Combine(Path.GetTempPath(), $"velkor-demo-{Guid.NewGuid():N}-story.png");
        try
        {
            host.RunFrame();
            // This step of 0.4 along Z is the test's only input; the section change it sets off
            // must reach the notice as a line before a picture can show it.
            run.Session.Scene.Player.GetComponent<Velkor.Engine.Physics.CharacterController>()!.Move(new System.Numerics.Vector3(0f, 0f, 0.4f));
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (notice.Lines.Count == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "No section change reached the story notice in time.");
                host.RunFrame();
            }

            host.RunFrame();
            host.RunFrame(shotPath);

            using var shot = new Shot(shotPath);
            Assert.True(shot.CountWhere(IsStoryText, StoryNotice) > 150, "The story notice's text is not drawn.");
        }
        finally
        {
            File.Delete(shotPath);
        }
    }

    // The story notice at the top left under the buttons, and its light teal text.
    private static readonly (int Left, int Top, int Width, int Height) StoryNotice = (12, 96, 420, 64);

    /// <summary>
    /// Red must trail green by more than 60, which shuts out white and grey: (120, 200, 200)
    /// passes, (200, 200, 200) does not.
    /// </summary>
    private static bool IsStoryText(Raylib_cs.Color c) => c.G > 170 && c.B > 170 && c.R < c.G - 60;

    // Left, top, width and height in image pixels (top-left origin) of the chat box's panel.
    private static readonly (int Left, int Top, int Width, int Height) ChatBox = (20, Height - 360, 364, 280);

    /// <summary>
    /// Comparing green over red cancels the brightness: (200, 100) and (100, 50) both give 0.5. The
    /// test for red above 90 comes first, so the division cannot meet a zero, and the float cast
    /// keeps the fraction.
    /// </summary>
    private static bool IsBramsShirt(Raylib_cs.Color c)
    {
        var shirt = DemoPalette.Shirts[1];
        // Lit anywhere from the ambient share to full light: the same hue, red strongest, blue weakest.
        return c.R > 90 && c.R > c.G * 1.6f && c.G > c.B * 1.2f && Math.Abs(c.G / (float)c.R - shirt.G / shirt.R) < 0.12f;
    }

    /// <summary>
    /// A floor pixel cannot count as text: the floor test needs red below 220 and more than 30
    /// above blue, which keeps its blue under 190.
    /// </summary>
    private static bool IsLightText(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
}
