/*
 * Drives the notification panel tick by tick and checks which cards are on screen, where they sit
 * and when they leave. The first class sends requests through the handler, steps the scene and
 * reads the controller's active and pending cards. The second uses a chat scene with a settings
 * panel, where a toggle switches the handler and closing the panel stores the choice. Both classes
 * belong to one xUnit collection, which keeps them from running side by side while they use a
 * handler that is also reached through a static instance.
 */
using System.Numerics;
using Velkor.Engine.UI;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class NotificationStackTests
{
    /// <summary>
    /// Tick length in seconds. The times used below are whole multiples of it, so 0.4 s is 8 ticks.
    /// </summary>
    private const float Dt = 0.05f;

    private readonly SdkScene _scene = new();
    private readonly NotificationSystemHandler _handler;
    private readonly UINotificationController _controller;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets a fresh scene. The panel is built
    /// once the handler is in place, and one step runs before a test requests anything.
    /// </summary>
    public NotificationStackTests()
    {
        (_handler, _) = _scene.AddNotifications();
        _controller = NotificationPanelTemplates.Build(_scene.World);
        _scene.Step(dt: Dt);
    }

    private Vector2 Top => _controller._activeNotificationPos;

    private Vector2 Hidden => _controller._deactivatedNotificationPos;

    private CanvasGroup Panel => _controller.GetComponent<CanvasGroup>()!;

    /// <summary>The titles and positions of the cards on screen, oldest first.</summary>
    private (string Title, Vector2 Position)[] Shown => _controller.ActiveNotifications
        .Select(card => (card._notificationTitleText!.Text, card.NotificationRectTransform.AnchoredPosition)).ToArray();

    /// <summary>
    /// Rounds before the cast, because the float division can land just under a whole number and
    /// truncation would then drop a tick: 4.1 s must give 82 steps.
    /// </summary>
    private void Seconds(float seconds) => _scene.Step((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>
    /// Slots run downwards from the top position, so y falls by one spacing per index: slot 2 lies
    /// two spacings below slot 0.
    /// </summary>
    private Vector2 Slot(int index) => Top - new Vector2(0f, _controller._spacing * index);

    [Fact]
    public void A_card_slides_in_stays_four_seconds_and_slides_out_while_the_panel_fades_around_it()
    {
        _handler.NotificationRequest(NotificationType.NoMicrophoneDetected);
        var card = Assert.Single(_controller.ActiveNotifications);
        Assert.Equal("NoMicrophoneDetected", card._notificationTitleText!.Text);
        Assert.True(card.SceneObject.ActiveSelf);

        // Measured from the request, the card rests at the top by 0.4 s, is still there at 4.5 s
        // and has retired by 5.2 s.
        Seconds(0.4f);
        Assert.Equal(Top, card.NotificationRectTransform.AnchoredPosition);
        Assert.Equal(1f, Panel.Alpha);
        Seconds(4.1f);
        Assert.Equal(Top, card.NotificationRectTransform.AnchoredPosition);
        Seconds(0.7f);
        Assert.Empty(_controller.ActiveNotifications);
        // Retiring deactivates the card and puts it back at the hidden position, so the reference
        // taken at the start can still be read.
        Assert.False(card.SceneObject.ActiveSelf);
        Assert.Equal(Hidden, card.NotificationRectTransform.AnchoredPosition);

        // The panel stays until 5.75 s after its fade-in ended, then fades out over 0.2 s.
        Seconds(0.7f);
        // The two alpha checks fall on either side of the panel's fade-out, at 5.9 s and 6.5 s
        // after the request.
        Assert.Equal(1f, Panel.Alpha);
        Seconds(0.6f);
        Assert.Equal(0f, Panel.Alpha);
    }

    [Fact]
    public void Four_requests_at_once_show_one_after_another_one_per_retirement()
    {
        var kinds = new[]
        {
            NotificationType.MicrophoneIssue, NotificationType.NetworkReachabilityIssue,
            NotificationType.NotCloseEnoughForConversation, NotificationType.APIKeyNotFound,
        };
        foreach (var kind in kinds)
        {
            _handler.NotificationRequest(kind);
        }

        // Records each title when it first appears, so the list gives the order of display, which
        // must match the order of the requests.
        var seen = new List<string>();
        // 600 ticks are 30 s, enough for four cards in turn when each is gone about 5.2 s after it
        // appears.
        for (int frame = 0; frame < 30 * 20; frame++)
        {
            foreach (var (title, _) in Shown)
            {
                if (!seen.Contains(title))
                {
                    seen.Add(title);
                }
            }

            Assert.True(Shown.Length <= 1, "A waiting notice came on screen while another was shown.");
            _scene.Step(dt: Dt);
        }

        Assert.Equal(kinds.Select(kind => kind.ToString()), seen);
        Assert.Empty(_controller.PendingNotifications);
    }

    [Fact]
    public void Notices_apart_stack_newest_lowest_and_move_up_as_the_oldest_retires()
    {
        _handler.NotificationRequest(NotificationType.MicrophoneIssue);
        Seconds(1.5f);
        _handler.NotificationRequest(NotificationType.NetworkReachabilityIssue);
        Seconds(1.5f);
        _handler.NotificationRequest(NotificationType.TalkButtonReleasedEarly);
        Seconds(0.5f);
        // At 3.5 s the first card is still resting and three are on screen, so this fourth request
        // has to wait in the pending list.
        _handler.NotificationRequest(NotificationType.APIKeyNotFound);
        Assert.Equal([("MicrophoneIssue", Slot(0)), ("NetworkReachabilityIssue", Slot(1)), ("TalkButtonReleasedEarly", Slot(2))], Shown);
        Assert.Single(_controller.PendingNotifications);

        // The first card slides out 4 s after its slide-in ended and retires 0.6 s later; the others move up.
        Seconds(2.3f);
        // At 5.8 s the first card has left its slot to the second and the waiting notice has taken
        // the free place. Only the title of that newest card is checked, not its position.
        Assert.Equal(3, Shown.Length);
        Assert.Equal(("NetworkReachabilityIssue", Slot(0)), Shown[0]);
        Assert.Equal(("TalkButtonReleasedEarly", Slot(1)), Shown[1]);
        Assert.Equal("APIKeyNotFound", Shown[2].Title);
        Assert.Empty(_controller.PendingNotifications);
    }

    [Fact]
    public void A_kind_requested_twice_shows_two_cards_with_the_same_content()
    {
        _handler.NotificationRequest(NotificationType.MicrophoneIssue);
        Seconds(1f);
        _handler.NotificationRequest(NotificationType.MicrophoneIssue);

        Assert.Equal(["MicrophoneIssue", "MicrophoneIssue"], Shown.Select(card => card.Title));
    }

    [Fact]
    public void A_card_without_a_notice_refuses_it()
    {
        // Idle cards are inactive, so the search has to include inactive objects to find one.
        var card = _controller.GetComponentsInChildren<UINotification>(includeInactive: true)[0];

        var failure = Assert.Throws<ArgumentNullException>(() => card.Initialize(null));

        Assert.Equal("soNotification", failure.ParamName);
        // .NET appends the parameter name to the message of an ArgumentNullException, so only the
        // start can be compared.
        Assert.StartsWith("SONotification is null.", failure.Message);
    }
}

[Collection(SdkCollection.Name)]
public sealed class NotificationSwitchTests
{
    [Fact]
    public void The_panel_switch_stops_new_notices_at_once_and_is_saved_when_the_panel_closes()
    {
        var chat = new ChatScene(withSettingsPanel: true);
        var controller = NotificationPanelTemplates.Build(chat.World);
        chat.Scene.Step();
        var toggle = chat.Settings!.NotificationToggle;
        Assert.True(toggle.IsOn);

        toggle.IsOn = false;
        // The panel has not been closed yet, so the notice is held back by the toggle's direct
        // effect on the handler, not by a saved value.
        NotificationSystemHandler.Instance!.NotificationRequest(NotificationType.MicrophoneIssue);
        chat.Scene.Step();

        Assert.Empty(controller.ActiveNotifications);
        chat.Panel!.ToggleSettingsPanel(false);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, chat.World.Services.Settings.GetInt(UISaveLoadSystem.NOTIFICATION_SYSTEM_ACTIVE_STATUS, -1));
    }

    [Fact]
    public void A_saved_off_switch_loads_into_the_toggle_and_the_handler()
    {
        // The callback fills the store while the scene is being built, so the load finds the 0 and
        // no further step is needed before the checks.
        var chat = new ChatScene(withSettingsPanel: true,
            saved: store => store.SetInt(UISaveLoadSystem.NOTIFICATION_SYSTEM_ACTIVE_STATUS, 0));

        Assert.False(chat.Settings!.NotificationToggle.IsOn);
        Assert.False(NotificationSystemHandler.Instance!.IsNotificationSystemActive);
    }
}
