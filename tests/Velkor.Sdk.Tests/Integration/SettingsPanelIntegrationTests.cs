/*
 * Drives a chat scene with its settings panel against a local service that starts and stops with
 * each test. One test picks the second microphone in the panel and checks which device the next
 * voice turn records. The other clicks the thumbs on a finished reply and reads back the ratings
 * the service recorded. Both build their scene through NewScene after InitializeAsync has run,
 * since the scene needs the server's address. They then post work to the world and step the scene
 * until the awaited state shows.
 */
using Microsoft.Extensions.Logging;
using Service;
using Velkor.Engine.Audio;
using Velkor.Engine.UI;
using Velkor.LocalService;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Identity;
using Velkor.Scripts;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Sdk.Tests.UI;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>The settings panel's microphone choice and the rating buttons, against the local service.</summary>
[Collection(SdkCollection.Name)]
public sealed class SettingsPanelIntegrationTests : IAsyncLifetime
{
    /// <summary>
    /// Scene seconds per frame. It is the step handed to the scene as well as the amount StepFor
    /// counts by, so the two must stay the same value.
    /// </summary>
    private const float Dt = 0.05f;
    private const string FeedbackPath = "/service.VelkorService/SubmitFeedback";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private LocalVelkorServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalVelkorServer(new LocalServiceOptions
        {
            Voice = new ToneVoice(),
            Ids = new SequentialIdSource(),
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        await _server.StartAsync(0).WaitAsync(Timeout);
        // Requests.To is read by the rating test, so recording is on before any scene can connect.
        _server.Requests.Enabled = true;
    }

    /// <summary>
    /// The time limit turns a shutdown that hangs into a failed test instead of a stuck run.
    /// </summary>
    public async Task DisposeAsync() => await _server.DisposeAsync().AsTask().WaitAsync(Timeout);

    private ChatScene NewScene(params string[] microphones) => new(streamingHost: _server.GrpcAddress, withSettingsPanel: true,
        beforeServices: scene =>
        {
            // Each device carries five seconds of sound, 5 * 44100 = 220500 samples of a sine with
            // a peak of 0.3. With no names given the loop adds no device, which is enough for a
            // text turn.
            foreach (var name in microphones)
            {
                scene.Capture.AddDevice(name, new VirtualMicrophoneSignal(
                    Enumerable.Range(0, 5 * 44100).Select(i => 0.3f * MathF.Sin(i * 0.05f)).ToArray(), 44100));
            }
        });

    private static void StepFor(ChatScene chat, float seconds)
    {
        // A call with 1f steps about 20 frames of 0.05 s. The 2 ms sleep gives the network threads
        // real time to deliver, since scene time runs far faster than the clock here.
        for (float t = 0; t < seconds; t += Dt)
        {
            chat.Scene.Step(1, Dt);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void The_next_voice_turn_records_the_microphone_chosen_in_the_panel()
    {
        var chat = NewScene("Mic A", "Mic B");
        var ava = chat.AddCharacter("Ava");
        chat.Selector.SetActiveVelkorNPC(ava);
        var microphone = chat.Scene.Audio.Microphone;
        chat.Panel!.ToggleSettingsPanel(true);
        chat.Scene.Step();
        // The index counts the devices in the order they were added, so 1 is "Mic B". The panel is
        // closed again before the turn starts.
        chat.Settings!.MicrophoneDropdown.Value = 1;
        chat.Panel.ToggleSettingsPanel(false);

        chat.World.Post(ava.StartListening);
        chat.Scene.StepUntil(() => microphone.IsRecording("Mic B"), Timeout, Dt);
        Assert.False(microphone.IsRecording("Mic A"));
        chat.World.Post(ava.StopListening);
        chat.Scene.Step();

        // The default of -1 tells a choice that was not stored apart from a stored one, so a
        // missing entry cannot pass for the expected 1.
        Assert.Equal(1, chat.World.Services.Settings.GetInt(UISaveLoadSystem.SELECTED_MICROPHONE_DEVICE_NUMBER, -1));
    }

    [Fact]
    public void A_thumb_on_a_chat_box_line_rates_that_reply_with_its_text_and_the_other_thumb_switches_the_mark()
    {
        var chat = NewScene();
        var ava = chat.AddCharacter("Ava");
        chat.Selector.SetActiveVelkorNPC(ava);
        var replyIds = new List<string>();
        chat.Session.OnResultReceived += result =>
        {
            lock (replyIds)
            {
                // Results without an interaction id are skipped. The single id expected at the end
                // therefore also shows that one reply hands over its id once.
                if (result.InteractionId.Length > 0)
                {
                    replyIds.Add(result.InteractionId);
                }
            }
        };
        var box = chat.View<ChatBoxUI>(VelkorChatUIHandler.UIType.ChatBox);

        chat.World.Post(() => ava.SendTextDataAsync("Hello there"));
        // Waiting for the talk to start comes first, because "not talking" is already true before
        // the reply arrives and would end the second wait at once.
        chat.Scene.StepUntil(() => ava.IsCharacterTalking, Timeout, Dt);
        chat.Scene.StepUntil(() => !ava.IsCharacterTalking, Timeout, Dt);
        StepFor(chat, 1f);
        var row = box.Messages[^1];
        string lineText = row.Text;
        Assert.StartsWith("<b><color=", row.TextObject.Text);
        var feedback = row.TextObject.SceneObject.GetChild(0).GetComponent<VelkorFeedbackHandler>()!;
        var up = feedback._thumbsUPButton!;
        var down = feedback._thumbsDownButton!;

        up.Click();
        // The second thumb waits until the first rating has reached the service, which fixes the
        // order of the two recorded calls as up, then down.
        chat.Scene.StepUntil(() => _server.Requests.To(FeedbackPath).Count == 1, Timeout, Dt);
        Assert.True(feedback._thumbsUPFill!.ActiveSelf);
        Assert.False(feedback._thumbsDownFill!.ActiveSelf);
        down.Click();
        chat.Scene.StepUntil(() => _server.Requests.To(FeedbackPath).Count == 2, Timeout, Dt);

        var ratings = _server.Requests.To(FeedbackPath).Select(call => call.MessagesOf<FeedbackRequest>().Single()).ToList();
        string replyId = Assert.Single(replyIds);
        // Both ratings must carry the id from the reply's results and the row's plain text, not
        // the marked-up text of its text object.
        Assert.All(ratings, rating => Assert.Equal((replyId, "ava", lineText), (rating.InteractionId, rating.CharacterId, rating.TextFeedback.FeedbackText)));
        Assert.Equal([true, false], ratings.Select(rating => rating.TextFeedback.ThumbsUp));
        Assert.False(feedback._thumbsUPFill.ActiveSelf);
        Assert.True(feedback._thumbsDownFill.ActiveSelf);
    }
}
