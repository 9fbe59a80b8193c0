namespace Velkor.Scripts.Features.Actions;

/// <summary>One action a character knows: its name on the service, the animator state it plays and its kind.</summary>
public sealed class ActionMethod
{
    /// <summary>The name sent to and received from the service, for example "Move To".</summary>
    public string action = "";

    /// <summary>The animator state to play; used only by <see cref="ActionChoice.None"/> actions.</summary>
    public string? animationName;

    public ActionChoice actionChoice;

    public ActionMethod()
    {
    }

    public ActionMethod(string action, string? animationName, ActionChoice actionChoice)
    {
        this.action = action;
        this.animationName = animationName;
        this.actionChoice = actionChoice;
    }
}
