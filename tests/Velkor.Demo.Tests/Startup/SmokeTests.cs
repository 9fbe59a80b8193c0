using Velkor.Demo.Startup;
using Service;
using Velkor.Scripts;

namespace Velkor.Demo.Tests.Startup;

[Collection(DemoCollection.Name)]
public sealed class SmokeTests
{
    [Fact]
    public async Task A_scripted_line_gets_a_spoken_reply_to_the_active_character()
    {
        await using var run = await DemoRun.StartAsync(new DemoOptions { Say = "Hello Bram" });
        var bram = run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == "Bram");
        var transcripts = new List<string>();
        bool talked = false;
        bram.AudioManager.OnAudioTranscriptAvailable += transcripts.Add;
        bram.AudioManager.OnCharacterTalkingChanged += talking => talked |= talking;

        run.Session.SendScriptedLine("Hello Bram");
        // The reply is spoken in chunks of a second, each shown with its words as it starts.
        run.StepUntil(() => string.Join(' ', transcripts).Contains("Hello Bram", StringComparison.Ordinal), TimeSpan.FromSeconds(30),
            "Bram's spoken reply");

        Assert.True(talked, "Bram did not start talking.");
        var texts = run.Session.Connection.LocalServer!.Requests.All
            .SelectMany(request => request.MessagesOf<GetResponseRequest>())
            .Select(message => message.GetResponseData?.TextData);
        Assert.Contains("Hello Bram", texts);
    }
}
