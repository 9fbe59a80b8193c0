using Velkor.Engine;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// Turns one action string into actions at the end of the queue. Phrases are separated by ", "; within a phrase every
/// split point between verb words and target words is tried, each verb matched against the methods' names. Main thread.
/// </summary>
internal sealed class ActionStringParser(InteractableTargets targets, List<VelkorAction> queue)
{
    private const string PhraseSeparator = ", ";

    private string[] _actions = [];

    /// <summary>How many phrases the most recently parsed string had.</summary>
    public int LastPhraseCount => _actions.Length;

    public void ParseActions(string actionsString, ActionMethod[] actionMethods)
    {
        var trimmed = actionsString.Trim();
        Logger.DebugLog("Parsing actions from: {0}", Logger.LogCategory.Actions, trimmed);
        _actions = trimmed.Split(PhraseSeparator);
        foreach (var phrase in _actions)
        {
            var words = phrase.Split(' ');
            Logger.Info("Processing action: {0}", Logger.LogCategory.Actions, string.Join(" ", words));
            for (int split = 0; split < words.Length; split++)
            {
                ParseSplit(words, split, actionMethods);
            }
        }
    }

    private void ParseSplit(string[] words, int split, ActionMethod[] actionMethods)
    {
        var verb = string.Join(" ", words[..(split + 1)].Select(WithoutPluralS));
        var method = actionMethods.FirstOrDefault(m => string.Equals(m.action, verb, StringComparison.OrdinalIgnoreCase));
        if (method is null)
        {
            return;
        }

        var targetText = string.Join(" ", words[(split + 1)..]);
        var target = targets.FindTarget(targetText);
        if (target.IsAlive())
        {
            Logger.DebugLog("Found matching target: {0} for action: {1}", Logger.LogCategory.Actions, target.Name, verb.ToLowerInvariant());
        }
        else
        {
            Logger.Warn("No matching target found for action: {0}", Logger.LogCategory.Actions, verb.ToLowerInvariant());
        }

        queue.Add(new VelkorAction(method.actionChoice, target, method.animationName));
    }

    // 'Jumps' is 'Jump', 'Moves To' is 'Move To'; an upper-case 'S' stays.
    private static string WithoutPluralS(string word) => word.EndsWith('s') ? word[..^1] : word;
}
