/*
 * Drives the demo in a real desktop window through xdotool and checks what the user would see or
 * cause. Each test starts a DemoRun, opens a window on its world with Open, and then alternates
 * input events with frames, since the world only moves on when the host runs one. Results are read
 * from the scene's objects and, for the recording marker and the subtitle, from the pixels of a
 * screenshot. UI rectangles have Y pointing up while the pointer and pictures have Y pointing
 * down, so positions are flipped by the window's height.
 */
using System.Numerics;
using Velkor.Demo.Scene;
using Velkor.Engine.Audio;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Window;
using Velkor.Engine.Input;
using Velkor.Engine.Physics;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Demo;
using Velkor.Scripts.UI.Chat;

namespace Velkor.Demo.Tests.Window;

/// <summary>What a new user meets in the window, driven by real key and mouse events.</summary>
[Collection(DemoCollection.Name)]
public sealed class NewUserWindowTests
{
    /// <summary>
    /// WindowId finds the window by this title, so Open has to create it under the same one.
    /// </summary>
    private const string Title = "Velkor new user test";

    /// <summary>Screenshots stay beside the test assembly, to be looked at after a run.</summary>
    private static string ScreenshotPath(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    [WindowFact]
    public async Task Walking_straight_at_Bram_stops_in_front_of_him()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = Open(run, 1280, 720);
        var bram = run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == "Bram");
        var player = run.Session.Scene.Player.Transform;

        // A key pressed with keydown stays down in the X server until keyup, even after a failed
        // test, so the release sits in a finally block.
        XDoTool.Run("keydown", "w");
        try
        {
            WindowFrames.For(host, TimeSpan.FromSeconds(2.5));
        }
        finally
        {
            XDoTool.Run("keyup", "w");
        }

