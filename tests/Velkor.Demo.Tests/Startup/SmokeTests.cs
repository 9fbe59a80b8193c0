/*
 * Starts the demo in process, steps its world by hand and checks two basics on the embedded
 * service: a scripted line comes back as speech from Bram, and four seconds of the scene log
 * nothing but entries of normal severity.
 */
using System.Diagnostics;
using Velkor.Demo.Startup;
using Velkor.Engine.Logging;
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
        // Both handlers are attached before the line is sent, so no early chunk is missed; talked
        // latches and stays true after the speech ends.
        bram.AudioManager.OnAudioTranscriptAvailable += transcripts.Add;
        bram.AudioManager.OnCharacterTalkingChanged += talking => talked |= talking;

        run.Session.SendScriptedLine("Hello Bram");
        // The reply is spoken in chunks of a second, each shown with its words as it starts.
        run.StepUntil(() => string.Join(' ', transcripts).Contains("Hello Bram", StringComparison.Ordinal), TimeSpan.FromSeconds(30),
            "Bram's spoken reply");

        Assert.True(talked, "Bram did not start talking.");
        // Speech alone does not show that the text travelled to the service, so the recorded
        // requests are searched too; a message without response data yields null.
        var texts = run.Session.Connection.LocalServer!.Requests.All
            .SelectMany(request => request.MessagesOf<GetResponseRequest>())
            .Select(message => message.GetResponseData?.TextData);
        Assert.Contains("Hello Bram", texts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_normal_start_on_the_embedded_service_logs_no_warning_or_error(bool arSample)
    {
        await using var run = await DemoRun.StartAsync(new DemoOptions { ARSample = arSample });
        // Long enough for the session ids, the narrative fetch and the corner pair's first lines.
        var clock = Stopwatch.StartNew();
        // The condition is elapsed real time, not world time: it turns true after 4 seconds, well
        // inside the limit of 20.
        run.StepUntil(() => clock.Elapsed > TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(20), "four seconds of the scene");

        var complaints = run.Log.Entries.Where(entry => entry.Severity != LogSeverity.Normal).Select(entry => entry.Message);
        Assert.Empty(complaints);
    }
}
