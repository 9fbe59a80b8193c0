/*
 * Checks which session wins when a typed turn overtakes the character's own session id request:
 * the one from the turn's reply, both on the character and in the next request.
 */
using Service;
using Velkor.LocalService.Faults;
using Velkor.Scripts;

namespace Velkor.Sdk.Tests.Integration;

[Collection(SdkCollection.Name)]
public sealed class SessionContinuityTests : LocalServiceRoad
{
    [Fact]
    public void A_turn_sent_before_the_session_id_arrives_keeps_the_character_in_the_session_its_reply_gave()
    {
        // Holds back the request made without audio for a second, so the typed turn is answered
        // first.
        Server.Options.Faults.SetForAllCalls(new CallFaults { StallWhenAudioDisabled = TimeSpan.FromSeconds(1) });
        var ava = ActiveCharacter(initializeSessionID: true);
        Road.OnMainThread(() => ava.SendTextDataAsync("First"));
        StepUntil(() => LinesOf("Ava").Count == 2);
        var firstTurnsSession = ava.sessionID;
        Assert.NotEqual(VelkorNPC.NoSession, firstTurnsSession);

        // Both calls use the same path, hence two.
        StepUntil(() => Server.Requests.To(GetResponsePath).Count == 2 && SessionIdRequestAnswered());
        // Gives the late id time to overwrite the session, if it would.
        StepFor(0.5f);
        Road.OnMainThread(() => ava.SendTextDataAsync("Second"));
        StepUntil(() => LinesOf("Ava").Count == 4);

        Assert.Equal(firstTurnsSession, ava.sessionID);
        var second = Server.Requests.To(GetResponsePath)[^1].MessagesOf<GetResponseRequest>()[0].GetResponseConfig;
        Assert.Equal(firstTurnsSession, second.SessionId);
    }

    private bool SessionIdRequestAnswered() =>
        Road.Scene.AllLines.Any(line => line.Contains("SessionID Initialization SUCCESS", StringComparison.Ordinal));
}
