namespace Velkor.Engine.Audio;

/// <summary>
/// The engine's audio: the output mixer that audio sources play through and the microphone service. At the start of
/// every frame it moves captured audio into the microphone clips and, while no output device pulls the mixer, moves
/// the playbacks on by the frame's unscaled time, so sounds still end on time in a run without a sound card.
/// </summary>
public sealed class AudioSystem(World world, AudioMixer mixer, Microphone microphone) : IEngineSystem
{
    public AudioMixer Mixer { get; } = mixer;

    public Microphone Microphone { get; } = microphone;

    /// <summary>Set by an output backend while it pulls <see cref="Mixer"/> from its audio thread.</summary>
    public bool OutputAttached { get; set; }

    void IEngineSystem.PollInput()
    {
        Microphone.Update();
        if (!OutputAttached)
        {
            Mixer.AdvanceWithoutOutput(world.Time.UnscaledDeltaTime);
        }
    }
}
