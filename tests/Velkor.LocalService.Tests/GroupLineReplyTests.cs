/*
 * Checks how GroupLineReply turns the fixed phrases of a group conversation into a two-sentence
 * answer, and that it returns null for text that only resembles them. The tests call it directly,
 * with no service running.
 */
using Velkor.LocalService.Turns;

namespace Velkor.LocalService.Tests;

public sealed class GroupLineReplyTests
{
    private const string Tail = " Talk about something related to it. Definitely, reply to the message.";

    /// <summary>
    /// A relayed line is answered with its newest words only, so an earlier "Ava, you said: ..."
    /// inside the quote is dropped. Quotes are cut after eight words, the full stop in "Dr." does
    /// not end the topic, and an empty speaker name gives a plain "You said:". A null second
    /// sentence is left unchecked.
    /// </summary>
    [Theory]
    [InlineData("Talk about the harbour.", "Let us talk about the harbour.", "What do you make of it?")]
    [InlineData("Bram said \"Ava, you said: Let us talk about the harbour.I was thinking the same thing.\" to you. Reply to it." + Tail,
        "Bram, you said: I was thinking the same thing.", null)]
    [InlineData("Ava said \"One two three four five six seven eight nine ten\" to you. Reply to it." + Tail,
        "Ava, you said: One two three four five six seven eight...", null)]
    [InlineData("Talk about Dr. Who.", "Let us talk about Dr. Who.", "What do you make of it?")]
    [InlineData(" said \"Let us talk about the harbour.\" to you. Reply to it." + Tail, "You said: Let us talk about the harbour.", null)]
    public void Answers_the_opening_and_relayed_lines_by_name(string text, string first, string? second)
    {
        var sentences = GroupLineReply.For(text);

        Assert.NotNull(sentences);
        Assert.Equal(2, sentences.Count);
        Assert.Equal(first, sentences[0]);
        if (second is not null)
        {
            Assert.Equal(second, sentences[1]);
        }
    }

    /// <summary>
    /// In turn: no known opening, no closing full stop, an empty topic, and speech without
    /// quotation marks.
    /// </summary>
    [Theory]
    [InlineData("Tell me about the harbour.")]
    [InlineData("Talk about the harbour")]
    [InlineData("Talk about .")]
    [InlineData("Ava said hello to you.")]
    public void Leaves_other_text_to_the_usual_answer(string text) => Assert.Null(GroupLineReply.For(text));
}
