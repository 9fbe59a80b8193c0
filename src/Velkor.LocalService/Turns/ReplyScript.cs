/*
 * Decides the wording of a reply before any of it is spoken or sent. For picks a branch by the
 * kind of turn, with GroupLineReply and ActionMatcher reading typed text and the NarrativeStore
 * resolving triggers. The result is plain data for ReplyStream, which sends no message for a null
 * transcript, action or section.
 */
using System.Globalization;
using Velkor.LocalService.Narrative;

namespace Velkor.LocalService.Turns;

/// <summary>What the service answers to one turn, derived from its input alone so that replies are reproducible.</summary>
internal sealed record ReplyScript(
    string? Transcript,
    string? Action,
    string? NarrativeSectionId,
    IReadOnlyList<string> Sentences)
{
    public static ReplyScript For(Turn turn, NarrativeStore narrative)
    {
        var characterId = turn.Config.CharacterId;
        var signOff = $"This is the local service answering for {characterId}.";
        switch (turn.Kind)
        {
            case TurnKind.Voice:
                // The invariant culture keeps the decimal point on every machine: 2.5 gives "2.5"
                // and 2 gives "2.0".
                var seconds = turn.VoiceSeconds.ToString("0.0", CultureInfo.InvariantCulture);
                return new ReplyScript($"Voice input of {seconds} seconds", null, null,
                    [$"I heard {seconds} seconds of your voice.", signOff]);
            // Must stand before the plain text case, which would take these lines too. The text
            // goes in untrimmed because the relayed-line pattern needs the space after "Reply to
            // it.".
            case TurnKind.Text when GroupLineReply.For(turn.Text) is { } groupLine:
                return new ReplyScript(null, null, null, groupLine);
            case TurnKind.Text:
                var text = turn.Text.Trim();
                var action = ActionMatcher.Match(text, turn.Config.ActionConfig);
                // The empty case is split off first because Sentence reads the last character and
                // would throw on an empty string.
                var sentences = new List<string> { text.Length == 0 ? "You said nothing." : $"You said: {Sentence(text)}" };
                if (action is not null)
                {
                    sentences.Add($"Doing this now: {action}.");
                }

                sentences.Add(signOff);
                return new ReplyScript(turn.Text, action, null, sentences);
            default:
                return ForTrigger(turn, narrative, characterId);
        }
    }

    private static ReplyScript ForTrigger(Turn turn, NarrativeStore narrative, string characterId)
    {
        var name = turn.Trigger!.TriggerName;
        var trigger = narrative.FindTriggerByName(characterId, name);
        // An unknown name is answered in words instead of failing the call, and the null section
        // id leaves the story where it is.
        if (trigger is null)
        {
            return new ReplyScript(null, null, null, [$"No trigger named {name} is known for {characterId}."]);
        }

        var section = narrative.FindSection(characterId, trigger.DestinationSection);
        var sentences = new List<string> { $"The trigger {name} has fired." };
        // The message spoken is the one sent with the turn, not the one stored with the trigger.
        if (turn.Trigger.TriggerMessage.Trim().Length > 0)
        {
            sentences.Add(Sentence(turn.Trigger.TriggerMessage.Trim()));
        }

        // The section can be missing or unnamed, since the store accepts records unchecked; the
        // destination id is then spoken in place of the name.
        sentences.Add($"The story moves on to {(section is { SectionName.Length: > 0 } ? section.SectionName : trigger.DestinationSection)}.");
        return new ReplyScript(null, null, trigger.DestinationSection, sentences);
    }

    /// <summary>
    /// Needs non-empty text. "Hello" becomes "Hello." while "Why?" stays as it is.
    /// </summary>
    private static string Sentence(string text) => text[^1] is '.' or '!' or '?' ? text : text + ".";
}
