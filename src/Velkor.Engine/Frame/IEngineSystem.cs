namespace Velkor.Engine;

/// <summary>
/// A subsystem registered with <see cref="World.AddSystem{T}"/> (physics, animation, drawing, input...). Each hook is
/// called at its point of the frame, for all systems in registration order; unneeded hooks can be left out.
/// Components reach their system through <see cref="World.GetSystem{T}"/>, typically in their enable and disable steps.
/// </summary>
public interface IEngineSystem
{
    /// <summary>First thing in a frame.</summary>
    void PollInput()
    {
    }

    /// <summary>After the components' fixed step, once per fixed step (physics and trigger entries).</summary>
    void AfterFixedStep()
    {
    }

    /// <summary>After the after-frame steps.</summary>
    void Animate()
    {
    }

    /// <summary>After animation, for gaze and head adjustments.</summary>
    void LookAtPass()
    {
    }

    void Draw()
    {
    }

    /// <summary>Once, from <see cref="World.Quit"/>, after the components' application-quit steps.</summary>
    void ApplicationQuit()
    {
    }
}
