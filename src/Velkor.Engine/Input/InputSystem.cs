using System.Numerics;

namespace Velkor.Engine.Input;

/// <summary>
/// The engine's input: polls its <see cref="IInputSource"/> first thing every frame, keeps this and the previous
/// frame's device state for pressed/released queries, updates the enabled <see cref="InputAction"/>s and reports
/// finger-down events. Without a source (headless) nothing is ever pressed and there is no mouse.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    private readonly List<InputAction> _actions = [];
    private InputAction[]? _actionSnapshot;
    private readonly List<char> _typed = [];
    private InputFrame _current = new();
    private InputFrame _previous = new();
    private Vector2 _mouseDelta;

    public InputSystem(IInputSource? source = null)
    {
        Source = source;
    }

    public IInputSource? Source { get; set; }

    /// <summary>Input polls so far; "this frame" means the latest poll.</summary>
    public long Frame { get; private set; }

    public bool HasMouse => _current.HasMouse;

    /// <summary>The pointer in screen pixels (origin bottom-left, y up); zero without a mouse.</summary>
    public Vector2 MousePosition => _current.HasMouse ? _current.PointerPosition : Vector2.Zero;

    /// <summary>
    /// Pointer movement since the previous frame; zero without a mouse, in the frame a mouse appears and in a frame whose
    /// pointer the program warped.
    /// </summary>
    public Vector2 MouseDelta => _mouseDelta;

    /// <summary>Wheel notches this frame; positive scrolls up.</summary>
    public float MouseWheel => _current.HasMouse ? _current.Wheel : 0f;

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    /// <summary>
    /// Raised during the poll for every finger that touched down this frame, and for the left mouse button going down
    /// (as <see cref="Finger.MouseId"/>, at <see cref="InputFrame.MouseFingerPosition"/> when the source gives one), while
    /// <see cref="FingerEventsEnabled"/>.
    /// </summary>
    public event Action<Finger>? FingerDown;

    public bool FingerEventsEnabled { get; set; }

    /// <summary>The engine's input system, registered on first use when the backend has not registered one.</summary>
    public static InputSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<InputSystem>() ?? world.AddSystem(new InputSystem());
    }

    public bool IsKeyHeld(Key key) => key != Key.None && _current.IsKeyDown(key);

    public bool WasKeyPressed(Key key) => key != Key.None && _current.IsKeyDown(key) && !_previous.IsKeyDown(key);

    public bool WasKeyReleased(Key key) => key != Key.None && !_current.IsKeyDown(key) && _previous.IsKeyDown(key);

    public bool IsMouseButtonHeld(MouseButton button) => _current.IsButtonDown(button);

    public bool WasMouseButtonPressed(MouseButton button) => _current.IsButtonDown(button) && !_previous.IsButtonDown(button);

    public bool WasMouseButtonReleased(MouseButton button) => !_current.IsButtonDown(button) && _previous.IsButtonDown(button);

    void IEngineSystem.PollInput() => Poll();

    /// <summary>Takes one reading of the devices; the engine calls this at the start of every frame.</summary>
    internal void Poll()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        Source?.Poll(_current);
        Frame++;

        _mouseDelta = _current.HasMouse && _previous.HasMouse && !_current.PointerWarped ? _current.PointerPosition - _previous.PointerPosition : Vector2.Zero;
        _typed.Clear();
        _typed.AddRange(_current.Typed);

        // A snapshot: a notification may enable or disable actions.
        _actionSnapshot ??= [.. _actions];
        foreach (var action in _actionSnapshot)
        {
            action.Update(_current, Frame);
        }

        if (FingerEventsEnabled && FingerDown is { } fingerDown)
        {
            RaiseFingerDowns(fingerDown);
        }
    }

    internal void Register(InputAction action)
    {
        _actions.Add(action);
        _actionSnapshot = null;
    }

    internal void Unregister(InputAction action)
    {
        _actions.Remove(action);
        _actionSnapshot = null;
    }

    private void RaiseFingerDowns(Action<Finger> fingerDown)
    {
        foreach (var touch in _current.Touches)
        {
            if (!_previous.HasTouch(touch.Id))
            {
                fingerDown(touch);
            }
        }

        if (WasMouseButtonPressed(MouseButton.Left))
        {
            fingerDown(new Finger(Finger.MouseId, _current.MouseFingerPosition ?? _current.PointerPosition));
        }
    }
}
