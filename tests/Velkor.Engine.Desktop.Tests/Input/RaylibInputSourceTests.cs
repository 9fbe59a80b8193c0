/*
 * Checks that keyboard, mouse and cursor-lock input sent by xdotool comes out of the engine's
 * input system with the right values. Each test opens its own WindowScene, finds and focuses that
 * window, then sends events and runs frames through FramesUntil so that the input system can pick
 * them up. xdotool counts pixels down from the window's top and the engine counts up from its
 * bottom, so expected heights are subtracted from WindowScene.Height.
 */
using System.Diagnostics;
using System.Numerics;
using Velkor.Engine.Input;
using Velkor.Engine.UI;

namespace Velkor.Engine.Desktop.Tests.Input;

/// <summary>Real X events sent to the window; each is held across frames, as the window polls once per frame.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class RaylibInputSourceTests
{
    [InputInjectionFact]
    public void Keys_buttons_pointer_wheel_and_typing_reach_the_engine()
    {
        using var scene = new WindowScene();
        var input = InputSystem.Of(scene.World);
        // The search waits for the window to exist and may print several ids, one per line; the
        // first is taken. The focus set next matters because keydown and type name no window and
        // go to the focused one.
        var window = XDoTool.Run("search", "--sync", "--name", "Scene test").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool.Run("windowfocus", "--sync", window);

        // 50 across and 60 down in a window 300 high should read as (50, 240).
        XDoTool.Run("mousemove", "--sync", "--window", window, "50", "60");
        Assert.True(FramesUntil(scene, () => input.MousePosition == new Vector2(50, WindowScene.Height - 60)),
            $"The pointer reads {input.MousePosition}.");

        XDoTool.Run("keydown", "a");
        Assert.True(FramesUntil(scene, () => input.IsKeyHeld(Key.A)), "A held key was not seen.");
        XDoTool.Run("keyup", "a");
        Assert.True(FramesUntil(scene, () => !input.IsKeyHeld(Key.A)), "A released key still reads as held.");

        XDoTool.Run("mousedown", "3");
        Assert.True(FramesUntil(scene, () => input.IsMouseButtonHeld(MouseButton.Right)), "A held right button was not seen.");
        XDoTool.Run("mouseup", "3");

        // One click of button 4 is one wheel notch up; the reading is tested after each frame, so
        // a value that lasts a single frame still counts.
        XDoTool.Run("click", "4");
        Assert.True(FramesUntil(scene, () => input.MouseWheel > 0), "Scrolling up was not seen.");

        var typed = new List<char>();
        XDoTool.Run("type", "Hi!");
        FramesUntil(scene, () =>
        {
            // Characters may arrive spread over several frames, so the condition gathers them as
            // it goes. The wait's result is ignored: after a timeout the comparison below fails
            // and shows what did arrive.
            typed.AddRange(input.TypedCharacters);
            return typed.Count >= 3;
        });
        Assert.Equal("Hi!", new string([.. typed]));
    }

    [InputInjectionFact]
    public void The_first_pointer_reading_and_locking_the_cursor_read_as_no_movement()
    {
        using var scene = new WindowScene();
        var input = InputSystem.Of(scene.World);
        var window = XDoTool.Run("search", "--sync", "--name", "Scene test").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool.Run("windowfocus", "--sync", window);
        var moves = new List<Vector2>();

        // The pointer is in the window before its first frame: the window reads nothing until the first pointer event.
        XDoTool.Run("mousemove", "--sync", "--window", window, "30", "40");
        Assert.True(FramesUntil(scene, () =>
        {
            // Recorded before the position check, so the frame where the pointer first reads (30,
            // 260) is in the list too; a jump counted from elsewhere would show there.
            moves.Add(input.MouseDelta);
            return input.MousePosition == new Vector2(30, WindowScene.Height - 40);
        }), $"The pointer reads {input.MousePosition}.");

        // The lock warps the pointer to the window centre.
        UISystem.Of(scene.World).Cursor.LockState = CursorLockMode.Locked;
        for (int frame = 0; frame < 5; frame++)
        {
            scene.Host.RunFrame();
            moves.Add(input.MouseDelta);
        }

        Assert.All(moves, move => Assert.Equal(Vector2.Zero, move));
    }

    [InputInjectionFact]
    public void After_a_cursor_lock_the_free_pointer_reads_at_the_window_centre_when_it_comes_back_there()
    {
        using var scene = new WindowScene();
        var input = InputSystem.Of(scene.World);
        var cursor = UISystem.Of(scene.World).Cursor;
        var window = XDoTool.Run("search", "--sync", "--name", "Scene test").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool.Run("windowfocus", "--sync", window);
        // Away from the screen's corner, so that window and screen pixels differ.
        XDoTool.Run("windowmove", "--sync", window, "70", "50");

        // Locking and freeing the cursor warp the pointer to the window centre; the pointer then leaves and comes back.
        cursor.LockState = CursorLockMode.Locked;
        // A condition that never holds runs frames for the whole 0.3 seconds, giving the lock time
        // to take effect.
        FramesUntil(scene, () => false, TimeSpan.FromSeconds(0.3));
        cursor.LockState = CursorLockMode.None;
        FramesUntil(scene, () => false, TimeSpan.FromSeconds(0.3));
        // Leaving the centre first makes the return a real move; otherwise the last check could
        // pass on a reading left over from the warp.
        XDoTool.Run("mousemove", "--sync", "--window", window, "50", "60");
        Assert.True(FramesUntil(scene, () => input.MousePosition == new Vector2(50, WindowScene.Height - 60)), $"The pointer reads {input.MousePosition}.");
        XDoTool.Run("mousemove", "--sync", "--window", window, (WindowScene.Width / 2).ToString(), (WindowScene.Height / 2).ToString());

        var centre = new Vector2(WindowScene.Width / 2f, WindowScene.Height / 2f);
        Assert.True(FramesUntil(scene, () => input.MousePosition == centre), $"The pointer at the window centre reads {input.MousePosition}.");
    }

    [InputInjectionFact]
    public void The_left_button_touches_at_the_pointer_and_at_the_window_centre_while_the_cursor_is_locked()
    {
        using var scene = new WindowScene();
        var input = InputSystem.Of(scene.World);
        var fingers = new List<Finger>();
        input.FingerDown += fingers.Add;
        input.FingerEventsEnabled = true;
        var window = XDoTool.Run("search", "--sync", "--name", "Scene test").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool.Run("windowfocus", "--sync", window);

        XDoTool.Run("mousemove", "--sync", "--window", window, "50", "60");
        Assert.True(FramesUntil(scene, () => input.MousePosition == new Vector2(50, WindowScene.Height - 60)), "The pointer did not arrive.");
        XDoTool.Run("mousedown", "1");
        Assert.True(FramesUntil(scene, () => fingers.Count == 1), "A left press made no touch.");
        XDoTool.Run("mouseup", "1");
        Assert.Equal(new Vector2(50, WindowScene.Height - 60), fingers[0].ScreenPosition);

        UISystem.Of(scene.World).Cursor.LockState = CursorLockMode.Locked;
        // These frames also let the window see the button released, so the next press counts as a
        // new touch.
        FramesUntil(scene, () => false, TimeSpan.FromSeconds(0.3));
        // The -- ends xdotool's options, so -200 is read as a distance and not as a flag. The
        // touch must still land at the centre despite this move.
        XDoTool.Run("mousemove_relative", "--", "-200", "90");
        FramesUntil(scene, () => false, TimeSpan.FromSeconds(0.3));
        XDoTool.Run("mousedown", "1");
        Assert.True(FramesUntil(scene, () => fingers.Count == 2), "A left press with the cursor locked made no touch.");
        XDoTool.Run("mouseup", "1");
        Assert.Equal(new Vector2(WindowScene.Width / 2f, WindowScene.Height / 2f), fingers[1].ScreenPosition);
    }

    /// <summary>
    /// Tests the condition once after each frame, so conditions that collect readings miss none.
    /// Returns false when the time runs out, five seconds if no limit is given.
    /// </summary>
    private static bool FramesUntil(WindowScene scene, Func<bool> condition, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (limit ?? TimeSpan.FromSeconds(5)))
        {
            scene.Host.RunFrame();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

}
