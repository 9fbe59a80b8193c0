using System.Numerics;

namespace Velkor.Engine.Input;

/// <summary>
/// Devices driven by code, for tests and headless runs. Keys and buttons stay held from <c>Press</c> to <c>Release</c>;
/// typed text and wheel movement are reported at the next poll only. Like real devices, a press and release between
/// two polls is not seen.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<MouseButton> _buttons = [];
    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly List<char> _typed = [];
    private float _wheel;

    public bool HasMouse { get; set; } = true;

    public Vector2 PointerPosition { get; set; }

    public void Press(Key key) => _keys.Add(key);

    public void Release(Key key) => _keys.Remove(key);

    public void Press(MouseButton button) => _buttons.Add(button);

    public void Release(MouseButton button) => _buttons.Remove(button);

    /// <summary>Moves the pointer and presses the left button there.</summary>
    public void PressAt(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        Press(MouseButton.Left);
    }

    public void Scroll(float notches) => _wheel += notches;

    public void Type(string text) => _typed.AddRange(text);

    public void TouchDown(int fingerId, Vector2 screenPosition) => _touches[fingerId] = screenPosition;

    public void TouchUp(int fingerId) => _touches.Remove(fingerId);

    public void Poll(InputFrame frame)
    {
        foreach (var key in _keys)
        {
            frame.SetKeyDown(key);
        }

        frame.HasMouse = HasMouse;
        if (HasMouse)
        {
            foreach (var button in _buttons)
            {
                frame.SetMouseButtonDown(button);
            }

            frame.PointerPosition = PointerPosition;
            frame.Wheel = _wheel;
        }

        foreach (var character in _typed)
        {
            frame.AddTypedCharacter(character);
        }

        foreach (var (id, position) in _touches)
        {
            frame.AddTouch(id, position);
        }

        _typed.Clear();
        _wheel = 0f;
    }
}
