using System.Numerics;
using Raylib_cs;
using Velkor.Engine.Input;
using EngineMouseButton = Velkor.Engine.Input.MouseButton;
using RaylibMouseButton = Raylib_cs.MouseButton;

namespace Velkor.Engine.Desktop.Input;

/// <summary>
/// The window's keyboard and mouse as the engine's input source: held keys and buttons, the pointer (turned to the
/// engine's bottom-left origin), wheel notches and the characters typed since the last poll. The left button is also
/// the finger of touch input: at the pointer, or at the window centre while the cursor is locked. While the cursor is
/// free the pointer is where the X server has it, where there is one (see <see cref="XPointer"/>): the window library
/// misses the pointer's arrival at the window centre after a cursor lock change, which is where the crosshair is.
/// Stops reporting once the window is closed.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Native)[] s_keys = BuildKeyTable();
    private static readonly (EngineMouseButton Button, RaylibMouseButton Native)[] s_buttons =
    [
        (EngineMouseButton.Left, RaylibMouseButton.Left),
        (EngineMouseButton.Right, RaylibMouseButton.Right),
        (EngineMouseButton.Middle, RaylibMouseButton.Middle),
    ];

    private readonly Lazy<XPointer?> _serverPointer = new(XPointer.TryOpen);
    private bool _pointerWarped;
    private bool _pointerSeen;
    private bool _closed;

    /// <summary>The cursor is locked: a left press touches the window centre, where the hidden cursor stands.</summary>
    internal bool CursorLocked { get; set; }

    /// <summary>The pointer was warped (a cursor lock change): the next poll reports no pointer movement.</summary>
    internal void NotePointerWarp() => _pointerWarped = true;

    /// <summary>The window is closed: later polls report nothing.</summary>
    internal void Close()
    {
        _closed = true;
        if (_serverPointer.IsValueCreated)
        {
            _serverPointer.Value?.Dispose();
        }
    }

    public void Poll(InputFrame frame)
    {
        if (_closed)
        {
            return;
        }

        foreach (var (key, native) in s_keys)
        {
            if (Raylib.IsKeyDown(native))
            {
                frame.SetKeyDown(key);
            }
        }

        frame.HasMouse = true;
        foreach (var (button, native) in s_buttons)
        {
            if (Raylib.IsMouseButtonDown(native))
            {
                frame.SetMouseButtonDown(button);
            }
        }

        var pointer = ReadPointer();
        if (!_pointerSeen && pointer != Vector2.Zero)
        {
            // Until the window has seen the pointer the library reads (0, 0); the first real position is no movement.
            _pointerSeen = true;
            _pointerWarped = true;
        }

        frame.PointerPosition = new Vector2(pointer.X, Raylib.GetScreenHeight() - pointer.Y);
        frame.MouseFingerPosition = CursorLocked ? new Vector2(Raylib.GetScreenWidth() / 2f, Raylib.GetScreenHeight() / 2f) : null;
        frame.PointerWarped = _pointerWarped;
        _pointerWarped = false;
        frame.Wheel = Raylib.GetMouseWheelMove();
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (System.Text.Rune.IsValid(codepoint))
            {
                foreach (var character in char.ConvertFromUtf32(codepoint))
                {
                    frame.AddTypedCharacter(character);
                }
            }
        }
    }

    // Locked, the library's reading is a virtual pointer that moves with the mouse, which is what looking needs.
    private Vector2 ReadPointer() =>
        !CursorLocked && _serverPointer.Value?.Read(Raylib.GetWindowPosition()) is { } atServer
            ? atServer
            : Raylib.GetMousePosition();

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            table.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (var i = 0; i < 12; i++)
        {
            table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        table.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return [.. table];
    }
}
