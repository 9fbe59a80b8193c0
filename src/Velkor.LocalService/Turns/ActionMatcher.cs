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
        var phrases = config.Actions
            .Where(action => action.Length > 0)
            .Select(action => (Action: action, Found: Find(text, action, 0)))
            .Where(match => match.Found is not null)
            .OrderBy(match => match.Found!.Index)
            .Select(match => Phrase(text, match.Action, match.Found!, targets))
            .ToArray();
        return phrases.Length == 0 ? null : string.Join(", ", phrases);
    }

    private static string Phrase(string text, string action, Match found, string[] targets)
    {
        var after = found.Index + found.Length;
        var target = targets
            .Select(name => (Name: name, Found: Find(text, name, after)))
            .Where(match => match.Found is not null)
            .OrderBy(match => match.Found!.Index)
            .Select(match => match.Name)
            .FirstOrDefault();
        return target is null ? action : $"{action} {target}";
    }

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
