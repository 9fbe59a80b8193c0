using Raylib_cs;
using Velkor.Engine.UI;

namespace Velkor.Engine.Desktop.Input;

/// <summary>
/// Applies the UI's cursor wishes to the window when they change. Locked hides the pointer and holds it (movement
/// still arrives); confining to the window is not offered by the window library, so it behaves like free movement.
/// </summary>
internal sealed class CursorApplier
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
        }
        else
        {
            if (_applied is { Lock: CursorLockMode.Locked })
            {
                Raylib.EnableCursor();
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

        _applied = wanted;
    }
}
