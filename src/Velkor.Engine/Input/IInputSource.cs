namespace Velkor.Engine.Input;

/// <summary>The devices, as a backend sees them: polled once at the start of every engine frame.</summary>
public interface IInputSource
{
    /// <summary>Writes the current device state into <paramref name="frame"/>, which arrives cleared.</summary>
    void Poll(InputFrame frame);
}