        host.RunFrame(ScreenshotPath("walked-at-bram.png"));
        // Distance is measured on the floor plane; a difference in height does not count as being
        // apart.
        float apart = Vector2.Distance(new Vector2(player.Position.X, player.Position.Z), new Vector2(bram.Transform.Position.X, bram.Transform.Position.Z));
        // This comes first because a player who never moved would also pass the distance check
        // below.
        Assert.True(player.Position.Z > 0.5f, $"The player did not walk ({player.Position}).");
        // Both capsules are 0.3 m wide at the waist: closer than their sum the player is inside him.
        Assert.True(apart > 0.58f, $"The player walked into Bram: {apart:F2} m between them.");
    }

    [WindowFact]
    public async Task At_960_by_540_the_layout_is_the_default_one_scaled_to_fit_and_its_buttons_take_clicks_there()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = Open(run, 960, 540);
        var ui = UISystem.Of(run.World);
        // 960 / 1280 and 540 / 720 are both 0.75, so the layout shrinks evenly.
        Assert.Equal(0.75f, ui.Scale);
        Assert.Single(run.World.Objects.Single(o => o.Name == "Key Hints").GetComponent<Label>()!.Lines);
        host.RunFrame(ScreenshotPath("small-window.png"));

        // Esc frees the cursor; a click on the walk button, where it is drawn at this size, sends Cleo off.
        var cleo = run.World.FindAll<NPCBehaviorController>().Single();
        var button = run.World.Objects.Single(o => o.Name == "Walk Button").GetComponent<RectTransform>()!.ScreenRect;
        WindowFrames.HoldKey(host, "Escape");
        // The rectangle is in unscaled layout units with Y up. A centre at (1000, 100) becomes x =
        // 1000 * 0.75 = 750 and y = 540 - 100 * 0.75 = 465 in window pixels.
        var (x, y) = (button.Center.X * ui.Scale, 540f - button.Center.Y * ui.Scale);
        XDoTool.Run("mousemove", "--window", WindowId(), ((int)x).ToString(), ((int)y).ToString());
        // A frame between the move and the click lets the UI take in the new pointer position
        // first.
        host.RunFrame();
        WindowFrames.Click(host);
        Assert.True(WindowFrames.Until(host, () => cleo.CurrentState == NPCBehaviorController.State.Move), "The click at the drawn walk button did not reach it.");
    }

    [WindowFact]
    public async Task After_a_typed_turn_a_click_on_the_crosshair_leaves_the_field_and_captures_the_cursor()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = Open(run, 1280, 720);
        var window = WindowId();
        var view = (ChatUIBase)VelkorChatUIHandler.Instance!.GetCurrentUI()!;
        // The view fades in over several frames, so the test waits for full alpha before it uses
        // the field.
        Assert.True(WindowFrames.Until(host, () => view.GetCanvasGroup()!.Alpha >= 1f), "The chat view did not fade in for Bram.");
        var field = view.GetCanvasGroup()!.GetComponentInChildren<InputField>()!;
        var bram = run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == "Bram");
        var transcripts = new List<string>();
        bram.AudioManager.OnAudioTranscriptAvailable += transcripts.Add;
        var cursor = UISystem.Of(run.World).Cursor;

        // A typed turn as the key hints tell it: Esc, a click on the field, the line, Enter.
        WindowFrames.HoldKey(host, "Escape");
        var fieldCentre = field.GetComponent<RectTransform>()!.ScreenRect.Center;
        // At this window size the rectangle is used without a scale; only Y is flipped.
        XDoTool.Run("mousemove", "--sync", "--window", window, ((int)fieldCentre.X).ToString(), ((int)(720 - fieldCentre.Y)).ToString());
        host.RunFrame();
        WindowFrames.Click(host);
        Assert.True(field.IsFocused, "A click on the chat field did not focus it.");
        XDoTool.Run("type", "--delay", "60", "hello");
        Assert.True(WindowFrames.Until(host, () => field.Text == "hello", seconds: 3), $"The field holds \"{field.Text}\".");
        WindowFrames.HoldKey(host, "Return");
        Assert.True(WindowFrames.Until(host, () => transcripts.Count > 0, seconds: 30), "Bram did not answer the typed line.");

        // The crosshair is where locking and freeing the cursor put the pointer.
        WindowFrames.HoldKey(host, "Escape");
        XDoTool.Run("mousemove", "--sync", "--window", window, "640", "360");
        host.RunFrame();
        WindowFrames.Click(host);
        // Read only for the failure message, to show where the click landed.
        var pointer = InputSystem.Of(run.World).MousePosition;
        Assert.False(field.IsFocused, $"After the click at the centre the chat field has the focus; the pointer read {pointer}.");
        Assert.Equal(CursorLockMode.Locked, cursor.LockState);

        // A field that still had the focus would take this key as text. The empty text therefore
        // shows that the sent line was cleared and that the t went elsewhere.
        WindowFrames.HoldKey(host, "t");
        Assert.Equal("", field.Text);
    }

    [WindowFact]
    public async Task While_T_is_held_the_recording_marker_shows_as_a_red_dot_by_the_text_field()
    {
        await using var run = await DemoRun.StartAsync();
        // The run's virtual capture needs a device to record from; this one holds five seconds of
        // silence, 5 * 44100 = 220,500 samples.
        run.Capture.AddDevice("Test microphone", new VirtualMicrophoneSignal(new float[5 * 44100], 44100));
        using var host = Open(run, 1280, 720);
        var view = (ChatUIBase)VelkorChatUIHandler.Instance!.GetCurrentUI()!;
        Assert.True(WindowFrames.Until(host, () => view.GetCanvasGroup()!.Alpha >= 1f), "The chat view did not fade in for Bram.");
        var marker = view.UIInstance!.GetComponentInChildren<ChatUIBase>()!.recordingMarker!.GetComponent<Image>()!;
        // The marker starts fully transparent, so the alpha of 1 awaited below can be put down to
        // the held key.
        Assert.Equal(0f, marker.DrawColor.A);

        XDoTool.Run("keydown", "t");
        try
        {
            Assert.True(WindowFrames.Until(host, () => marker.DrawColor.A >= 1f), "Holding T did not light the marker.");
            var shot = ScreenshotPath("recording-marker.png");
            host.RunFrame(shot);
            var rect = marker.ScreenRect;
            using var image = new Shot(shot);
            // The picture's rows count from the top, so the area starts at 720 - YMax: a marker
            // whose upper edge is at 60 starts at row 660.
            int red = image.CountWhere(c => c.R > 200 && c.G < 60 && c.B < 60, ((int)rect.X, 720 - (int)rect.YMax, (int)rect.Width, (int)rect.Height));
            // A disc covers about 79 percent of its bounding square, so asking for more than half
            // leaves room for softened edges.
            Assert.True(red > rect.Width * rect.Height / 2, $"The marker shows only {red} red pixels.");
            Assert.True(rect.Width >= 24f, $"The marker is {rect.Width} px wide: too small to notice.");
        }
        finally
        {
            XDoTool.Run("keyup", "t");
        }
    }

    [WindowFact]
    public async Task The_subtitle_sits_on_a_dark_backdrop_of_its_own_size_with_its_thumbs_beside_the_text()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = Open(run, 1280, 720);
        var chat = VelkorChatUIHandler.Instance!;
        // The current view is switched off before the type changes, because afterwards
        // GetCurrentUI is asked for the subtitle view instead.
        chat.GetCurrentUI()!.DeactivateUI();
        chat.SetUIType(VelkorChatUIHandler.UIType.Subtitle);
        var view = (SubtitleChatUI)chat.GetCurrentUI()!;
        view.ActivateUI();
        // Full alpha is set directly, so the test need not wait for a fade.
        view.GetCanvasGroup()!.Alpha = 1f;
        var bram = run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == "Bram");
        var transcripts = new List<string>();
        bram.AudioManager.OnAudioTranscriptAvailable += transcripts.Add;

        run.Session.SendScriptedLine("Hello Bram");
        Assert.True(WindowFrames.Until(host, () => transcripts.Count > 0, seconds: 30), "Bram did not answer.");
        host.RunFrame();
        var shot = ScreenshotPath("subtitle.png");
        // The frame before this one lets the layout settle around the new line. The rectangles
        // below are read after the picture, with no frame in between, so they match what it shows.
        host.RunFrame(shot);

        var text = view.UIInstance!.FindChild("SubtitleBackdrop/Subtitle")!.GetComponent<Label>()!;
        var backdrop = view.UIInstance.FindChild("SubtitleBackdrop")!.GetComponent<RectTransform>()!.ScreenRect;
        // The thumbs are the first child of the label's own object, which lets them be placed
        // relative to the text.
        var thumbs = text.SceneObject.GetChild(0).GetComponent<RectTransform>()!.ScreenRect;
        Assert.StartsWith("<color=#", text.Text);
        // The thumbs follow the end of the line, inside the backdrop.
        Assert.InRange(thumbs.X - text.ScreenRect.XMax, 0f, 8f);
        Assert.True(thumbs.XMax <= backdrop.XMax, $"The thumbs ({thumbs}) stick out of the backdrop ({backdrop}).");

        // Behind the letters the backdrop is dark, whatever the scene shows there.
        using var image = new Shot(shot);
        // The area is inset by two pixels on each side to leave out the backdrop's edge: a width
        // of 400 is sampled as 396.
        var area = ((int)backdrop.X + 2, 720 - (int)backdrop.YMax + 2, (int)backdrop.Width - 4, (int)backdrop.Height - 4);
        int dark = image.CountWhere(c => c.R < 110 && c.G < 90 && c.B < 90, area);
        // The letters themselves are brighter than the limits, so only more than half of the area
        // has to be dark.
        Assert.True(dark > area.Item3 * area.Item4 / 2, $"Only {dark} dark pixels behind the subtitle.");
    }

    [WindowFact]
    public async Task Every_notice_message_fits_its_card_in_the_window_font()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = Open(run, 1280, 720);
        host.RunFrame();
        // Inactive objects are included because the card may be switched off while no notice is
        // showing.
        var card = run.World.FindFirst<UINotificationController>()!.GetComponentInChildren<UINotification>(includeInactive: true)!;
        var message = card._notificationMessageText!;
        // The room is taken once, before the texts are swapped, so each message is measured
        // against the same card.
        var room = message.RectTransform.Size;

        // The messages are put on the card directly instead of being raised as notices, so no
        // queue or display time is involved. Each is wrapped at the card's width, and its height
        // must then fit.
        foreach (var notice in NotificationSystemHandler.Instance!._notificationGroup!.SONotifications)
        {
            message.Text = notice.NotificationMessage;
            Assert.True(message.GetPreferredHeight(room.X) <= room.Y,
                $"\"{notice.NotificationTitle}\" needs {message.GetPreferredHeight(room.X)} px of its card's {room.Y}.");
        }
    }

    private static DesktopHost Open(DemoRun run, int width, int height)
    {
        var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = Title, Width = width, Height = height, Resizable = false });
        host.RunFrame();
        // xdotool's key events go to the focused window, so focus is awaited with --sync here; the
        // frames on either side let the window appear and then handle the focus change.
        XDoTool.Run("windowfocus", "--sync", WindowId());
        host.RunFrame();
        return host;
    }

    /// <summary>
    /// The search prints one window id per line and, with --sync, waits until there is a match; the
    /// first id is used.
    /// </summary>
    private static string WindowId() =>
        XDoTool.Run("search", "--sync", "--name", Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
}
