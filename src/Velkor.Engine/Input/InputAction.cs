using System.Numerics;

namespace Velkor.Engine.Input;

public enum InputActionKind
{
    /// <summary>Pressed or not; started and performed when it goes down, cancelled when it goes up.</summary>
    Button,

    /// <summary>A 2D value; started when it leaves zero, performed on every change, cancelled when back at zero.</summary>
    Vector2,
}

public enum InputActionPhase
{
    Started,
    Performed,
    Cancelled,
}

/// <summary>What a started, performed or cancelled notification carries.</summary>
public readonly record struct InputActionContext(InputAction Action, InputActionPhase Phase, Vector2 Value);

/// <summary>
/// A named action bound to keys, mouse buttons or composites. It reads its bindings at every input poll while enabled;
/// the notifications are raised during that poll, at the start of the frame. Among several bindings the one with the
/// largest value wins. A disabled action reads as released and zero.
/// </summary>
public sealed class InputAction(string name, InputActionKind kind)
{
    private readonly List<InputBinding> _bindings = [];
    private InputSystem? _system;
    private Vector2 _value;
    private long _pressedFrame = -1;
    private long _releasedFrame = -1;

    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public InputActionKind Kind { get; } = kind;

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    public bool Enabled => _system is not null;

    public event Action<InputActionContext>? Started;

    public event Action<InputActionContext>? Performed;

    public event Action<InputActionContext>? Cancelled;

    public InputAction AddBinding(InputBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        _bindings.Add(binding);
        return this;
    }

    /// <summary>Starts reading the bindings from the next poll of <paramref name="system"/>. Enabling again does nothing.</summary>
    /// <exception cref="InvalidOperationException">The action is enabled on another input system.</exception>
    public void Enable(InputSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_system == system)
        {
            return;
        }

        if (_system is not null)
        {
            throw new InvalidOperationException($"The input action \"{Name}\" is already enabled on another engine's input system.");
        }

        _system = system;
        system.Register(this);
    }

    /// <summary>Stops reading; a held action is cancelled.</summary>
    public void Disable()
    {
        if (_system is null)
        {
            return;
        }

        var system = _system;
        _system = null;
        system.Unregister(this);
        if (_value != Vector2.Zero)
        {
            _value = Vector2.Zero;
            Raise(Cancelled, InputActionPhase.Cancelled);
        }
    }

    /// <summary>Went down in the current frame.</summary>
    public bool WasPressedThisFrame() => _system is not null && _pressedFrame == _system.Frame;

    /// <summary>Is down now.</summary>
    public bool IsPressed() => _system is not null && _value != Vector2.Zero;

    /// <summary>Went up in the current frame.</summary>
    public bool WasReleasedThisFrame() => _system is not null && _releasedFrame == _system.Frame;

    /// <summary>The current value: the direction of a 2D action; (1, 0) or zero for a button.</summary>
    public Vector2 ReadValue() => _system is null ? Vector2.Zero : _value;

    public override string ToString() => Name;

    internal void Update(InputFrame frame, long frameNumber)
    {
        var value = Vector2.Zero;
        foreach (var binding in _bindings)
        {
            var read = binding.Read(frame);
            if (read.LengthSquared() > value.LengthSquared())
            {
                value = read;
            }
        }

        var previous = _value;
        _value = value;
        bool wasDown = previous != Vector2.Zero;
        bool isDown = value != Vector2.Zero;
        if (isDown && !wasDown)
        {
            _pressedFrame = frameNumber;
            Raise(Started, InputActionPhase.Started);
            Raise(Performed, InputActionPhase.Performed);
        }
        else if (!isDown && wasDown)
        {
            _releasedFrame = frameNumber;
            Raise(Cancelled, InputActionPhase.Cancelled);
        }
        else if (isDown && value != previous && Kind == InputActionKind.Vector2)
        {
            Raise(Performed, InputActionPhase.Performed);
        }
    }

    private void Raise(Action<InputActionContext>? handlers, InputActionPhase phase) =>
        handlers?.Invoke(new InputActionContext(this, phase, _value));
}
