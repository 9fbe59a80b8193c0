using System.Numerics;

namespace Velkor.Engine.Input;

/// <summary>One control an <see cref="InputAction"/> listens to: a key, a mouse button, or four keys as a 2D direction.</summary>
public abstract class InputBinding
{
    private protected InputBinding()
    {
    }

    /// <summary>W, S, A, D as up, down, left, right.</summary>
    public static InputBinding Wasd { get; } = Composite(Input.Key.W, Input.Key.S, Input.Key.A, Input.Key.D);

    /// <summary>The arrow keys as a 2D direction.</summary>
    public static InputBinding Arrows { get; } =
        Composite(Input.Key.UpArrow, Input.Key.DownArrow, Input.Key.LeftArrow, Input.Key.RightArrow);

    public static InputBinding Key(Key key) => new KeyBinding(key);

    public static InputBinding Mouse(MouseButton button) => new MouseButtonBinding(button);

    /// <summary>Four keys as a 2D direction; diagonals are normalized to length 1.</summary>
    public static InputBinding Composite(Key up, Key down, Key left, Key right) => new DirectionBinding(up, down, left, right);

    /// <summary>The control's value now: (1, 0) or zero for a key or button, a direction for a composite.</summary>
    internal abstract Vector2 Read(InputFrame frame);

    private sealed class KeyBinding(Key key) : InputBinding
    {
        internal override Vector2 Read(InputFrame frame) => frame.IsKeyDown(key) ? Vector2.UnitX : Vector2.Zero;

        public override string ToString() => key.ToString();
    }

    private sealed class MouseButtonBinding(MouseButton button) : InputBinding
    {
        internal override Vector2 Read(InputFrame frame) => frame.IsButtonDown(button) ? Vector2.UnitX : Vector2.Zero;

        public override string ToString() => $"Mouse {button}";
    }

    private sealed class DirectionBinding(Key up, Key down, Key left, Key right) : InputBinding
    {
        internal override Vector2 Read(InputFrame frame)
        {
            var value = new Vector2(Axis(frame, right, left), Axis(frame, up, down));
            return value.LengthSquared() > 1f ? Vector2.Normalize(value) : value;
        }

        public override string ToString() => $"{up}/{down}/{left}/{right}";

        private static float Axis(InputFrame frame, Key positive, Key negative) =>
            (frame.IsKeyDown(positive) ? 1f : 0f) - (frame.IsKeyDown(negative) ? 1f : 0f);
    }
}
