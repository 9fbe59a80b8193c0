using Velkor.Engine.Input;

namespace Velkor.Engine.UI;

/// <summary>
/// A one-line text field. While focused (a click on it, or <see cref="ActivateInputField"/>), the event system feeds
/// it typed characters and editing keys (Backspace, Delete, arrows, Home, End); Enter raises <see cref="OnSubmit"/>
/// with the text and ends the editing. Other keys are left to the app. One field at most has the focus; a
/// non-interactable field takes none.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private int _caret;

    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>The label that shows the text (plain, without markup).</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _caret = Math.Min(_caret, _text.Length);
            ShowText();
        }
    }

    /// <summary>The caret's index in the text, kept within 0..length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => !IsDestroyed && UISystem.Of(World).FocusedInputField == this;

    /// <summary>Gives this field the focus (taking it from any other), the caret at the end; only when active and interactable.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        var ui = UISystem.Of(World);
        if (ui.FocusedInputField is { } other && other != this)
        {
            other.DeactivateInputField();
        }

        ui.FocusedInputField = this;
        _caret = _text.Length;
    }

    /// <summary>Takes the focus away from this field.</summary>
    public void DeactivateInputField()
    {
        var ui = UISystem.Of(World);
        if (ui.FocusedInputField == this)
        {
            ui.FocusedInputField = null;
        }
    }

    public override void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    /// <summary>Applies this frame's typing to the focused field.</summary>
    internal void ProcessKeyboard(InputSystem input)
    {
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }

        foreach (var character in input.TypedCharacters)
        {
            if (!char.IsControl(character))
            {
                _text = _text.Insert(_caret, character.ToString());
                _caret++;
            }
        }

        if (input.WasKeyPressed(Key.Backspace) && _caret > 0)
        {
            _text = _text.Remove(_caret - 1, 1);
            _caret--;
        }

        if (input.WasKeyPressed(Key.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, 1);
        }

        if (input.WasKeyPressed(Key.LeftArrow))
        {
            CaretPosition = _caret - 1;
        }

        if (input.WasKeyPressed(Key.RightArrow))
        {
            CaretPosition = _caret + 1;
        }

        if (input.WasKeyPressed(Key.Home))
        {
            _caret = 0;
        }

        if (input.WasKeyPressed(Key.End))
        {
            _caret = _text.Length;
        }

        ShowText();
        if (input.WasKeyPressed(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ShowText();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    private void ShowText()
    {
        if (TextComponent is { IsDestroyed: false } label)
        {
            label.RichText = false;
            label.Text = _text;
        }

        if (Placeholder is { IsDestroyed: false } placeholder)
        {
            placeholder.Enabled = _text.Length == 0;
        }
    }
}
