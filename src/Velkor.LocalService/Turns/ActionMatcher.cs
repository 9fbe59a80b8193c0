using System.Text.RegularExpressions;
using Service;

namespace Velkor.LocalService.Turns;

/// <summary>
/// Finds the actions a user's text asks for among those the character said it can do, and writes them as the action
/// string the client parses: phrases joined by ", ", each the action name followed by its target's name, if any.
/// An action is asked for by its own name or by an everyday phrase for it ("go to" for "Move To"); its target is the
/// first interactable named after it, before the next action; "it" stands for the object the player looks at.
/// </summary>
internal static class ActionMatcher
{
    /// <summary>The character the player is, when the scene lists one: "come here" walks to it.</summary>
    public const string PlayerName = "Player";

    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    // Everyday phrases and the action names they stand for, tried in this order among the character's actions.
    private static readonly (string[] Phrases, string[] ActionNames)[] Phrases =
    [
        (["go to", "walk to", "walk over to", "move to", "head to", "come to"], ["Move To"]),
        (["come here", "come over here", "come over"], ["Move To"]),
        (["pick up", "grab", "take"], ["Pick Up"]),
        (["drop", "put down", "let go of"], ["Drop"]),
        (["jump", "hop"], ["Jump"]),
        (["crouch", "duck", "squat"], ["Crouch"]),
        (["open the web page", "open the website", "open the web site", "open web page"], ["Open Web Page", "Open Web", "Open Website"]),
    ];

    private static readonly string[] Pronouns = ["it", "that", "this"];

    public static string? Match(string text, ActionConfig? config)
    {
        if (config is null || config.Actions.Count == 0)
        {
            return null;
        }

        var targets = config.Objects.Select(item => item.Name)
            .Concat(config.Characters.Select(character => character.Name))
            .Where(name => name.Length > 0)
            .ToArray();
        var found = Mentions(text, config).ToArray();
        var phrases = found.Select((mention, i) =>
        {
            // A target belongs to the action it follows, up to where the next action is named.
            var end = i + 1 < found.Length ? found[i + 1].Index : text.Length;
            var target = mention.ImpliedTarget is { } implied && targets.Contains(implied, StringComparer.OrdinalIgnoreCase)
                ? implied
                : Target(text, mention.Index + mention.Length, end, targets) ?? Pronoun(text, mention.Index + mention.Length, end, config);
            return target is null ? mention.Action : $"{mention.Action} {target}";
        }).ToArray();
        return phrases.Length == 0 ? null : string.Join(", ", phrases);
    }

    /// <summary>Every place an action is asked for, in text order; of overlapping mentions the earlier, then longer, one.</summary>
    private static IEnumerable<Mention> Mentions(string text, ActionConfig config)
    {
        var candidates = new List<Mention>();
        foreach (var action in config.Actions.Where(action => action.Length > 0))
        {
            candidates.AddRange(FindAll(text, action).Select(match => new Mention(action, match.Index, match.Length, null)));
        }

        foreach (var (phrases, actionNames) in Phrases)
        {
            var action = actionNames
                .Select(name => config.Actions.FirstOrDefault(known => string.Equals(known, name, StringComparison.OrdinalIgnoreCase)))
                .FirstOrDefault(known => known is not null);
            if (action is null)
            {
                continue;
            }

            foreach (var phrase in phrases)
            {
                var implied = phrase.StartsWith("come", StringComparison.Ordinal) && !phrase.EndsWith(" to", StringComparison.Ordinal)
                    ? PlayerName
                    : null;
                candidates.AddRange(FindAll(text, phrase).Select(match => new Mention(action, match.Index, match.Length, implied)));
            }
        }

        int covered = 0;
        foreach (var mention in candidates.OrderBy(m => m.Index).ThenByDescending(m => m.Length))
        {
            if (mention.Index >= covered)
            {
                covered = mention.Index + mention.Length;
                yield return mention;
            }
        }
    }

    private static string? Target(string text, int start, int end, string[] targets) =>
        targets
            .Select(name => (Name: name, Found: FindAll(text, name, start).FirstOrDefault()))
            .Where(match => match.Found is not null && match.Found.Index + match.Found.Length <= end)
            .OrderBy(match => match.Found!.Index)
            .Select(match => match.Name)
            .FirstOrDefault();

    /// <summary>"it" and the like name the interactable the player looks at, when it is one the scene lists.</summary>
    private static string? Pronoun(string text, int start, int end, ActionConfig config)
    {
        var attention = config.CurrentAttentionObject;
        bool known = config.Objects.Any(item => string.Equals(item.Name, attention, StringComparison.OrdinalIgnoreCase)) ||
                     config.Characters.Any(character => string.Equals(character.Name, attention, StringComparison.OrdinalIgnoreCase));
        bool said = Pronouns.Any(pronoun => FindAll(text, pronoun, start).Any(match => match.Index + match.Length <= end));
        return known && said ? attention : null;
    }

    /// <summary>The whole-word occurrences of <paramref name="name"/> at or after <paramref name="start"/>.</summary>
    private static IEnumerable<Match> FindAll(string text, string name, int start = 0)
    {
        // The names come from the client, so they are escaped: they are matched as text, never as patterns.
        var pattern = $@"(?<![\p{{L}}\p{{N}}]){Regex.Escape(name)}(?![\p{{L}}\p{{N}}])";
        var regex = new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout);
        for (var match = regex.Match(text, start); match.Success; match = match.NextMatch())
        {
            yield return match;
        }
    }

    private sealed record Mention(string Action, int Index, int Length, string? ImpliedTarget);
}
