/*
 * Drives buttons, toggles, dropdowns and input fields through scripted pointer and keyboard input
 * and checks their state, colours and notifications. Most tests add a widget to the scene, listen
 * to its events, and then click, tap or set properties. Pointer and key input takes effect in a
 * world step, while property changes are checked at once.
 */
using System.Numerics;
using Velkor.Engine.Input;
using Velkor.Engine.UI;

namespace Velkor.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Lies within the 100 x 100 widgets at the origin, while Outside is clear of the widgets in
    /// these tests.
    /// </summary>
    private static readonly Vector2 Inside = new(50, 50);
    private static readonly Vector2 Outside = new(500, 500);

    private readonly UiScene _scene = new();

    // A widget that throws inside the event system only logs; no test may pass on that.
    public void Dispose() => Assert.Empty(_scene.Log.Messages(Velkor.Engine.Logging.LogSeverity.Error));

    [Fact]
    public void Button_clicks_on_release_over_it_and_shows_each_state_in_its_colour()
    {
        var button = _scene.Widget<RecordingButton>("button", 0, 0, 100, 100);
        // The colours are, in order, for the normal, highlighted, pressed and disabled states;
        // four different ones let the drawn colour reveal the state.
        button.Colors = new ColorBlock(Color.White, Color.Green, Color.Red, Color.Black);
        var image = button.GetComponent<Image>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Moving over the button without pressing is enough to highlight it.
        _scene.Devices.PointerPosition = Inside;
        _scene.Step();
        Assert.Equal(Color.Green, image.DrawColor);

        _scene.Press(Inside);
        Assert.Equal(Color.Red, image.DrawColor);
        _scene.Release(Inside);
        Assert.Equal(1, clicks);

        // Released elsewhere, the press gives no click, but the button still gets its "up" and so
        // does not stay pressed.
        _scene.Press(Inside);
        _scene.Release(Outside);
        Assert.Equal(1, clicks);
        Assert.Equal(Color.White, image.DrawColor);
        Assert.Equal(["down", "up", "down", "up"], button.Hooks);

        button.Interactable = false;
        _scene.Click(Inside);
        // Interactable blocks a click made from code as well as one made by the pointer.
        button.Click();
        Assert.Equal(1, clicks);
        Assert.Equal(Color.Black, image.DrawColor);
    }

    [Fact]
    public void A_locked_cursor_points_at_no_widget_and_lets_go_of_a_press_made_before_the_lock_without_a_click()
    {
        var button = _scene.Widget<RecordingButton>("button", 0, 0, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var cursor = _scene.UI.Cursor;

        _scene.Press(Inside);
        // The lock falls between press and release. The button must still get its "up" to leave
        // the pressed state, but no click may follow.
        cursor.LockState = CursorLockMode.Locked;
        _scene.Release(Inside);
        Assert.Equal(["down", "up"], button.Hooks);
        Assert.Equal(SelectionState.Normal, button.State);

        _scene.Click(Inside);
        Assert.False(_scene.Events.IsPointerOverGameObject());
        Assert.False(button.IsPointerInside);
        // The list has not grown, so the click under the lock never reached the button.
        Assert.Equal(["down", "up"], button.Hooks);

        cursor.LockState = CursorLockMode.None;
        _scene.Click(Inside);
        Assert.True(_scene.Events.IsPointerOverGameObject());
        // The total of one also shows that neither of the earlier releases counted as a click.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_notifies_only_on_change_and_shows_its_checkmark_while_on()
    {
        var toggle = _scene.Widget<Toggle>("toggle", 0, 0, 100, 100);
        toggle.Checkmark = _scene.Box("check", 0, 0, 10, 10, toggle.SceneObject).AddComponent<Image>();
        // The toggle starts off, and assigning the checkmark hides it at once, without waiting for
        // a change.
        Assert.False(toggle.Checkmark.Enabled);
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        // Setting false changes nothing, the first true notifies, the second does not, and the
        // click turns the toggle off again: two notifications from four actions.
        toggle.IsOn = false;
        toggle.IsOn = true;
        toggle.IsOn = true;
        _scene.Click(Inside);

        Assert.Equal([true, false], changes);
        Assert.False(toggle.Checkmark.Enabled);
    }

    /// <summary>
    /// Arguments are the number of options, the value set and the value kept. Values are clamped to
    /// 0..count - 1, so 7 of 3 becomes 2; with no options the value is 0.
    /// </summary>
    [Theory]
    [InlineData(3, -1, 0)]
    [InlineData(3, 7, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(0, 4, 0)]
    public void Dropdown_keeps_its_value_within_the_options(int options, int set, int kept)
    {
        var dropdown = _scene.Widget<Dropdown>("dropdown", 0, 0, 100, 30);
        dropdown.AddOptions(Enumerable.Range(0, options).Select(i => "option " + i));

        dropdown.SetValueWithoutNotify(set);

        Assert.Equal(kept, dropdown.Value);
    }

    [Fact]
    public void Dropdown_notifies_only_when_its_kept_value_changes()
    {
        var dropdown = _scene.Widget<Dropdown>("dropdown", 0, 0, 100, 30);
        dropdown.AddOptions(["ChatBox", "QuestionAnswer", "Subtitle"]);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);

        // The comparison is made after clamping: 0 is already the value, 9 becomes 2 and notifies,
        // 2 is no change, and -3 becomes 0 and notifies. Clearing the options then leaves 0 as it
        // was.
        dropdown.Value = 0;
        dropdown.Value = 9;
        dropdown.Value = 2;
        dropdown.Value = -3;
        dropdown.ClearOptions();

        Assert.Equal([2, 0], changes);
        Assert.Equal(0, dropdown.Value);
    }

    [Fact]
    public void Dropdown_list_opens_on_click_chooses_the_clicked_option_and_closes_on_a_click_elsewhere()
    {
        // The box spans y 500..530, so a click at 515 hits it and the list has room to open below.
        var dropdown = _scene.Widget<Dropdown>("dropdown", 0, 500, 100, 30);
        dropdown.CaptionText = _scene.Box("caption", 0, 0, 100, 30, dropdown.SceneObject).AddComponent<Label>();
        dropdown.AddOptions(["Mic A", "Mic B", "Mic C"]);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);

        _scene.Click(new Vector2(50, 515));
        Assert.True(dropdown.IsExpanded);
        // Items are 30 px high below the dropdown: the third spans y 410..440.
        _scene.Click(new Vector2(50, 425));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], changes);
        Assert.Equal("Mic C", dropdown.CaptionText.Text);

        // Opened again, the list closes on a click away from it and keeps the earlier choice
        // without a notification.
        _scene.Click(new Vector2(50, 515));
        _scene.Click(Outside);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], changes);
    }

    [Fact]
    public void Input_field_takes_focus_on_click_edits_at_the_caret_and_submits_on_enter()
    {
        var field = _scene.Widget<InputField>("field", 0, 0, 100, 100);
        field.TextComponent = _scene.Box("text", 0, 0, 100, 100, field.SceneObject).AddComponent<Label>();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);

        // Text typed while no field has focus is dropped, not kept for the field that is focused
        // later.
        _scene.Devices.Type("ignored");
        _scene.Step();
        Assert.Equal("", field.Text);

        _scene.Click(Inside);
        Assert.True(field.IsFocused);
        // The last character is a control character, which must not end up in the text.
        _scene.Devices.Type("helo\u0007");
        _scene.Step();
        // The caret moves between "hel" and "o", so the typed "l" gives "hello". End goes behind
        // the "o" and Backspace removes it, leaving "hell" with the caret at 4.
        _scene.Tap(Key.LeftArrow);
        _scene.Devices.Type("l");
        _scene.Step();
        _scene.Tap(Key.End);
        _scene.Tap(Key.Backspace);
        Assert.Equal(("hell", 4), (field.Text, field.CaretPosition));
        Assert.Equal("hell", field.TextComponent.Text);

        _scene.Tap(Key.Enter);

        Assert.Equal(["hell"], submitted);
        // Submitting also ends the editing, so further typing no longer reaches the field.
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Focus_moves_between_fields_leaves_on_a_click_elsewhere_and_is_refused_when_not_interactable()
    {
        var first = _scene.Widget<InputField>("first", 0, 0, 100, 100);
        var second = _scene.Widget<InputField>("second", 200, 0, 100, 100);

        // Focus belongs to one field at a time, so activating the second takes it from the first.
        first.ActivateInputField();
        second.ActivateInputField();
        Assert.Equal((false, true), (first.IsFocused, second.IsFocused));

        _scene.Click(Outside);
        Assert.Null(_scene.Events.FocusedInputField);

        first.Interactable = false;
        first.ActivateInputField();
        Assert.False(first.IsFocused);

        second.ActivateInputField();
        // Deactivating the object of a focused field must also release its focus.
        second.SceneObject.SetActive(false);
        Assert.False(second.IsFocused);
    }

    [Fact]
    public void Enabled_selectables_follow_enabling_and_activation()
    {
        var button = _scene.Widget<Button>("button", 0, 0, 10, 10);
        var field = _scene.Widget<InputField>("field", 0, 0, 10, 10);
        var toggle = _scene.Widget<Toggle>("toggle", 0, 0, 10, 10);

        // The two ways out are tested side by side: one component is disabled, the other's whole
        // object is deactivated.
        field.Enabled = false;
        toggle.SceneObject.SetActive(false);

        Assert.Equal([button], _scene.Events.EnabledSelectables);
    }

    /// <summary>
    /// Records the pointer hooks in the order they arrive, so tests can tell a release that reached
    /// the button from one that did not.
    /// </summary>
    private sealed class RecordingButton : Button
    {
        public List<string> Hooks { get; } = [];

        public override void OnPointerDown(PointerEventData eventData)
        {
            // The base call keeps the normal press handling; without it the state and click checks
            // would not test a real button.
            base.OnPointerDown(eventData);
            Hooks.Add("down");
        }

        public override void OnPointerUp(PointerEventData eventData)
        {
            base.OnPointerUp(eventData);
            Hooks.Add("up");
        }
    }
}
