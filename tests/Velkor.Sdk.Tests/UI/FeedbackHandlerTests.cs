/*
 * Checks how the thumbs buttons beside a chat line get the interaction id they rate, and which
 * text they rate. Replies are fed through a ReplyRouter and lines through SendCharacterText, and
 * the order of the two matters: an id that arrives before the line is picked up from the
 * character, while one that arrives later fills a pair still without an id. The tests then read
 * the id, the fill marks or the error log.
 */
using Service;
using Velkor.Engine.Logging;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.Utils;
using static Velkor.Scripts.UI.Chat.VelkorChatUIHandler;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class FeedbackHandlerTests
{
    /// <summary>
    /// Only the first colon splits the label, so "Dr: Who&lt;/color&gt;: Hi" keeps
    /// "Who&lt;/color&gt;: Hi". Without a colon the label comes back whole, and with nothing after
    /// the colon the result is empty.
    /// </summary>
    [Theory]
    [InlineData("<b><color=#FF0000>Ava</color></b>: Hello. How are you?", "Hello. How are you?")]
    [InlineData("<color=#FF0000FF>Ava</color>: Hi", "Hi")]
    [InlineData("No colon here", "No colon here")]
    [InlineData("Ends with a colon:", "")]
    [InlineData("Dr: Who</color>: Hi", "Who</color>: Hi")]
    public void The_rated_text_is_what_follows_the_first_colon_and_its_space(string label, string rated) =>
        Assert.Equal(rated, VelkorFeedbackHandler.RemoveBeforeColon(label));

    [Fact]
    public void A_press_before_any_interaction_id_logs_an_error_and_marks_nothing()
    {
        var chat = new ChatScene(UIType.QuestionAnswer);
        chat.AddCharacter("Ava");
        var buttons = QuestionAnswerButtons(chat);
        // No reply has been routed before this line, so the buttons have no id when they are
        // pressed.
        chat.Chat.SendCharacterText("Ava", "Hello");
        var feedback = buttons.GetComponent<VelkorFeedbackHandler>()!;

        feedback._thumbsUPButton!.Click();

        Assert.Contains(chat.Scene.Lines(LogSeverity.Error), line => line.Contains("]: InteractionId is null or empty</color>"));
        Assert.False(feedback._thumbsUPFill!.ActiveSelf);
    }

    [Fact]
    public void Without_a_known_id_a_shown_pair_takes_the_first_non_empty_one_that_arrives_and_keeps_it()
    {
        var chat = new ChatScene(UIType.QuestionAnswer);
        chat.AddCharacter("Ava");
        chat.Chat.SendCharacterText("Ava", "Hello");
        var feedback = QuestionAnswerButtons(chat).GetComponent<VelkorFeedbackHandler>()!;

        // The empty id is passed over, "abc" is taken, and "def" comes too late because the pair
        // already has an id.
        foreach (var id in new[] { "", "abc", "def" })
        {
            new VelkorGRPCAPI.ReplyRouter(chat.Session).Route(new GetResponseResponse { InteractionId = id });
        }

        Assert.Equal("abc", feedback.InteractionID);
    }

    [Fact]
    public void A_new_line_in_the_question_and_answer_view_hides_the_marks_and_rates_the_latest_reply()
    {
        var chat = new ChatScene(UIType.QuestionAnswer);
        chat.Selector.SetActiveVelkorNPC(chat.AddCharacter("Ava"));
        new VelkorGRPCAPI.ReplyRouter(chat.Session).Route(new GetResponseResponse { InteractionId = "first" });
        chat.Chat.SendCharacterText("Ava", "Hello");
        var feedback = QuestionAnswerButtons(chat).GetComponent<VelkorFeedbackHandler>()!;
        Assert.Equal("first", feedback.InteractionID);
        // Sets the mark by hand, without a click, so that the next line has something to hide.
        feedback._thumbsUPFill!.SetActive(true);

        // The new id arrives before the new line, so the line that reuses the same buttons must
        // replace "first" with "second".
        new VelkorGRPCAPI.ReplyRouter(chat.Session).Route(new GetResponseResponse { InteractionId = "second" });
        chat.Chat.SendCharacterText("Ava", "Again");

        Assert.False(feedback._thumbsUPFill.ActiveSelf);
        Assert.Equal("second", feedback.InteractionID);
    }

    [Fact]
    public void A_line_rates_the_latest_reply_of_its_own_character_and_never_another_characters()
    {
        var chat = new ChatScene(UIType.ChatBox);
        var ava = chat.AddCharacter("Ava");
        var bram = chat.AddCharacter("Bram");
        chat.Selector.SetActiveVelkorNPC(ava);
        new VelkorGRPCAPI.ReplyRouter(chat.Session).Route(new GetResponseResponse { InteractionId = "ava-1" });

        // Ava already has an id when Bram becomes active. Bram has none yet, so his line must show
        // null and not borrow "ava-1".
        chat.Selector.SetActiveVelkorNPC(bram);
        chat.Chat.SendCharacterText("Bram", "Hello");
        var row = chat.View<ChatBoxUI>(UIType.ChatBox).Messages[^1];
        var feedback = row.TextObject.SceneObject.GetChild(0).GetComponent<VelkorFeedbackHandler>()!;
        Assert.Null(feedback.InteractionID);

        // Bram is still active, so this reply sets his id and fills his waiting line, and Ava
        // keeps hers.
        new VelkorGRPCAPI.ReplyRouter(chat.Session).Route(new GetResponseResponse { InteractionId = "bram-1" });
        Assert.Equal("bram-1", feedback.InteractionID);
        Assert.Equal(("ava-1", "bram-1"), (ava.LastInteractionId, bram.LastInteractionId));
    }

    /// <summary>
    /// The buttons hang as the first child under the answer text, so the lookup depends on this
    /// path and child order.
    /// </summary>
    private static Velkor.Engine.SceneObject QuestionAnswerButtons(ChatScene chat) =>
        chat.View<QuestionAnswerUI>(UIType.QuestionAnswer).UIInstance!.FindChild("Background/AnswerBox/AnswerText")!.GetChild(0);
}
