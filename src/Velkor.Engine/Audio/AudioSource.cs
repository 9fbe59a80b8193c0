namespace Velkor.Engine.Audio;

/// <summary>
/// Plays a clip through the engine's <see cref="AudioOutput"/> while enabled; disabling stops it. A thin scene
/// component over <see cref="AudioPlayback"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // Read-only: a copy of a template gets a playback of its own; the settings below are copied and applied to it.
    private readonly AudioPlayback _playback = new();
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;

    /// <summary>The clip to play; changing it stops and rewinds.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set => _playback.Clip = _clip = value;
    }

    public bool Loop
    {
        get => _loop;
        set => _playback.Loop = _loop = value;
    }

    /// <inheritdoc cref="AudioPlayback.Volume"/>
    public float Volume
    {
        get => _playback.Volume;
        set
        {
            _playback.Volume = value;
            _volume = _playback.Volume;
        }
    }

    public bool IsPlaying => _playback.IsPlaying;

    /// <inheritdoc cref="AudioPlayback.Time"/>
    public double PlaybackTime
    {
        get => _playback.Time;
        set => _playback.Time = value;
    }

    /// <summary>Plays the clip from its start; nothing happens without a clip or while disabled.</summary>
    public void Play()
    {
        if (IsActiveAndEnabled)
        {
            _playback.Play();
        }
    }

    public void Stop() => _playback.Stop();

    /// <inheritdoc cref="AudioPlayback.GetSpectrumData"/>
    public void GetSpectrumData(Span<float> bins, int channel) => _playback.GetSpectrumData(bins, channel);

    protected internal override void OnEnable()
    {
        if (_playback.Clip != _clip)
        {
            _playback.Clip = _clip;
        }

        _playback.Loop = _loop;
        _playback.Volume = _volume;
        AudioOutput.Of(Engine).Mixer.Add(_playback);
    }

    protected internal override void OnDisable()
    {
        _playback.Stop();
        AudioOutput.Of(Engine).Mixer.Remove(_playback);
    }
}
