using System.Collections;
using Service;
using Velkor.Engine;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// A character's actions: the <see cref="ActionConfig"/> every turn carries (what the character can do and what it
/// can act on), and the action strings the service chooses, which it parses into actions and performs one at a time.
/// Receive loops append action strings on worker threads (<see cref="AddActionResponse"/>); everything else runs on
/// the main thread.
/// </summary>
public sealed partial class VelkorActionsHandler : Behaviour
{
    private const string PhraseSeparator = ", ";

    public ActionMethod[] actionMethods = DefaultActionMethods();

    /// <summary>Action strings handed over by receive loops, oldest first; guarded by itself.</summary>
    public readonly List<string> actionResponseList = [];

    /// <summary>The address the <see cref="ActionChoice.OpenWeb"/> action opens (http or https only).</summary>
    public string webPageAddress = "";

    private readonly List<VelkorAction> _actionList = [];
    private string[] _actions = [];
    private VelkorNPC? _currentNPC;
    private VelkorInteractablesData? _interactablesData;

    /// <summary>Raised with the action's name and its object when an action routine begins.</summary>
    public event Action<string, SceneObject?>? ActionStarted;

    /// <summary>Raised with the same name and object on every way an action routine that had begun ends.</summary>
    public event Action<string, SceneObject?>? ActionEnded;

    /// <summary>
    /// The configuration the character's turns carry; the character and the player interaction hold this same object,
    /// so it is filled once and never replaced.
    /// </summary>
    public ActionConfig ActionConfig { get; } = new();

    /// <summary>The actions parsed and not yet finished, the running one first.</summary>
    public IReadOnlyList<VelkorAction> PendingActions => _actionList;

    /// <summary>The list a newly added handler starts with: move to, pick up, dance, drop and jump.</summary>
    public static ActionMethod[] DefaultActionMethods() =>
    [
        new("Move To", null, ActionChoice.MoveTo),
        new("Pick Up", null, ActionChoice.PickUp),
        new("Dance", "Dance", ActionChoice.None),
        new("Drop", null, ActionChoice.Drop),
        new("Jump", null, ActionChoice.Jump),
    ];

    /// <summary>Queues an action string for parsing in a later frame; any thread.</summary>
    public void AddActionResponse(string action)
    {
        lock (actionResponseList)
        {
            actionResponseList.Add(action);
        }
    }

    public void RegisterForActionEvents(Action<string, SceneObject?> onActionStarted, Action<string, SceneObject?> onActionEnded)
    {
        ActionStarted += onActionStarted;
        ActionEnded += onActionEnded;
    }

    public void UnregisterForActionEvents(Action<string, SceneObject?> onActionStarted, Action<string, SceneObject?> onActionEnded)
    {
        ActionStarted -= onActionStarted;
        ActionEnded -= onActionEnded;
    }

