/*
 * Checks two scene components through what they log and which notices they raise: the one that
 * answers the talk key and the one that reports network reachability. The talk-key tests build a
 * full chat scene, replace its input source with a scripted one, press T and step a frame. The
 * network test needs only the bare scene with a recording notification handler and a settable
 * probe. Each test makes its own world, and the collection keeps these tests from running in
 * parallel with others.
 */
using Velkor.Engine.Application;
using Velkor.Engine.Input;
using Velkor.Engine.Logging;
using Velkor.Engine.UI;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.UI.Utils;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class CheckerTests
{
    public enum Near
    {
        Nobody,
        ActiveCharacter,
        NearbyCharacterOnly,
    }

    [Theory]
    [InlineData(Near.Nobody, false, true)]
    [InlineData(Near.ActiveCharacter, false, false)]
    [InlineData(Near.NearbyCharacterOnly, false, false)]
    [InlineData(Near.Nobody, true, false)] // a "t" typed into the chat field is no try to talk
    public void The_talk_key_without_anyone_close_enough_asks_the_user_to_come_closer(Near near, bool typing, bool notice)
    {
        var chat = new ChatScene();
        var keys = new ScriptedInputSource();
        InputSystem.Of(chat.World).Source = keys;
        VelkorInputManager.Instance!.TalkKeyAction.AddBinding(InputBinding.Key(Key.T));
        chat.Scene.Add<ActiveNPCChecker>("Active character check");
        var ava = chat.AddCharacter("Ava");
        // Set after AddCharacter, which steps a frame, so the row alone decides both fields:
        // Nobody leaves both null, and NearbyCharacterOnly leaves the active one null with Ava
        // nearby.
        chat.Selector.SetActiveVelkorNPC(near == Near.ActiveCharacter ? ava : null);
        chat.Selector.nearbyNPC = near == Near.NearbyCharacterOnly ? ava : null;
        if (typing)
        {
            chat.Chat.GetCurrentUI()!.GetCanvasGroup()!.GetComponentInChildren<InputField>()!.ActivateInputField();
            // Tells a failed setup apart from a checker that ignores the focus.
            Assert.True(UIUtilities.IsAnyInputFieldFocused(), "The chat field did not take the focus.");
        }

        keys.Press(Key.T);
        chat.Scene.Step();

        Assert.Equal(notice, chat.Shown.Contains(NotificationType.NotCloseEnoughForConversation));
    }

    [Fact]
    public void Without_a_notification_handler_the_check_only_writes_its_line()
    {
        var chat = new ChatScene();
        var keys = new ScriptedInputSource();
        InputSystem.Of(chat.World).Source = keys;
        VelkorInputManager.Instance!.TalkKeyAction.AddBinding(InputBinding.Key(Key.T));
        chat.Scene.Add<ActiveNPCChecker>("Active character check");
        NotificationSystemHandler.Instance!.SceneObject.Destroy();
        // Runs a frame without the handler before the key press.
        chat.Scene.Step();

        keys.Press(Key.T);
        chat.Scene.Step();

        Assert.Contains("No active NPC available for conversation", chat.Scene.Lines(LogSeverity.Normal));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "Not Reachable", true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "Reachable via Carrier Data Network", false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "Reachable via Local Area Network", false)]
    public void The_network_check_logs_the_reachability_at_start_and_reports_no_network(
        NetworkReachability reachability, string text, bool notice)
    {
        var scene = new SdkScene();
        var (_, shown) = scene.AddNotifications();
        var probe = new FixedReachability { Current = reachability };
        // The probe must be in place before the checker is added, because the checker reads it at
        // start.
        scene.World.Services.NetworkReachability = probe;
        scene.Add<NetworkReachabilityChecker>("Network check");
        scene.Step();
        // The loss after the first frame must go unreported: rows that began reachable expect an
        // empty list, and the NotReachable row expects exactly one notice after eleven frames.
        probe.Current = NetworkReachability.NotReachable;
        scene.Step(10);

        Assert.Contains(scene.AllLines, line => line.Contains("]: Network Reachability: " + text + "</color>"));
        Assert.Equal(notice ? [NotificationType.NetworkReachabilityIssue] : [], shown);
    }

    private sealed class FixedReachability : INetworkReachabilityProbe
    {
        public NetworkReachability Current { get; set; }
    }
}
