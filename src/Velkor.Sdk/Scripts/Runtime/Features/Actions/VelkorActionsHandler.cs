using System.Collections;
using System.Numerics;
using Service;
using Velkor.Engine;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.Actions;

/// <summary>
/// A character's actions: the <see cref="ActionConfig"/> every turn carries (what the character can do and what it
/// can act on), and the action strings the service chooses, which it parses into actions and performs one at a time.
/// Receive loops append action strings on worker threads (<see cref="AddActionResponse"/>); everything else runs on
/// the main thread. Every action routine raises its end event on every way out once it has raised its start event.
/// </summary>
public sealed class VelkorActionsHandler : Behaviour
{
    public const string IdleState = "Idle";
    public const string DanceState = "Dance";
    public const string CrouchState = "Crouch";
    public const string WalkingState = "Walking";
    public const string PickingUpState = "Picking Up";

    public const float CrouchedCapsuleHeight = 1.2f;
    public static readonly Vector3 CrouchedCapsuleCenter = new(0f, 0.6f, 0f);
    public static readonly Vector3 JumpImpulse = new(0f, 5f, 0f);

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
    private readonly ActingCharacter _character;
    private readonly JumpAndCrouchActions _jumpAndCrouch;
    private readonly AnimatorStateAction _animatorState;
    private readonly MoveToAction _moveTo;
    private readonly PickUpAndDropActions _pickUpAndDrop;

    public VelkorActionsHandler()
    {
        _parser = new ActionStringParser(_targets, _actionList);
        _running = new RunningAction((name, subject) => ActionStarted?.Invoke(name, subject),
            (name, subject) => ActionEnded?.Invoke(name, subject));
        _runner = new ActionRunner(_actionList, DoAction, _running);
        _character = new ActingCharacter(this);
        _jumpAndCrouch = new JumpAndCrouchActions(_character, _running);
        _animatorState = new AnimatorStateAction(_character);
        _moveTo = new MoveToAction(_character, _running, _parser);
        _pickUpAndDrop = new PickUpAndDropActions(_character, _running);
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

    /// <summary>Pushes the character up and plays "Dance"; nothing waits for the landing.</summary>
    public void Jump() => _jumpAndCrouch.Jump();

    /// <summary>Crouches for the length of the "Crouch" clip, the capsules at their crouched size until it stands up.</summary>
    public IEnumerator Crouch() => _jumpAndCrouch.Crouch();

    /// <summary>Walks in front of the target with the navigation agent, turning toward where it walks.</summary>
    public IEnumerator MoveTo(SceneObject? target) => _moveTo.MoveTo(target);

    /// <summary>Turns to the target, bends down for two seconds, then carries the target hidden.</summary>
    public IEnumerator PickUp(SceneObject? target) => _pickUpAndDrop.PickUp(target);

    /// <summary>Puts a carried target back into the scene where it was carried to.</summary>
    public void Drop(SceneObject? target) => _pickUpAndDrop.Drop(target);

    /// <summary>Opens <see cref="webPageAddress"/> through the engine's browser service, which refuses all but http(s).</summary>
    public void OpenWebsite() => World.Services.UrlOpener.OpenUrl(webPageAddress);

    /// <summary>Plays an animator state once for the length of its first clip, then returns to "Idle".</summary>
    public IEnumerator AnimationActions(string stateName) => _animatorState.AnimationActions(stateName);

    protected override void OnCreate()
    {
        _targets.FindInteractables(World);
        _character.FindCharacter();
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
        if (!_character.IsPresent)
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
