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
    public ActionMethod[] actionMethods = DefaultActionMethods();

    /// <summary>Action strings handed over by receive loops, oldest first; guarded by itself.</summary>
    public readonly List<string> actionResponseList = [];

    /// <summary>The address the <see cref="ActionChoice.OpenWeb"/> action opens (http or https only).</summary>
    public string webPageAddress = "";

    private readonly List<VelkorAction> _actionList = [];
    private readonly InteractableTargets _targets = new();
    private readonly ActionStringParser _parser;
    private readonly RunningAction _running;
    private readonly ActionRunner _runner;
    private VelkorNPC? _currentNPC;

    public VelkorActionsHandler()
    {
        _parser = new ActionStringParser(_targets, _actionList);
        _running = new RunningAction((name, subject) => ActionStarted?.Invoke(name, subject),
            (name, subject) => ActionEnded?.Invoke(name, subject));
        _runner = new ActionRunner(_actionList, DoAction, _running);
    }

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
    public void ParseActions(string actionsString) => _parser.ParseActions(actionsString, actionMethods);

    protected override void OnCreate()
    {
        _targets.FindInteractables(World);
        _currentNPC = GetComponent<VelkorNPC>();
        foreach (var method in actionMethods)
        {
            ActionConfig.Actions.Add(method.action);
        }

        _targets.AddTo(ActionConfig);
    }

    protected override void OnStart()
    {
        ActionConfig.Classification = "multistep";
        Logger.DebugLog(ActionConfig, Logger.LogCategory.Actions);
        StartRoutine(_runner.RunActions());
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
    protected override void OnDestroy() => _running.End();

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
