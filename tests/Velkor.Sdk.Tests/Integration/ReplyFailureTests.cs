using System.Net;
using System.Net.Sockets;
using Velkor.Engine.Logging;
using Velkor.Sdk.Tests.Features.NPC2NPC;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>
/// What a failed call says: only a service that cannot be connected to is told as unreachable; a reply that arrived
/// but cannot be read is told as such, with what was wrong in it.
/// </summary>
[Collection(SdkCollection.Name)]
public sealed class ReplyFailureTests
{
    private const string Unreachable = "cannot be reached";
    private const string Unreadable = "could not be read";
    private const string TextTurn = "text turn";
    private const string SessionId = "session-id request";
    private const string GroupTurn = "group turn";

    /// <summary>Audio response (field 3) of 2 bytes whose text (field 3) claims 127.</summary>
    private static readonly byte[] NestedLengthPastTheEnd = [0x1A, 0x02, 0x1A, 0x7F];

    /// <summary>A session id (field 1) of "\xC3(": a lead byte without its continuation.</summary>
    private static readonly byte[] InvalidUtf8 = [0x0A, 0x02, 0xC3, 0x28];

    [Theory]
    [InlineData("refused", TextTurn, Unreachable, "Connection refused")]
    [InlineData("refused", SessionId, Unreachable, "Connection refused")]
    [InlineData("refused", GroupTurn, Unreachable, "Connection refused")]
    [InlineData("nested length past the end", TextTurn, Unreadable, "misreported its own length")]
    [InlineData("nested length past the end", SessionId, Unreadable, "misreported its own length")]
    [InlineData("nested length past the end", GroupTurn, Unreadable, "misreported its own length")]
    [InlineData("invalid UTF-8", TextTurn, Unreadable, "String is invalid UTF-8.")]
    [InlineData("invalid UTF-8", SessionId, Unreadable, "String is invalid UTF-8.")]
    [InlineData("invalid UTF-8", GroupTurn, Unreadable, "String is invalid UTF-8.")]
    public async Task A_failed_call_names_what_failed(string peer, string call, string told, string detail)
    {
        await using var service = peer == "refused" ? null
            : await RawReplyService.StartAsync(peer == "invalid UTF-8" ? InvalidUtf8 : NestedLengthPastTheEnd);
        var host = service?.Address ?? new Uri($"http://127.0.0.1:{LoopbackPorts.Closed()}");
        var road = new ConversationScene(host);
        var who = Start(road, call);

        road.Scene.StepUntil(() => road.Scene.Lines(LogSeverity.Error).Count > 0, TimeSpan.FromSeconds(30));

        var line = Assert.Single(road.Scene.Lines(LogSeverity.Error));
        var subject = told == Unreachable ? "the service" : "the reply from the service";
        Assert.StartsWith($"{who()}: {subject} at {host} {told} (", line);
        Assert.Contains(detail, line);
    }

    /// <summary>Starts the call; gives who its line names once it failed.</summary>
    private static Func<string> Start(ConversationScene road, string call)
    {
        if (call == GroupTurn)
        {
            var group = new GroupRoad(road);
            group.AddManager();
            group.Player.Position = GroupRoad.Near;
            return () => $"The group turn of {group.Group.CurrentSpeaker!.CharacterName} failed";
        }

        var ava = road.AddCharacter("Ava", "ava", initializeSessionID: call == SessionId);
        road.Selector.SetActiveVelkorNPC(ava);
        if (call == TextTurn)
        {
            road.OnMainThread(() => ava.SendTextDataAsync("Hello"));
            return () => "The turn failed";
        }

        return () => "Ava has no conversation session yet";
    }

}
