/*
 * Runs each kind of fire-and-forget start into a failure and counts the log lines it leaves. A
 * case is a pair of a name and a piece of the expected line; the name selects both the set-up of
 * the character and the action in the switch. The scene is then stepped until the line appears,
 * since the failure may surface some frames after the call.
 */
using Service;
using Velkor.Engine.Logging;
using Velkor.Scripts;
using Velkor.Scripts.Features.NarrativeDesign.Runtime;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.Utils;
using static Velkor.Scripts.UI.Chat.VelkorChatUIHandler;

namespace Velkor.Sdk.Tests.UI;

/// <summary>Work that is started and not waited for leaves one line in the log when it fails, whoever starts it.</summary>
[Collection(SdkCollection.Name)]
public sealed class UnawaitedStartTests
{
    /// <summary>
    /// The names are also the switch labels below, and the word narrative at the start selects its
    /// own set-up and count. Renaming a case here means changing those places too.
    /// </summary>
    public static TheoryData<string, string> Starts => new()
    {
        { "rating with no character active", "Rating a reply failed" },
        { "trigger without a session", "has no VelkorGRPCAPI" },
        { "text turn without a session", "has no VelkorGRPCAPI" },
        { "group turn without its client", "No GRPC client initialized for this NPC." },
        { "narrative fetch from a closed port", "Fetching the narrative design of Ava failed" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_failed_start_that_nobody_waits_for_writes_its_line_to_the_log(string start, string line)
    {
        var chat = new ChatScene(UIType.QuestionAnswer);
        var ava = chat.AddCharacter("Ava", character =>
        {
            // Set for every case, although only the group turn uses the controller.
            character.GetComponent<VelkorNPC>()!.VelkorGroupNPCController = true;
            if (start.StartsWith("narrative", StringComparison.Ordinal))
            {
                // Points the REST host at a local port where nothing should be listening, before
                // the manager that fetches from it is added.
                VelkorServiceSettings.Current = new VelkorServiceSettings { RestHost = new Uri("http://127.0.0.1:9") };
                character.AddComponent<NarrativeDesignManager>();
            }
        });

        switch (start)
        {
            case "rating with no character active":
                // Routes a reply with an interaction id ahead of the answer text, so the click on
                // that answer's button has a reply to rate. No character was made active, which is
                // why the rating fails.
                new VelkorGRPCAPI.ReplyRouter(chat.Session).Route(new GetResponseResponse { InteractionId = "abc" });
                chat.Chat.SendCharacterText("Ava", "Hello");
                chat.View<QuestionAnswerUI>(UIType.QuestionAnswer).UIInstance!.FindChild("Background/AnswerBox/AnswerText")!
                    .GetChild(0).GetComponent<VelkorFeedbackHandler>()!._thumbsUPButton!.Click();
                break;
            case "trigger without a session":
                // The step after Destroy lets the session really go before the character looks for
                // it.
                chat.Session.SceneObject.Destroy();
                chat.Scene.Step();
                ava.TriggerEvent("bell");
                break;
            case "text turn without a session":
                chat.Session.SceneObject.Destroy();
                chat.Scene.Step();
                ava.SendTextDataAsync("Hello");
                break;
            case "group turn without its client":
                // No conversation has been started, so the controller has no client when the turn
                // is sent.
                ava.GetComponent<Velkor.Scripts.Features.NPC2NPC.VelkorGroupNPCController>()!.SendTextDataNPC2NPC("Hello");
                break;
        }

        // The narrative fetch fails on its own, in the background; its two requests each leave their line.
        int expected = start.StartsWith("narrative", StringComparison.Ordinal) ? 2 : 1;
        // Waiting for at least the expected number and then running ten more steps lets a surplus
        // line turn up, which the exact count below would catch.
        chat.Scene.StepUntil(() => chat.Scene.AllLines.Count(entry => entry.Contains(line, StringComparison.Ordinal)) >= expected);
        chat.Scene.Step(10);
        Assert.Equal(expected, chat.Scene.AllLines.Count(entry => entry.Contains(line, StringComparison.Ordinal)));
    }
}
