/*
 * Drives the settings panel, the notice cards and the microphone test in a real window with key
 * and mouse events, then checks both the state of the UI and the pixels drawn. A test opens the
 * window and, where it sends input, calls FocusWindow first, since keys go to whichever window has
 * the focus. Tests that expect a particular card, or none, call SettleStartUpNotices beforehand so
 * that notices from the start do not get in the way. ShowsCard then waits for the card and
 * inspects a screenshot of it. Nothing advances between frames, so waits go through WindowFrames,
 * which keeps running them.
 */
using System.Numerics;
using Raylib_cs;
using Velkor.Engine.Audio;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Utils;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Audio;
using Velkor.Engine.Desktop.Window;
using Velkor.Demo.Tests.Voice;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.SettingsPanel;
using UISystem = Velkor.Engine.UI.UISystem;
using CursorLockMode = Velkor.Engine.UI.CursorLockMode;

namespace Velkor.Demo.Tests.Window;

/// <summary>The settings panel and the notices in the real window, driven by real key events.</summary>
[Collection(DemoCollection.Name)]
public sealed class SettingsAndNoticesWindowTests
{
    /// <summary>
    /// The size is used for more than opening the window: Click and the pixel scans turn UI heights
    /// into rows by subtracting from Height.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// FocusWindow searches for this title, so each window here has to be opened with it.
    /// </summary>
    private const string Title = "Velkor settings test";

