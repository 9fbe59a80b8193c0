/*
 * Feeds made-up devices to an InputSystem and checks what actions, mouse queries and finger events
 * report. The usual path is to change the source, step the world, which polls it once, and then
 * read the input system or action. Changes made between two steps therefore land in the same
 * frame. Tests that need a special pointer use their own IInputSource and call Poll directly,
 * without a frame. xUnit builds a new instance for each test, so no source, world or input system
 * is shared.
 */
using System.Numerics;
using Velkor.Engine.Input;
using Velkor.Engine.Logging;

namespace Velkor.Engine.Tests.Input;

public class InputTests
{
    private readonly ScriptedInputSource _source = new();
    private readonly World _world;
    private readonly InputSystem _input;

    public InputTests()
    {
        _world = new World(new CapturingLogSink());
        _input = _world.AddSystem(new InputSystem(_source));
    }

    [Fact]
    public void Button_action_reports_press_hold_and_release_across_three_frames_with_notifications()
    {
        var talk = new InputAction("Talk", InputActionKind.Button).AddBinding(InputBinding.Key(Key.T));
        var phases = new List<string>();
        // Handlers record the frame number too, so the list proves when each phase was raised as
        // well as in what order.
        talk.Started += c => phases.Add($"{_input.Frame}:{c.Phase}");
        talk.Performed += c => phases.Add($"{_input.Frame}:{c.Phase}");
        talk.Cancelled += c => phases.Add($"{_input.Frame}:{c.Phase}");
        talk.Enable(_input);

        _source.Press(Key.T);
        _world.Step(0.1f);
        Assert.Equal((true, true, false), (talk.WasPressedThisFrame(), talk.IsPressed(), talk.WasReleasedThisFrame()));

        // The key stays down in the source until it is released, so this frame is a hold: pressed,
        // but no longer newly pressed.
        _world.Step(0.1f);
        Assert.Equal((false, true, false), (talk.WasPressedThisFrame(), talk.IsPressed(), talk.WasReleasedThisFrame()));

        _source.Release(Key.T);
        _world.Step(0.1f);
        Assert.Equal((false, false, true), (talk.WasPressedThisFrame(), talk.IsPressed(), talk.WasReleasedThisFrame()));

        _world.Step(0.1f);
        Assert.False(talk.WasReleasedThisFrame());
        // Frame 2 is missing because holding a button raises nothing.
        Assert.Equal(["1:Started", "1:Performed", "3:Cancelled"], phases);
    }

    [Fact]
    public void Action_with_several_bindings_stays_pressed_while_any_is_held_and_a_disabled_action_reads_nothing()
    {
        var send = new InputAction("Send", InputActionKind.Button)
            .AddBinding(InputBinding.Key(Key.Enter))
            .AddBinding(InputBinding.Mouse(MouseButton.Right));
        send.Enable(_input);

        _source.Press(Key.Enter);
        _world.Step(0.1f);
        _source.Press(MouseButton.Right);
        // Both changes fall between two polls. At either poll one binding is held, so the action
        // sees neither a release nor a new press.
        _source.Release(Key.Enter);
        _world.Step(0.1f);
        Assert.True(send.IsPressed());
        Assert.False(send.WasPressedThisFrame());
        Assert.False(send.WasReleasedThisFrame());

        var cancelled = 0;
        send.Cancelled += _ => cancelled++;
        send.Disable();
        // Disabling a held action cancels it at once, without waiting for a frame.
        Assert.Equal(1, cancelled);
        Assert.False(send.IsPressed());
        // The right button is still down in the source, so this step shows that a disabled action
        // ignores it.
        _world.Step(0.1f);
        Assert.False(send.IsPressed());
    }

    /// <summary>
    /// S and A add up to (-1, -1), of length 1.414, which is scaled back to -0.7071 on each axis. A
    /// and D cancel out. The arrow row goes through the second binding.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S, Key.A }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.RightArrow }, 1f, 0f)]
    public void Movement_composites_give_a_direction_of_at_most_unit_length(Key[] held, float x, float y)
    {
        var move = new InputAction("Move", InputActionKind.Vector2).AddBinding(InputBinding.Wasd).AddBinding(InputBinding.Arrows);
        move.Enable(_input);
        foreach (var key in held)
        {
            _source.Press(key);
        }

        _world.Step(0.1f);

        Numerics.Near(new Vector3(x, y, 0), new Vector3(move.ReadValue(), 0));
    }

    [Fact]
    public void Vector_action_performs_on_each_change_and_cancels_at_zero()
    {
        var move = new InputAction("Move", InputActionKind.Vector2).AddBinding(InputBinding.Wasd);
        var phases = new List<InputActionPhase>();
        move.Started += c => phases.Add(c.Phase);
        move.Performed += c => phases.Add(c.Phase);
        move.Cancelled += c => phases.Add(c.Phase);
        move.Enable(_input);

        _source.Press(Key.W);
        _world.Step(0.1f);
        // W is unchanged in this frame, so nothing is raised; the second Performed comes from
        // adding D in the next one.
        _world.Step(0.1f);
        _source.Press(Key.D);
        _world.Step(0.1f);
        _source.Release(Key.W);
        // Both keys go up before the next poll, so the value drops straight to zero and raises one
        // Cancelled, with no Performed on the way.
        _source.Release(Key.D);
        _world.Step(0.1f);

        Assert.Equal(
            [InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Performed, InputActionPhase.Cancelled],
            phases);
    }

