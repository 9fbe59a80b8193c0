/*
 * Opens a window on the demo scene, turns the player to the corner and checks that the two group
 * characters show their speech bubbles in turn. For each speaker, frames run until its bubble
 * shows and the other's does not; a screenshot is then searched for panel colour and dark text
 * inside the bubble's rectangle, and for a second bubble anywhere else.
 */
using Velkor.Demo.Scene;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Window;
using Velkor.Engine.MathUtil;
using Velkor.Engine.UI;
using Velkor.Scripts.Features.NPC2NPC;

namespace Velkor.Demo.Tests.Window;

[Collection(DemoCollection.Name)]
public sealed class ConversationBubbleWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public async Task The_two_characters_in_the_corner_show_their_lines_in_speech_bubbles_in_turn()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = "Velkor bubbles test", Width = Width, Height = Height, Resizable = false });
        var controllers = run.World.FindAll<VelkorGroupNPCController>();
        var dara = controllers.Single(c => c.CharacterID == DemoConversation.FirstId);
        var emil = controllers.Single(c => c.CharacterID == DemoConversation.SecondId);
        // Face the corner, and keep facing it whatever the pointer does in the test's display.
        var player = run.Session.Scene.Player;
        player.lookSpeedMultiplier = 0f;
        player.canMove = false;
        host.RunFrame();
        player.Transform.Rotation = Rotations.FromEuler(0f, 45f, 0f);

        var shots = new List<string>();
        try
        {
            // The order matters: Dara must be seen speaking alone first, and only then does the
            // wait for Emil alone begin.
            foreach (var (speaker, listener) in new[] { (dara, emil), (emil, dara) })
            {
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (!(Showing(speaker) && !Showing(listener)))
                {
                    Assert.True(DateTime.UtcNow < deadline, $"{speaker.CharacterName}'s bubble did not show alone in time.");
                    host.RunFrame();
                }

                var path = Path.Combine(Path.GetTempPath(), $"velkor-bubbles-{Guid.NewGuid():N}.png");
                // Listed before the picture is written, so the finally block covers a failure at
                // any later step; File.Delete accepts a file that does not exist.
                shots.Add(path);
                host.RunFrame();
                host.RunFrame(path);
                // No frame runs between the picture and this measurement, so the rectangle matches
                // what was drawn.
                var area = PanelArea(speaker);
                Assert.True(area.Left >= 0 && area.Top >= 0 && area.Left + area.Width <= Width && area.Top + area.Height <= Height,
                    $"{speaker.CharacterName}'s bubble lies outside the window at {area}.");
                using var shot = new Shot(path);
                int bubblePixels = shot.CountWhere(IsBubble, area);
                Assert.True(bubblePixels > area.Width * area.Height / 2,
                    $"{speaker.CharacterName}'s bubble is not drawn over its head ({bubblePixels} bubble pixels in {area}).");
                int darkText = shot.CountWhere(c => c.R < 90 && c.G < 90 && c.B < 90, area);
                Assert.True(darkText > 50, $"{speaker.CharacterName}'s bubble shows no text ({darkText} dark pixels).");
                // The unbounded count covers the whole image: with 20,000 bubble pixels in the
                // panel, 30,000 overall fail. That leaves room for the trimmed rim but not for
                // another bubble of like size.
                Assert.True(shot.CountWhere(IsBubble) < bubblePixels * 1.5, "A second bubble is drawn while only one character speaks.");
            }
        }
        finally
        {
            shots.ForEach(File.Delete);
        }
    }

    private static NPCSpeechBubble Bubble(VelkorGroupNPCController controller) =>
        controller.SceneObject.GetComponentInChildren<NPCSpeechBubble>()!;

    /// <summary>
    /// The pattern is also false when the bubble or its canvas is null, whereas Bubble relies on
    /// the component being there.
    /// </summary>
    private static bool Showing(VelkorGroupNPCController controller) =>
        controller.SceneObject.GetComponentInChildren<NPCSpeechBubble>() is { speechBubbleCanvas.Enabled: true };

    /// <summary>The bubble's panel in image pixels (top-left origin), shrunk a little so its edges do not count.</summary>
    private static (int Left, int Top, int Width, int Height) PanelArea(VelkorGroupNPCController controller)
    {
        UIRect rect = Bubble(controller).speechBubblePanel!.ScreenRect;
        const int inset = 4;
        // Screen rectangles count up from the bottom, so the image's top edge comes from Max.Y: a
        // Max.Y of 500 gives 720 - 500 + 4 = 224. Each size loses 8, the inset on both sides.
        return ((int)rect.Min.X + inset, Height - (int)rect.Max.Y + inset, (int)rect.Size.X - 2 * inset, (int)rect.Size.Y - 2 * inset);
    }

    /// <summary>
    /// Blue is held below 225, so pure white does not pass for the bubble's cream.
    /// </summary>
    private static bool IsBubble(Raylib_cs.Color c) => c.R > 235 && c.G > 220 && c.B is > 170 and < 225;
}
