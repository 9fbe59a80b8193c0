using System.Numerics;
using Velkor.Engine.Input;

namespace Velkor.Engine.UI;

/// <summary>
/// Drives the UI from the input every frame, before other components: the pointer's hover, press, release and click
/// on the front-most widget under it, the wheel on the scroll view under it, and the keyboard into the focused input
/// field. A press outside the focused field takes its focus away. While the cursor is locked the pointer is over no
/// widget. Without one in the scene the UI does not react.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class EventSystem : Behaviour
{
    private Selectable? _hovered;
    private Selectable? _pressed;

    /// <summary>Enabled selectables of the scene.</summary>
    public IReadOnlyList<Selectable> EnabledSelectables => UI.EnabledSelectables;

    public InputField? FocusedInputField => UI.FocusedInputField;

    /// <summary>Whether the mouse pointer is over a UI element (false without a mouse and while the cursor is locked).</summary>
    public bool IsPointerOverGameObject()
    {
        var input = InputSystem.Of(World);
        return input.HasMouse && !IsCursorLocked && FrontHit(input.MousePosition) is not null;
    }

    /// <summary>The UI graphics at <paramref name="screenPoint"/>, front first, with the layout brought up to date.</summary>
    public List<Graphic> RayCastAll(Vector2 screenPoint)
    {
        UI.RebuildLayout();
        return UI.RayCast(screenPoint);
    }

    protected internal override void OnUpdate()
    {
        var input = InputSystem.Of(World);
        if (input.HasMouse)
        {
            ProcessPointer(input);
        }

        if (UI.FocusedInputField is { } field)
        {
            if (field.IsActiveAndEnabled)
            {
                field.ProcessKeyboard(input);
            }
            else
            {
                field.DeactivateInputField();
            }
        }
    }

    protected internal override void OnDisable()
    {
        _hovered = null;
        _pressed = null;
    }

    private UISystem UI => UISystem.Of(World);

    private Graphic? FrontHit(Vector2 screenPoint)
    {
        UI.RebuildLayout();
        return UI.FrontHit(screenPoint);
    }

    // A locked cursor is hidden and held for looking around; the position the window reports for it is no place the
    // user points at, so a click then must not reach whatever widget happens to lie there.
    private bool IsCursorLocked => UI.Cursor.LockState == CursorLockMode.Locked;

    private static Selectable? EnabledSelectableAbove(SceneObject sceneObject)
    {
        for (var current = sceneObject; current is not null; current = current.Parent)
        {
            foreach (var component in current.Components)
            {
                if (component is Selectable { IsActiveAndEnabled: true } selectable)
                {
                    return selectable;
                }
            }
        }

        return null;
    }

    private void ProcessPointer(InputSystem input)
    {
        var position = input.MousePosition;
        var front = IsCursorLocked ? null : FrontHit(position);
        var target = front is null ? null : EnabledSelectableAbove(front.SceneObject);
        var eventData = new PointerEventData(position, Finger.MouseId);

        if (target != _hovered)
        {
            if (_hovered is { IsDestroyed: false })
            {
                _hovered.OnPointerExit(eventData);
            }

            _hovered = target;
            target?.OnPointerEnter(eventData);
        }

        if (input.WasMouseButtonPressed(MouseButton.Left))
        {
            if (UI.FocusedInputField is { } focused && focused != target)
            {
                focused.DeactivateInputField();
            }

            if (target is not null && target.IsInteractable())
            {
                _pressed = target;
                target.OnPointerDown(eventData);
            }
        }

        if (input.WasMouseButtonReleased(MouseButton.Left) && _pressed is { } pressed)
        {
            _pressed = null;
            if (!pressed.IsDestroyed)
            {
                pressed.OnPointerUp(eventData);
                if (pressed == target && pressed.IsActiveAndEnabled && pressed.IsInteractable())
                {
                    pressed.OnPointerClick(eventData);
                }
            }
        }

        if (input.MouseWheel != 0f && front?.GetComponentInParent<ScrollRect>() is { } scrollRect)
        {
            scrollRect.Scroll(input.MouseWheel);
        }
    }
}
