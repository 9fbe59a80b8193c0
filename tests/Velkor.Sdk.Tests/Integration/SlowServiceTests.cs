using Microsoft.Extensions.Logging;
using Velkor.Engine.Logging;
using Velkor.LocalService;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Faults;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>
/// A live service may take its time: while it says nothing its HTTP/2 layer answers the channel's pings, so a turn
/// waits longer than a dead peer is given and still gets its whole reply. Outside the scene collection, so that its
/// wait overlaps the other test classes.
/// </summary>
public sealed class SlowServiceTests : IAsyncLifetime
{
    /// <summary>Longer than a dead service lasts: pinged after 15 s of silence, dropped after 15 s more without an answer.</summary>
    private static readonly TimeSpan Silence = TimeSpan.FromSeconds(40);

    private readonly LocalVelkorServer _service = new(new LocalServiceOptions
    {
        Voice = new ToneVoice(),
        ConfigureLogging = logging => logging.ClearProviders(),
    });

    public async Task InitializeAsync() => await _service.StartAsync(0).WaitAsync(TimeSpan.FromSeconds(30));

    public async Task DisposeAsync() => await _service.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));

    [Fact]
    public async Task A_reply_of_half_a_minute_that_begins_after_40_s_of_silence_plays_whole()
    {
        await using var relay = new Http2Relay(_service.GrpcAddress, quietAfterFirstReply: false);
        _service.Options.Faults.SetForAllCalls(new CallFaults { StallBeforeReplies = Silence });
        var road = new ConversationScene(relay.Address);
        var ava = road.AddCharacter("Ava", "ava");
        road.Selector.SetActiveVelkorNPC(ava);
        var line = string.Join(' ', Enumerable.Repeat("tell me about the boats in the harbour", 10));
        var reply = $"You said: {line}. This is the local service answering for ava.";

        road.OnMainThread(() => ava.SendTextDataAsync(line));
        road.World.StepUntil(() => Spoken(road).LastOrDefault() == "ava." && !ava.IsCharacterTalking,
            Silence + TimeSpan.FromSeconds(30), 0.05f, "the whole reply to be spoken", TimeSpan.FromMilliseconds(5));

        Assert.Equal(reply.Split(' '), Spoken(road));
        Assert.Empty(road.Scene.Lines(LogSeverity.Error));
        // Pinged and answered while the service was silent, not only while its reply flowed.
        Assert.Contains(relay.AnsweredPings, after => after > TimeSpan.FromSeconds(10) && after < relay.FirstReplyAfter);
    }

    /// <summary>The words of the character's chat lines, one line for each chunk that played.</summary>
    private static string[] Spoken(ConversationScene road) =>
    [
        .. road.ChatView.Lines.Where(chat => chat.StartsWith("Ava: ", StringComparison.Ordinal))
            .SelectMany(chat => chat["Ava: ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)),
    ];
}
