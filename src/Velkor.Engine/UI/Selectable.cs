using System.Numerics;

namespace Velkor.Engine.UI;

/// <summary>The colours a selectable tints its target graphic with, per state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default { get; } = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Where and how the pointer acted on a widget.</summary>
public readonly record struct PointerEventData(Vector2 ScreenPosition, int PointerId);

/// <summary>
/// A widget the user can act on: interactable or not (also through the canvas groups above it), with a state
/// (normal, highlighted under the pointer, pressed, disabled) whose colour tints <see cref="TargetGraphic"/>. The event
/// system calls the pointer hooks; derived widgets extend them and call the base.
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic tinted by the state colour; by default the graphic on this object when the widget is made.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic?.TintSource == this)
            {
                _targetGraphic.TintSource = null;
            }

            _targetGraphic = value;
            if (value is not null)
            {
                value.TintSource = this;
            }
        }
    }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled :
        IsPointerDown ? SelectionState.Pressed :
        IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>The state's colour from <see cref="Colors"/>.</summary>
    public Color StateColor => State switch
    {
        SelectionState.Disabled => Colors.Disabled,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Highlighted => Colors.Highlighted,
        _ => Colors.Normal,
    };

    /// <summary>Interactable itself and under canvas groups that allow interaction.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>The pointer went down on this widget.</summary>
    public virtual void OnPointerDown(PointerEventData eventData) => IsPointerDown = true;

    /// <summary>The pointer that went down on this widget came up (anywhere).</summary>
    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    /// <summary>A press and release on this widget, both while interactable.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    protected internal override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        UISystem.Of(World).Unregister(this);
    }
}
