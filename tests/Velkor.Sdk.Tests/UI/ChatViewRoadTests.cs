/*
 * Sends a typed turn and a spoken turn through a local server and waits for the replies to reach
 * the chat rows. A server and a scene are made before each test, the server first because the
 * scene needs its address, and the server is stopped afterwards. Calls that start or stop a turn
 * go through OnMainThread; the tests then step engine time until the expected state shows or the
 * time-out passes.
 */
using Microsoft.Extensions.Logging;
using Velkor.Engine.Audio;
using Velkor.Engine.UI;
using Velkor.LocalService;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Identity;
using Velkor.Scripts.UI.Chat;

namespace Velkor.Sdk.Tests.UI;

/// <summary>The chat box on the real road: turns against the local service on 127.0.0.1.</summary>
[Collection(SdkCollection.Name)]
public sealed class ChatViewRoadTests : IAsyncLifetime
{
    private const float Dt = 0.05f;
    private const string Player = "<b><color=#FFFFFF>Player</color></b>: ";
    private const string Ava = "<b><color=#FF0000>Ava</color></b>: ";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private LocalVelkorServer _server = null!;
    private ChatScene _chat = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalVelkorServer(new LocalServiceOptions
        {
            Voice = new ToneVoice(),
            Ids = new SequentialIdSource(),
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        await _server.StartAsync(0).WaitAsync(Timeout);
        _chat = new ChatScene(streamingHost: _server.GrpcAddress);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync().AsTask().WaitAsync(Timeout);

    private ChatBoxUI Box => _chat.View<ChatBoxUI>(VelkorChatUIHandler.UIType.ChatBox);

    private List<string> Rows => Box.Messages.Select(m => m.TextObject.Text).ToList();

    /// <summary>
    /// Queues the action on the world and steps one frame to run it, so its immediate effects can
    /// be checked once this returns.
    /// </summary>
    private void OnMainThread(Action action)
    {
        _chat.World.Post(action);
        _chat.Scene.Step(1, Dt);
    }

    [Fact]
    public void A_text_turn_shows_the_player_line_and_the_whole_reply_in_one_character_row()
    {
        var ava = _chat.AddCharacter("Ava");
        _chat.Selector.SetActiveVelkorNPC(ava);

        OnMainThread(() => ava.SendTextDataAsync("Hello there"));
        // The row count is tested before Rows[1] is read, as the reply row does not exist at
        // first. The wait runs to the reply's closing words and the end of speech, so a partly
        // shown reply does not end it.
        _chat.Scene.StepUntil(() => Rows.Count == 2 && Rows[1].EndsWith("answering for ava.", StringComparison.Ordinal) &&
                                    !ava.IsCharacterTalking, Timeout, Dt);

        Assert.Equal([Player + "Hello there", Ava + "You said: Hello there. This is the local service answering for ava."], Rows);
        Assert.Equal([false, true], Box.Messages.Select(m => m.TextObject.SceneObject.GetChild(0).ActiveSelf));
    }

    [Fact]
    public void A_voice_turn_lights_the_recording_marker_until_the_talk_ends_and_shows_the_transcript()
    {
        // Three seconds of a sine tone at about 351 Hz (0.05 × 44100 / 2π), added before listening
        // starts so that there is a device to record from.
        _chat.Scene.Capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(
            Enumerable.Range(0, 3 * 44100).Select(i => MathF.Sin(i * 0.05f) * 0.4f).ToArray(), 44100));
        var ava = _chat.AddCharacter("Ava");
        _chat.Selector.SetActiveVelkorNPC(ava);
        // Taken from the instantiated view, whose marker is the one being shown.
        var marker = Box.UIInstance!.GetComponent<ChatBoxUI>()!.recordingMarker!.GetComponent<Image>()!;
        float resting = marker.Color.A;

        OnMainThread(ava.StartListening);
        _chat.Scene.StepUntil(() => marker.Color.A == 1f, Timeout, Dt);
        OnMainThread(ava.StopListening);

        Assert.Equal(resting, marker.Color.A);
        _chat.Scene.StepUntil(() => Rows.Count == 2, Timeout, Dt);
        Assert.StartsWith(Player + "Voice input of ", Rows[0]);
        Assert.StartsWith(Ava, Rows[1]);
    }
}