    /// <summary>
    /// Parses one action string into actions at the end of the queue. Phrases are separated by ", "; within a phrase
    /// every split point between verb words and target words is tried, each verb matched against the methods' names.
    /// </summary>
    public void ParseActions(string actionsString)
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
                ParseSplit(words, split);
            }
        }
    }

    protected override void OnCreate()
    {
        _interactablesData = World.FindFirst<VelkorInteractablesData>();
        if (_interactablesData is null)
        {
            Logger.Error("Velkor Action Settings missing. Please create a game object that handles actions.", Logger.LogCategory.Character);
        }

        _currentNPC = GetComponent<VelkorNPC>();
        foreach (var method in actionMethods)
        {
            ActionConfig.Actions.Add(method.action);
        }

        if (_interactablesData is not null)
        {
            foreach (var character in _interactablesData.Characters)
            {
                ActionConfig.Characters.Add(new ActionConfig.Types.Character { Name = character.Name, Bio = character.Bio });
            }

            foreach (var item in _interactablesData.Objects)
            {
                ActionConfig.Objects.Add(new ActionConfig.Types.Object { Name = item.Name, Description = item.Description });
            }
        }
    }

    protected override void OnStart()
    {
        ActionConfig.Classification = "multistep";
        Logger.DebugLog(ActionConfig, Logger.LogCategory.Actions);
        StartRoutine(RunActions());
    }

    protected override void OnUpdate()
    {
        string? next = null;
        lock (actionResponseList)
        {
            if (actionResponseList.Count > 0)
            {
                next = actionResponseList[0];
                actionResponseList.RemoveAt(0);
            }
        }

        if (next is not null)
        {
            ParseActions(next);
        }
    }

    // A disable only pauses the running action; its routine ends with the component, and listeners must not stay paused.
    protected override void OnDestroy() => EndRunningAction();

    private void ParseSplit(string[] words, int split)
    {
        var verb = string.Join(" ", words[..(split + 1)].Select(WithoutPluralS));
        var method = actionMethods.FirstOrDefault(m => string.Equals(m.action, verb, StringComparison.OrdinalIgnoreCase));
        if (method is null)
        {
            return;
        }

        var targetText = string.Join(" ", words[(split + 1)..]);
        var target = FindTarget(targetText);
        if (target.IsAlive())
        {
            Logger.DebugLog("Found matching target: {0} for action: {1}", Logger.LogCategory.Actions, target.Name, verb.ToLowerInvariant());
        }
        else
        {
            Logger.Warn("No matching target found for action: {0}", Logger.LogCategory.Actions, verb.ToLowerInvariant());
        }

        _actionList.Add(new VelkorAction(method.actionChoice, target, method.animationName));
    }

    // 'Jumps' is 'Jump', 'Moves To' is 'Move To'; an upper-case 'S' stays.
    private static string WithoutPluralS(string word) => word.EndsWith('s') ? word[..^1] : word;

    /// <summary>The named interactable: objects first, then characters, so the last match (a character) wins.</summary>
    private SceneObject? FindTarget(string targetText)
    {
        SceneObject? target = null;
        if (_interactablesData is null)
        {
            return null;
        }

        foreach (var item in _interactablesData.Objects)
        {
            if (string.Equals(item.Name, targetText, StringComparison.OrdinalIgnoreCase))
            {
                target = item.gameObject;
                Logger.DebugLog("Active Target: {0}", Logger.LogCategory.Actions, targetText.ToLowerInvariant());
            }
        }

        foreach (var character in _interactablesData.Characters)
        {
            if (string.Equals(character.Name, targetText, StringComparison.OrdinalIgnoreCase))
            {
                target = character.gameObject;
                Logger.DebugLog("Active Target: {0}", Logger.LogCategory.Actions, targetText.ToLowerInvariant());
            }
        }

        return target;
    }

    /// <summary>Performs the queued actions strictly one at a time; the running one stays first in the queue.</summary>
    private IEnumerator RunActions()
    {
        while (true)
        {
            if (_actionList.Count == 0)
            {
                yield return null;
                continue;
            }

            yield return DoAction(_actionList[0]);
            // A routine that failed half-way still ends its action, so listeners are not left paused.
            EndRunningAction();
            _actionList.RemoveAt(0);
        }
    }

    private IEnumerator DoAction(VelkorAction action)
    {
        if (!_currentNPC.IsAlive())
        {
            // Actions move a character; without one on this object there is nothing to perform them on.
            yield break;
        }

        switch (action.Verb)
        {
            case ActionChoice.None:
                yield return AnimationActions(action.Animation ?? "");
                break;
            case ActionChoice.Jump:
                Jump();
                break;
            case ActionChoice.Crouch:
                yield return Crouch();
                break;
            case ActionChoice.MoveTo:
                yield return MoveTo(action.Target);
                break;
            case ActionChoice.PickUp:
                yield return PickUp(action.Target);
                break;
            case ActionChoice.Drop:
                Drop(action.Target);
                break;
            case ActionChoice.OpenWeb:
                OpenWebsite();
                break;
        }

        yield return null;
    }
}