    /// <summary>Screenshots stay beside the test assembly, to be looked at after a run.</summary>
    private static string ScreenshotPath(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    [WindowFact]
    public async Task The_settings_key_opens_the_panel_in_the_middle_of_the_window()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = Title, Width = Width, Height = Height, Resizable = false });
        var panel = run.World.FindFirst<UISettingsPanel>()!;
        FocusWindow(host);
        var shot = ScreenshotPath("settings-panel.png");
        var chatView = VelkorChatUIHandler.Instance!.GetCurrentUI()!.GetCanvasGroup()!;
        // The view has to be fully visible first; otherwise the later check that the panel hides
        // it could pass with a view that was never shown.
        Assert.True(WindowFrames.Until(host, () => chatView.Alpha >= 1f), "The chat view did not fade in for the character in view.");

        // Held across frames: the window polls the keyboard once per frame.
        XDoTool.Run("keydown", "F1");
        host.RunFrame();
        host.RunFrame();
        XDoTool.Run("keyup", "F1");
        Assert.True(WindowFrames.Until(host, () => panel._panelCanvasGroup!.Alpha >= 1f), "The settings key did not open the panel.");
        Assert.True(WindowFrames.Until(host, () => chatView.Alpha == 0f), "Opening the panel did not hide the chat view.");
        host.RunFrame(shot);

        var image = Raylib.LoadImage(shot);
        try
        {
            // Top left corner of a centred panel: one of 600 by 400 would start at (340, 160). The
            // scan relies on this, so a panel drawn elsewhere fails the counts.
            var (left, top) = ((Width - (int)SettingsPanelTemplates.PanelWidth) / 2, (Height - (int)SettingsPanelTemplates.PanelHeight) / 2);
            int dark = 0, light = 0;
            // Four pixels are left out along each edge, so the panel's rim does not affect the
            // counts.
            for (int y = top + 4; y < top + SettingsPanelTemplates.PanelHeight - 4; y++)
            {
                for (int x = left + 4; x < left + SettingsPanelTemplates.PanelWidth - 4; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The two ranges do not overlap, so a pixel adds to one count at most;
                    // mid-tones add to neither.
                    dark += c.R < 40 && c.G < 40 && c.B < 50 ? 1 : 0;
                    light += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                }
            }

            // The background has to fill over a third of the panel, the widgets and captions only
            // a twentieth, since text and outlines are thin.
            int area = (int)(SettingsPanelTemplates.PanelWidth * SettingsPanelTemplates.PanelHeight);
            Assert.True(dark > area / 3, $"The panel's background is not drawn ({dark} dark pixels).");
            Assert.True(light > area / 20, $"The panel's widgets and captions are not drawn ({light} light pixels).");
        }
        finally
        {
            // The image's pixels live in native memory that the garbage collector does not free,
            // so they are released even when a check fails.
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public async Task Tapping_the_talk_key_shows_the_released_early_card()
    {
        await using var run = await DemoRun.StartAsync();
        // One second of silence. With a device present, the start does not raise the no-microphone
        // notice that a later test looks for.
        run.Capture.AddDevice("Test microphone", new VirtualMicrophoneSignal(new float[44100], 44100));
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = Title, Width = Width, Height = Height, Resizable = false });
        FocusWindow(host);
        // Without an active character the talk key leads to the not-close-enough card instead, as
        // the next test shows.
        Assert.True(WindowFrames.Until(host, () => VelkorNPCManager.Instance!.activeVelkorNPC is not null), "No character became active.");
        SettleStartUpNotices(host);

        TapKey(host, "t");

        ShowsCard(host, NotificationType.TalkButtonReleasedEarly, "notice-released-early.png");
    }

    [WindowFact]
    public async Task Holding_the_talk_key_with_nobody_in_reach_shows_the_not_close_enough_card()
    {
        await using var run = await DemoRun.StartAsync();
        run.Capture.AddDevice("Test microphone", new VirtualMicrophoneSignal(new float[44100], 44100));

        // Facing away from the characters from the start: none is active or was ever in view.
        run.Session.Scene.Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = Title, Width = Width, Height = Height, Resizable = false });
        FocusWindow(host);
        // One frame gives the manager a chance to pick a character, so the null check that follows
        // means something.
        host.RunFrame();
        Assert.Null(VelkorNPCManager.Instance!.activeVelkorNPC);
        SettleStartUpNotices(host);

        // The key stays down while ShowsCard runs its frames, and the finally block releases it
        // even if the card never comes.
        XDoTool.Run("keydown", "t");
        try
        {
            ShowsCard(host, NotificationType.NotCloseEnoughForConversation, "notice-not-close-enough.png");
        }
        finally
        {
            XDoTool.Run("keyup", "t");
        }
    }

    [WindowFact]
    public async Task Keys_typed_into_the_settings_name_field_are_text_and_set_off_no_game_key()
    {
        await using var run = await DemoRun.StartAsync();
        run.Capture.AddDevice("Test microphone", new VirtualMicrophoneSignal(new float[44100], 44100));
        // Facing away from everyone, so that a talk key would raise the not-close-enough card.
        var player = run.Session.Scene.Player;
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = Title, Width = Width, Height = Height, Resizable = false });
        var window = FocusWindow(host);
        SettleStartUpNotices(host);
        var settings = run.Session.Scene.Settings;
        var panel = settings.Panel;
        WindowFrames.HoldKey(host, "F1");
        Assert.True(WindowFrames.Until(host, () => panel._panelCanvasGroup!.Alpha >= 1f), "The settings key did not open the panel.");

        var field = settings.NameField;
        Click(host, window, field.GetComponent<Velkor.Engine.UI.RectTransform>()!.ScreenRect.Center);
        // Typing proves nothing unless the field has the focus, so this is checked before any key
        // is sent.
        Assert.True(field.IsFocused, "A click on the name field did not give it the focus.");
        // Emptied so that the final text consists of the typed keys alone.
        field.Text = "";
        var start = player.Transform.Position;
        // These include the talk key and the walk key, which would act on the game if they got
        // through. Typed in this order they give "tw d", the space landing between w and d.
        foreach (var key in new[] { "t", "w", "space", "d" })
        {
            WindowFrames.HoldKey(host, key);
        }

        // A leaked key may act with a delay, so a second of frames passes before the text,
        // position and notices are checked.
        WindowFrames.For(host, TimeSpan.FromSeconds(1));
        Assert.Equal("tw d", field.Text);
        Assert.True(Vector3.Distance(start, player.Transform.Position) < 0.01f, $"The player moved from {start} to {player.Transform.Position} while typing.");
        var controller = run.World.FindFirst<UINotificationController>()!;
        // Waiting notices are included, because one raised while another slides in would not yet
        // be on a card.
        Assert.Empty(controller.ActiveNotifications.Select(card => card._notificationTitleText!.Text)
            .Concat(controller.PendingNotifications.Select(notice => notice.NotificationTitle)));
    }

    [WindowFact]
    public async Task After_a_style_preview_with_clicks_while_the_cursor_was_captured_Esc_and_Close_close_the_panel()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = Title, Width = Width, Height = Height, Resizable = false });
        var window = FocusWindow(host);
        var settings = run.Session.Scene.Settings;
        var panel = settings.Panel._panelCanvasGroup!;
        var cursor = UISystem.Of(run.World).Cursor;
        // Read once and used for both clicks on Close and for the ray cast between them.
        var close = run.World.Objects.Single(o => o.Name == "Exit Button").GetComponent<Velkor.Engine.UI.RectTransform>()!.ScreenRect.Center;
        WindowFrames.HoldKey(host, "F1");
        Assert.True(WindowFrames.Until(host, () => panel.Alpha >= 1f), "The settings key did not open the panel.");

        // The options open below the dropdown, each as high as it: the second is "QuestionAnswer".
        var style = settings.StyleDropdown.GetComponent<Velkor.Engine.UI.RectTransform>()!.ScreenRect;
        Click(host, window, style.Center);
        // Measured down from the dropdown's lower edge: with that edge at 400 and a height of 30,
        // the first option spans 370 to 400 and the second 340 to 370, so its middle is 400 - 45 =
        // 355.
        Click(host, window, new Vector2(style.Center.X, style.Y - 1.5f * style.Height));
        Assert.Equal(VelkorChatUIHandler.UIType.QuestionAnswer, (VelkorChatUIHandler.UIType)settings.StyleDropdown.Value);

        // Close at once, while the preview hides the panel: the click lands in the room and captures the cursor.
        Assert.True(WindowFrames.Until(host, () => panel.Alpha == 0f), "The style preview did not hide the panel.");
        Click(host, window, close);
        Assert.Equal(CursorLockMode.Locked, cursor.LockState);

        // Close again once the panel is back: the cursor is still captured, its hidden pointer held at the window centre.
        Assert.True(WindowFrames.Until(host, () => panel.Alpha >= 1f), "The panel did not come back after the preview.");
        WindowFrames.Click(host);

        WindowFrames.HoldKey(host, "Escape");
        Assert.Equal(CursorLockMode.None, cursor.LockState);
        // Collected before the click, for the failure message only: it names whatever lies over
        // the button and might have taken the click.
        var inFront = string.Join(", ", UISystem.Of(run.World).RayCast(close).Select(graphic => graphic.SceneObject.Name));
        Click(host, window, close);
        // An alpha of 0 would not prove that the panel closed, as the style preview above also
        // reaches it and the panel then comes back. The object being inactive is what counts.
        Assert.True(WindowFrames.Until(host, () => !panel.SceneObject.ActiveInHierarchy, seconds: 3),
            $"Close did not close the panel; in front at Close before the click: {inFront}.");
    }

    [WindowFact]
    public async Task Starting_without_a_microphone_shows_the_no_microphone_card()
    {
        await using var run = await DemoRun.StartAsync();
        run.World.MakeCurrent();
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = Title, Width = Width, Height = Height, Resizable = false });

        // SettleStartUpNotices is left out on purpose: this card is itself a start-up notice, and
        // settling would wait until it had gone.
        ShowsCard(host, NotificationType.NoMicrophoneDetected, "notice-no-microphone.png");
    }

    [WindowFact]
    public async Task The_microphone_test_records_the_virtual_microphone_and_shows_its_level_while_playing_it_back()
    {
        var log = new Velkor.Engine.Logging.CapturingLogSink();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The session is built directly rather than through DemoRun, so that recording goes
        // through OpenAL capture. Settings are held in memory and do not outlast the test. The 30
        // second token limits only this creation step.
        await using var session = await Velkor.Demo.Startup.DemoSession.CreateAsync(new Velkor.Demo.Startup.DemoOptions(),
            new OpenAlCaptureBackend(), new Velkor.Engine.Settings.InMemorySettingsStore(), timeout.Token, log);
        using var host = DesktopHost.Open(session.World, new DesktopWindowOptions { Title = Title, Width = Width, Height = Height, Resizable = false });
        var window = FocusWindow(host);
        var settings = session.Scene.Settings;
        var panel = settings.Panel;
        // The rest of the test needs a capture device, so a machine without one fails here rather
        // than at the recording.
        Assert.NotEmpty(settings.MicrophoneDropdown.Options);
        WindowFrames.HoldKey(host, "F1");
        Assert.True(WindowFrames.Until(host, () => panel._panelCanvasGroup!.Alpha >= 1f), "The settings key did not open the panel.");

        var record = settings.RecordButton.GetComponent<Velkor.Engine.UI.RectTransform>()!.ScreenRect.Center;
        var status = settings.RecordStatus;
        var bar = settings.LevelBar;
        // Taken before anything is recorded; the bar is compared with this width during recording
        // and again after playback.
        var restWidth = bar.SizeDelta.X;
        Click(host, window, record);
        Assert.Equal("Recording...", status.Text);
        // The sound lasts 3 seconds and the wait inside takes 2.5. That wait is meant to run out,
        // which both proves that the bar rests and gives the recording its length.
        using (VirtualMicrophone.Play(seconds: 3))
        {
            // The bar is the meter of the playback: while recording it rests.
            Assert.False(WindowFrames.Until(host, () => bar.SizeDelta.X != restWidth, seconds: 2.5), "The level bar moved while recording.");
            // The second click on the same button ends the recording and starts the playback.
            Click(host, window, record);
        }

        Assert.Equal("Playing...", status.Text);
        Assert.True(WindowFrames.Until(host, () => bar.SizeDelta.X > 20f), $"The level bar stayed at {bar.SizeDelta.X} px while the recording played.");
        host.RunFrame(ScreenshotPath("microphone-test.png"));
        Assert.True(WindowFrames.Until(host, () => status.Text == "Waiting For Record..."), "The playback did not end.");
        // Once playback is over the bar must be back at exactly its resting width, not merely near
        // it.
        Assert.Equal(restWidth, bar.SizeDelta.X);
    }

    /// <summary>Waits until the card of <paramref name="kind"/> has slid into view, then checks it is drawn there.</summary>
    private static void ShowsCard(DesktopHost host, NotificationType kind, string screenshotName)
    {
        var controller = host.World.FindFirst<UINotificationController>()!;
        // Cards are recognised by their title text, so the title is looked up from the notice of
        // this kind; First throws if the group has none.
        var title = NotificationSystemHandler.Instance!._notificationGroup!.SONotifications.First(n => n.NotificationType == kind).NotificationTitle;
        UINotification? card = null;
        Assert.True(WindowFrames.Until(host, () =>
        {
            // Looked up afresh on each poll, because the card may not be active until some frames
            // have passed; the last match is kept for the pixel check.
            card = controller.ActiveNotifications.FirstOrDefault(c => c._notificationTitleText!.Text == title);
            // The card comes in from larger X values and counts as arrived within half a pixel of
            // its resting place. The controller's group must also be fully opaque, or the colours
            // below would be blended with the scene.
            return card is not null && card.NotificationRectTransform.AnchoredPosition.X <= controller._activeNotificationPos.X + 0.5f
                && controller.GetComponent<Velkor.Engine.UI.CanvasGroup>()!.Alpha >= 1f;
        }), $"The \"{title}\" card did not come into view.");

        var shot = ScreenshotPath(screenshotName);
        host.RunFrame(shot);
        var rect = card!.NotificationRectTransform.ScreenRect;
        var image = Raylib.LoadImage(shot);
        try
        {
            // The rectangle counts from the bottom and the image from the top: an upper edge at
            // 700 becomes row 20.
            int top = Height - (int)rect.YMax;
            int dark = 0, titleColoured = 0;
            for (int y = top + 2; y < top + (int)rect.Height - 2; y++)
            {
                for (int x = (int)rect.X + 2; x < (int)rect.XMax - 2; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    dark += c.R < 40 && c.G < 40 && c.B < 50 ? 1 : 0;
                    // Matches a warm yellow: (255, 200, 80) counts, while white text fails on its
                    // blue value.
                    titleColoured += c.R > 200 && c.G > 150 && c.B < 140 ? 1 : 0;
                }
            }

            Assert.True(dark > rect.Width * rect.Height / 3, $"The card's background is not drawn ({dark} dark pixels).");
            // A fixed, low count is enough, because the strokes of a short title cover few pixels.
            Assert.True(titleColoured > 60, $"The card's title is not drawn ({titleColoured} title-coloured pixels).");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Waits until the notices of the scene's start (each read of the missing API key raises one, and a notice that
    /// arrives while another slides in waits for that one to retire) have been shown and retired, so that the card
    /// under test is not queued behind them.
    /// </summary>
    private static void SettleStartUpNotices(DesktopHost host)
    {
        var controller = host.World.FindFirst<UINotificationController>()!;
        // Both lists must be empty at the same moment, since a waiting notice would still take the
        // card's place later. The message is built after the wait, so it lists what was left at
        // that point.
        Assert.True(WindowFrames.Until(host, () => controller.ActiveNotifications.Count == 0 && controller.PendingNotifications.Count == 0, seconds: 30),
            "The start-up notices did not retire: " + string.Join(", ", controller.ActiveNotifications
                .Select(card => card._notificationTitleText!.Text)
                .Concat(controller.PendingNotifications.Select(notice => "waiting: " + notice.NotificationTitle))));
    }

    /// <summary>Presses and releases a key within a few frames: far shorter than half a second.</summary>
    private static void TapKey(DesktopHost host, string key)
    {
        XDoTool.Run("keydown", key);
        // The window reads the keyboard once per frame, so a press and release with no frame
        // between them could go unseen.
        host.RunFrame();
        host.RunFrame();
        XDoTool.Run("keyup", key);
    }

    /// <summary>
    /// Runs a frame, finds the window by its title, waits until it has the focus and returns its
    /// id, which Click needs to place the pointer relative to that window.
    /// </summary>
    private static string FocusWindow(DesktopHost host)
    {
        host.RunFrame();
        var window = XDoTool.Run("search", "--sync", "--name", Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool.Run("windowfocus", "--sync", window);
        return window;
    }

    /// <summary>A left click at a UI point (pixels from the bottom left), the button held for a few frames.</summary>
    private static void Click(DesktopHost host, string window, Vector2 uiPoint)
    {
        // The Y axis is flipped and fractions are cut off: (640.5, 200) becomes (640, 520). No UI
        // scale is applied, so one UI unit has to equal one window pixel.
        XDoTool.Run("mousemove", "--sync", "--window", window, ((int)uiPoint.X).ToString(), ((int)(Height - uiPoint.Y)).ToString());
        // The pointer's new position is taken in by this frame, before the button is pressed.
        host.RunFrame();
        WindowFrames.Click(host);
    }

}
