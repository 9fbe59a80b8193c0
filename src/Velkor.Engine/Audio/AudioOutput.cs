namespace Velkor.Engine.Audio;

/// <summary>
/// The engine's sound output: the <see cref="Mixer"/> every enabled <see cref="AudioSource"/> plays through. A backend
/// with a device pulls <see cref="AudioMixer.Render"/> from its audio thread and sets <see cref="DeviceAttached"/>;
/// without one (headless, tests) playbacks advance by the frame time at the end of every frame, so they end on time.
/// </summary>
public sealed class AudioOutput(int outputRate = 48000, int outputChannels = 2) : IEngineSystem
{
    private Engine? _engine;

    public AudioMixer Mixer { get; } = new(outputRate, outputChannels);

    /// <summary>Set by a backend whose device renders the mixer; then frames no longer advance the playbacks.</summary>
    public bool DeviceAttached { get; set; }

    /// <summary>The engine's output, registered (without a device) on first use.</summary>
    public static AudioOutput Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var output = engine.GetSystem<AudioOutput>() ?? engine.AddSystem(new AudioOutput());
        output._engine ??= engine;
        return output;
    }

    void IEngineSystem.Draw()
    {
        if (!DeviceAttached && _engine is not null)
        {
            Mixer.AdvanceWithoutOutput(_engine.Time.UnscaledDeltaTime);
        }
    }
}
