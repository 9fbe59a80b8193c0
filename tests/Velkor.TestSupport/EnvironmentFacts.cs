using Xunit;

namespace Velkor.TestSupport;

/// <summary>A test that opens the real window.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = TestEnvironment.DisplaySkipReason();
}

/// <summary>A table of cases that open the real window.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = TestEnvironment.DisplaySkipReason();
}

/// <summary>A test that opens the real window and sends it keyboard and mouse events through xdotool.</summary>
public sealed class InputInjectionFactAttribute : FactAttribute
{
    public InputInjectionFactAttribute() => Skip = TestEnvironment.InputInjectionSkipReason();
}

/// <summary>A test that records from the PulseAudio virtual microphone.</summary>
public sealed class VirtualMicrophoneFactAttribute : FactAttribute
{
    public VirtualMicrophoneFactAttribute() => Skip = TestEnvironment.VirtualMicrophoneSkipReason();
}
