using System.Numerics;

namespace Velkor.Engine.Input;

/// <summary>
/// What the devices report at one poll: held keys and buttons, the pointer, the wheel, typed characters and touches.
/// An <see cref="IInputSource"/> fills a cleared frame once per engine frame. Screen positions are in pixels with the
/// origin at the bottom-left corner and y pointing up.
/// </summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int ButtonCount = Enum.GetValues<MouseButton>().Length;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly List<char> _typed = [];
    private readonly List<Finger> _touches = [];

    /// <summary>Whether a mouse is connected; without one the mouse reads as absent (no buttons, no movement).</summary>
    public bool HasMouse { get; set; }

    public Vector2 PointerPosition { get; set; }

    /// <summary>
    /// The program moved the pointer since the last poll (locking the cursor warps it), so this poll reports no pointer
    /// movement: the jump is not the user's.
    /// </summary>
    public bool PointerWarped { get; set; }

    /// <summary>
    /// Where the mouse acts as a finger when that is not the pointer: a locked cursor stands still at the window
    /// centre while the pointer keeps reporting movement. None: at the pointer.
    /// </summary>
    public Vector2? MouseFingerPosition { get; set; }

    /// <summary>Wheel movement since the last poll, in notches; positive scrolls up.</summary>
    public float Wheel { get; set; }

    internal IReadOnlyList<char> Typed => _typed;

    internal IReadOnlyList<Finger> Touches => _touches;

    public void SetKeyDown(Key key)
    {
        if (key != Key.None)
        {
            _keys[(int)key] = true;
        }
    }

    public void SetMouseButtonDown(MouseButton button) => _buttons[(int)button] = true;

    /// <summary>A character typed since the last poll, in typing order.</summary>
    public void AddTypedCharacter(char character) => _typed.Add(character);

    /// <summary>A finger touching the screen now.</summary>
    public void AddTouch(int fingerId, Vector2 screenPosition) => _touches.Add(new Finger(fingerId, screenPosition));

    internal bool IsKeyDown(Key key) => _keys[(int)key];

    internal bool IsButtonDown(MouseButton button) => HasMouse && _buttons[(int)button];

    internal bool HasTouch(int fingerId)
    {
        foreach (var touch in _touches)
        {
            if (touch.Id == fingerId)
            {
                return true;
            }
        }

        return false;
    }

    internal void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        _typed.Clear();
        _touches.Clear();
        HasMouse = false;
        PointerPosition = default;
        PointerWarped = false;
        MouseFingerPosition = null;
        Wheel = 0f;
    }
}

/// <summary>A finger on the screen. On the desktop the mouse's left button acts as the finger <see cref="MouseId"/>.</summary>
public readonly record struct Finger(int Id, Vector2 ScreenPosition)
{
    public const int MouseId = -1;
}
