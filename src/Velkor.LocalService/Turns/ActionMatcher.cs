using System.Text.RegularExpressions;
using Service;

namespace Velkor.LocalService.Turns;

/// <summary>
/// Finds the actions a user's text asks for among those the character said it can do, and writes them as the action
/// string the client parses: phrases joined by ", ", each the action name followed by its target's name, if any.
/// </summary>
internal static class ActionMatcher
{
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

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
        var found = config.Actions
            .Where(action => action.Length > 0)
            .Select(action => (Action: action, Found: Find(text, action, 0)))
            .Where(match => match.Found is not null)
            .OrderBy(match => match.Found!.Index)
            .ToArray();
        var phrases = found.Select((match, i) =>
        {
            // A target belongs to the action it follows, up to where the next action is named.
            var end = i + 1 < found.Length ? found[i + 1].Found!.Index : text.Length;
            var target = Target(text, match.Found!.Index + match.Found.Length, end, targets);
            return target is null ? match.Action : $"{match.Action} {target}";
        }).ToArray();
        return phrases.Length == 0 ? null : string.Join(", ", phrases);
    }

    private static string? Target(string text, int start, int end, string[] targets) =>
        targets
            .Select(name => (Name: name, Found: Find(text, name, start)))
            .Where(match => match.Found is not null && match.Found.Index + match.Found.Length <= end)
            .OrderBy(match => match.Found!.Index)
            .Select(match => match.Name)
            .FirstOrDefault();

    /// <summary>The first whole-word occurrence of <paramref name="name"/> at or after <paramref name="start"/>.</summary>
    private static Match? Find(string text, string name, int start)
    {
        // The names come from the client, so they are escaped: they are matched as text, never as patterns.
        var pattern = $@"(?<![\p{{L}}\p{{N}}]){Regex.Escape(name)}(?![\p{{L}}\p{{N}}])";
        var match = new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, MatchTimeout)
            .Match(text, start);
        return match.Success ? match : null;
    }
}
