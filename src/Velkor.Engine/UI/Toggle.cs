namespace Velkor.Engine.UI;

/// <summary>An on/off switch; a click flips it. <see cref="OnValueChanged"/> runs only when the value changes.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value != _isOn)
            {
                SetIsOnWithoutNotify(value);
                OnValueChanged.Invoke(value);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark is not null && !Checkmark.IsDestroyed)
        {
            Checkmark.Enabled = value;
        }
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }
}
