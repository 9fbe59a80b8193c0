using System.Text.RegularExpressions;

namespace Velkor.LocalService.Turns;

/// <summary>
/// Answers the lines of a conversation between two characters: the opening request to talk about a topic, and a
/// relayed line of the other character, which is answered to that character by name. Other text is not for it.
/// </summary>
internal static partial class GroupLineReply
{
    private const int QuotedWords = 8;

    private static readonly string[] Answers =
    [
        "That is a fair point.",
        "I was thinking the same thing.",
        "I am not so sure about that.",
        "Tell me more about it.",
        "That reminds me of something.",
    ];

    /// <summary>The sentences that answer <paramref name="text"/>, or none when it is no group line.</summary>
    public static IReadOnlyList<string>? For(string text)
    {
        if (OpeningLine().Match(text) is { Success: true } opening)
        {
            var topic = opening.Groups["topic"].Value;
            return [$"Let us talk about {topic}.", "What do you make of it?"];
        }

        if (RelayedLine().Match(text) is not { Success: true } relayed)
        {
            return null;
        }

        // The other's last sentence is quoted back, cut short, so that replies never grow from turn to turn.
        var name = relayed.Groups["name"].Value;
        var line = relayed.Groups["line"].Value;
        var lastSentence = SentenceEnd().Split(line).LastOrDefault(sentence => sentence.Trim().Length > 0)?.Trim() ?? "";
        var words = lastSentence.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var quote = words.Length > QuotedWords ? string.Join(' ', words.Take(QuotedWords)) + "..."
            : lastSentence.EndsWith('.') || lastSentence.EndsWith('!') || lastSentence.EndsWith('?') ? lastSentence : lastSentence + ".";
        var answer = Answers[line.Length % Answers.Length];
        // A speaker without a name is answered all the same, only not by name.
        return [name.Length > 0 ? $"{name}, you said: {quote}" : $"You said: {quote}", answer];
    }

    [GeneratedRegex(@"(?<=[.!?])")]
    private static partial Regex SentenceEnd();

    // The topic is whatever the client put between "Talk about " and the closing full stop, full stops included.
    [GeneratedRegex(@"^Talk about (?<topic>.+)\.$", RegexOptions.Singleline)]
    private static partial Regex OpeningLine();

    [GeneratedRegex("^(?<name>[^\"]*?) said \"(?<line>.*)\" to you\\. Reply to it\\. ", RegexOptions.Singleline)]
    private static partial Regex RelayedLine();
}