    [Fact]
    public void Mouse_reports_left_press_position_movement_and_acts_as_a_finger()
    {
        var fingers = new List<Finger>();
        _input.FingerDown += fingers.Add;
        _input.FingerEventsEnabled = true;

        _source.PointerPosition = new Vector2(10, 20);
        _world.Step(0.1f);
        // The first position has nothing to be compared with, so it counts as no movement instead
        // of a jump from the origin.
        Assert.Equal(Vector2.Zero, _input.MouseDelta);

        _source.PressAt(new Vector2(15, 18));
        _source.TouchDown(3, new Vector2(100, 200));
        _world.Step(0.1f);
        Assert.True(_input.WasMouseButtonPressed(MouseButton.Left));
        Assert.Equal(new Vector2(15, 18), _input.MousePosition);
        // From (10, 20) to (15, 18).
        Assert.Equal(new Vector2(5, -2), _input.MouseDelta);

        _world.Step(0.1f);
        Assert.False(_input.WasMouseButtonPressed(MouseButton.Left));
        // The touch comes before the mouse finger although the mouse was pressed first in the
        // script. The last step adds no further entry.
        Assert.Equal([new Finger(3, new Vector2(100, 200)), new Finger(Finger.MouseId, new Vector2(15, 18))], fingers);
    }

    [Fact]
    public void A_locked_cursor_touches_where_the_source_puts_the_mouse_finger()
    {
        var fingers = new List<Finger>();
        var input = new InputSystem(new LockedCursorSource(new Vector2(640, 360)));
        input.FingerDown += fingers.Add;
        input.FingerEventsEnabled = true;

        // No world is needed here: one poll reads the source and raises the finger event.
        input.Poll();

        Assert.Equal([new Finger(Finger.MouseId, new Vector2(640, 360))], fingers);
    }

    [Fact]
    public void A_pointer_the_program_warped_reads_as_no_movement_in_that_frame_only()
    {
        var source = new WarpingSource();
        var input = new World(new CapturingLogSink()).AddSystem(new InputSystem(source));
        // The second frame jumps by (190, 130) but is marked as warped, so it reads as zero. It
        // still becomes the new starting point: the third gives (203 - 200, 149 - 150) = (3, -1).
        var frames = new[] { (new Vector2(10, 20), false), (new Vector2(200, 150), true), (new Vector2(203, 149), false) };
        var moves = new List<Vector2>();
        foreach (var (position, warped) in frames)
        {
            (source.Position, source.Warped) = (position, warped);
            input.Poll();
            moves.Add(input.MouseDelta);
        }

        Assert.Equal([Vector2.Zero, Vector2.Zero, new Vector2(3, -1)], moves);
    }

    private sealed class WarpingSource : IInputSource
    {
        public Vector2 Position { get; set; }

        public bool Warped { get; set; }

        public void Poll(InputFrame frame)
        {
            frame.HasMouse = true;
            frame.PointerPosition = Position;
            frame.PointerWarped = Warped;
        }
    }

    [Fact]
    public void Without_a_mouse_the_mouse_queries_answer_false_or_zero()
    {
        _source.HasMouse = false;
        // The source is still given a press, a position and a scroll, so the zeros below come from
        // the missing mouse and not from a lack of input.
        _source.PressAt(new Vector2(50, 50));
        _source.Scroll(2);
        _world.Step(0.1f);

        Assert.False(_input.HasMouse);
        Assert.False(_input.WasMouseButtonPressed(MouseButton.Left));
        Assert.Equal((Vector2.Zero, Vector2.Zero, 0f), (_input.MousePosition, _input.MouseDelta, _input.MouseWheel));
    }

    [Fact]
    public void Typed_characters_and_wheel_last_one_frame()
    {
        _source.Type("hé!");
        _source.Scroll(-1.5f);
        _world.Step(0.1f);
        Assert.Equal("hé!", new string([.. _input.TypedCharacters]));
        Assert.Equal(-1.5f, _input.MouseWheel);

        // Nothing new was typed or scrolled, so this poll has to clear both instead of repeating
        // them.
        _world.Step(0.1f);
        Assert.Empty(_input.TypedCharacters);
        Assert.Equal(0f, _input.MouseWheel);
    }

    [Fact]
    public void An_action_enabled_on_one_engine_cannot_be_enabled_on_another()
    {
        var action = new InputAction("Jump", InputActionKind.Button);
        action.Enable(_input);
        // Enabling again on the same system is allowed; only a different system is refused.
        action.Enable(_input);

        var other = InputSystem.Of(new World(new CapturingLogSink()));
        Assert.Throws<InvalidOperationException>(() => action.Enable(other));
    }
}

/// <summary>A mouse whose cursor is locked: the pointer has wandered, the finger stays at <paramref name="centre"/>.</summary>
internal sealed class LockedCursorSource(Vector2 centre) : IInputSource
{
    /// <summary>
    /// Set by the first poll, so the press is reported just once.
    /// </summary>
    private bool _pressed;

    public void Poll(InputFrame frame)
    {
        frame.HasMouse = true;
        // Far from the centre on purpose: if the finger were taken from the pointer, the test
        // would see these numbers.
        frame.PointerPosition = new Vector2(5000, -300);
        frame.MouseFingerPosition = centre;
        if (!_pressed)
        {
            _pressed = true;
            frame.SetMouseButtonDown(MouseButton.Left);
        }
    }
}
