namespace Velkor.Engine.Audio;

/// <summary>
/// Plays a clip on the engine's <see cref="AudioSystem"/>. The source is heard while its object is active; disabling
/// it stops the sound.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly AudioPlayback _playback = new();
    private AudioMixer? _mixer;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _playback.Clip;
        set => _playback.Clip = value;
    }

    public bool IsPlaying => _playback.IsPlaying;

    public bool Loop
    {
        get => _playback.Loop;
        set => _playback.Loop = value;
    }

    /// <summary>Gain in [0, 1].</summary>
    public float Volume
    {
        get => _playback.Volume;
        set => _playback.Volume = value;
    }

    /// <summary>The play position in seconds of the clip.</summary>
    public double PlaybackTime
    {
        get => _playback.Time;
        set => _playback.Time = value;
    }

    /// <summary>
    /// The position in seconds of the clip that is heard now: the play position less the output's latency, so
    /// negative while the clip's start is still on its way through the device's buffers.
    /// </summary>
    public double HeardTime => _playback.Time - (_mixer?.OutputLatency ?? 0);

    /// <summary>Plays the clip from its start; without a clip, or while the object is inactive, nothing is heard.</summary>
    public void Play()
    {
        if (_mixer is not null)
        {
            _playback.Play();
        }
    }

    public void Stop() => _playback.Stop();

    /// <inheritdoc cref="AudioPlayback.GetSpectrumData"/>
    public void GetSpectrumData(Span<float> bins, int channel) => _playback.GetSpectrumData(bins, channel);

    protected internal override void OnEnable()
    {
        _mixer = World.GetSystem<AudioSystem>()?.Mixer;
        if (_mixer is null)
        {
            World.Log.Warning($"AudioSource on \"{Name}\" has no AudioSystem to play through; register one with World.AddSystem.");
            return;
        }

        _mixer.Add(_playback);
    }

    protected internal override void OnDisable()
    {
        _playback.Stop();
        _mixer?.Remove(_playback);
        _mixer = null;
    }
}
