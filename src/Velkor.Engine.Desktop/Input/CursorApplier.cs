using Raylib_cs;
using Velkor.Engine.UI;

namespace Velkor.Engine.Desktop.Input;

/// <summary>
/// Applies the UI's cursor wishes to the window when they change. Locked hides the pointer and holds it (movement
/// still arrives); confining to the window is not offered by the window library, so it behaves like free movement.
/// Locking and unlocking move the pointer to the window centre; the input source is told, so that the jump does not
/// read as the user's movement.
/// </summary>
internal sealed class CursorApplier(RaylibInputSource input)
{
    private (CursorLockMode Lock, bool Visible)? _applied;

    public void Apply(Cursor cursor)
    {
        var wanted = (cursor.LockState, cursor.Visible);
        if (wanted == _applied)
        {
            return;
        }

        if (wanted.LockState == CursorLockMode.Locked)
        {
            Raylib.DisableCursor();
            input.NotePointerWarp();
        }
        else
        {
            if (_applied is { Lock: CursorLockMode.Locked })
            {
                Raylib.EnableCursor();
                input.NotePointerWarp();
            }

            if (wanted.Visible)
            {
                Raylib.ShowCursor();
            }
            else
            {
                Raylib.HideCursor();
            }
        }

        input.CursorLocked = wanted.LockState == CursorLockMode.Locked;
        _applied = wanted;
    }
}
