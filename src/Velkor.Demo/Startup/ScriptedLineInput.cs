using Velkor.Engine.Input;

namespace Velkor.Demo.Startup;

/// <summary>
/// The devices, plus one scripted line: once <see cref="Type"/> is called, the next poll types the line and the two
/// after it hold Enter (a press must last past one poll to be seen), then the devices alone are read again.
/// </summary>
internal sealed class ScriptedLineInput(IInputSource? devices) : IInputSource
{
    private const int EnterPolls = 2;

    private string? _pending;
    private int _enterPollsLeft;

    public bool IsDone { get; private set; }

    public void Type(string line)
    {
        _pending = line;
        IsDone = false;
    }

    public void Poll(InputFrame frame)
    {
        devices?.Poll(frame);
        if (_pending is not null)
        {
            foreach (char character in _pending)
            {
                frame.AddTypedCharacter(character);
            }

            _pending = null;
            _enterPollsLeft = EnterPolls;
        }
        else if (_enterPollsLeft > 0)
        {
            frame.SetKeyDown(Key.Enter);
            _enterPollsLeft--;
            IsDone = _enterPollsLeft == 0;
        }
    }
}
