/*
 * Points DISPLAY at a server that drops connections, then checks that opening a window throws a
 * catchable exception, that a later window still opens, and that the display check retries.
 */
using Raylib_cs;
using Velkor.Engine.Desktop.Window;

namespace Velkor.Engine.Desktop.Tests.Window;

/// <summary>A display that goes away between two windows is a clear failure, never the end of the process.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class LostDisplayTests
{
    [WindowTheory]
    [InlineData(false, "drops them unanswered")]
    [InlineData(true, "refused to open a window")]
    public void A_window_on_a_display_that_drops_its_connection_fails_clearly_and_the_next_one_opens(
        bool serverAnswersTheCheck, string reason)
    {
        using (DesktopWindow.Open(new DesktopWindowOptions { Width = 160, Height = 120 }))
        {
        }

        // With one true answer the first connection succeeds and the next is dropped, so the check
        // passes and the window itself fails. With no answers the check already fails. Leaving
        // this block restores DISPLAY for the last window.
        using (var lost = serverAnswersTheCheck ? new DroppingXServer(true) : new DroppingXServer())
        {
            var refused = Assert.Throws<DisplayUnavailableException>(
                () => DesktopWindow.Open(new DesktopWindowOptions { Width = 160, Height = 120 }));
            Assert.Contains(lost.Display, refused.Message);
            Assert.Contains(reason, refused.Message);
        }

        using var window = DesktopWindow.Open(new DesktopWindowOptions { Width = 160, Height = 120 });
        Assert.True(Raylib.IsWindowReady());
        Assert.Equal(160, window.Width);
    }

    [Fact]
    public void The_display_check_waits_out_a_server_that_drops_connections_while_it_resets()
    {
        // The first two connections are dropped and the third is answered, so a null reason needs
        // at least three attempts.
        using var resetting = new DroppingXServer(false, false, true);

        Assert.Null(DesktopDisplay.UnavailableReason());
    }
}
