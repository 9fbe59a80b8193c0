namespace Velkor.Engine.UI;

/// <summary>A push button: <see cref="OnClick"/> runs when a press on it is released over it while it is interactable.</summary>
public class Button : Selectable
{
    public UIEvent OnClick { get; } = new();

    /// <summary>Clicks the button from code: the click listeners run when it is active and interactable.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public override void OnPointerClick(PointerEventData eventData) => Click();
}
