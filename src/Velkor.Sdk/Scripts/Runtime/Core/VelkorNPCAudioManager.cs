using System.Buffers;
using System.Collections;
using System.Globalization;
using Velkor.Engine;
using Velkor.Engine.Audio;
using Velkor.Engine.Routines;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts;

/// <summary>
/// Plays a character's reply clips strictly in queue order on its audio source and reports the talking state, each
/// clip's transcript as it starts and each clip's end. With lip sync, a clip waits until its face frames are ready. A
/// clip ends when its length has passed and the sound output has played it to its end, so that an output behind the
/// engine's clock cuts none of it.
/// </summary>
public sealed class VelkorNPCAudioManager : Behaviour
{
    /// <summary>The lowest sample rate of reply audio that is played.</summary>
    public const int MinimumSampleRateHertz = 8_000;

    /// <summary>The highest sample rate of reply audio that is played.</summary>
    public const int MaximumSampleRateHertz = 192_000;

    /// <summary>
    /// How long past its length a clip may stay on the source while the sound output has not yet played it to its
    /// end: an output's first pulls can come up to three seconds after it opens. Bounded, so that an output that never
    /// pulls does not hold playback for ever.
    /// </summary>
    internal const float LateOutputSeconds = 3f;

    private const float EmptyQueueWaitSeconds = 1.0f;
    private const float LipSyncWaitSeconds = 0.01f;

    // The fixed waits are made once: the loop yields them again and again.
    private static readonly WaitSeconds s_emptyQueueWait = new(EmptyQueueWaitSeconds);
    private static readonly WaitSeconds s_lipSyncWait = new(LipSyncWaitSeconds);

    // One wait for every clip, set to the clip's length before it is yielded.
    private readonly WaitSeconds _clipWait = new(0f);
    private readonly Queue<ResponseAudio> _responseAudios = new();
    private AudioSource? _audioSource;
    private VelkorNPC? _velkorNPC;
    private bool _lastTalkingState;
    private bool _stopAudioPlayingLoop;
    private volatile bool _waitForCharacterLipSync;

    public event Action<string>? OnAudioTranscriptAvailable;

    public event Action<bool>? OnCharacterTalkingChanged;

    public event Action? PurgeExcessLipSyncFrames;

    public void AddResponseAudio(ResponseAudio responseAudio) => _responseAudios.Enqueue(responseAudio);

    public int GetAudioResponseCount() => _responseAudios.Count;

    public void ClearResponseAudioQueue() => _responseAudios.Clear();

    /// <summary>Stops the sound at once; the playback routine still waits out the current clip's length.</summary>
    public void StopAllAudioPlayback()
    {
        if (_audioSource.IsAlive() && _audioSource.IsPlaying)
        {
            _audioSource.Stop();
        }
    }

    /// <summary>Any thread.</summary>
    public bool SetWaitForCharacterLipSync(bool value) => _waitForCharacterLipSync = value;

    public void StopAudioLoop() => _stopAudioPlayingLoop = true;

    /// <summary>The playback loop; runs until <see cref="StopAudioLoop"/>.</summary>
    public IEnumerator PlayAudioInOrder()
    {
        while (!_stopAudioPlayingLoop)
        {
            if (_responseAudios.Count == 0)
            {
                yield return s_emptyQueueWait;
                SetCharacterTalking(false);
                continue;
            }

            var entry = _responseAudios.Dequeue();
            if (entry.IsFinal)
            {
                Logger.DebugLog("Final Playing: " + (entry.AudioTranscript ?? ""), Logger.LogCategory.LipSync);
                SetCharacterTalking(false);
                continue;
            }

            if (entry.AudioClip is not { } clip || !TryLoad(clip))
            {
                continue;
            }

            while (_waitForCharacterLipSync)
            {
                yield return s_lipSyncWait;
            }

            if (!TryStart(entry))
            {
                continue;
            }

            _clipWait.Seconds = clip.Length;
            yield return _clipWait;

            // The output plays on its own clock, which can be behind the engine's: a late start, or a period not yet pulled.
            float givenUpAt = World.Time.UnscaledTimeSinceStart + LateOutputSeconds;
            while (IsStillPlaying(clip) && World.Time.UnscaledTimeSinceStart < givenUpAt)
            {
                yield return null;
            }

            Finish();
        }
    }

    /// <summary>One WAV chunk as a one-channel clip, or none when it holds no samples or the rate is unusable.</summary>
    public static AudioClip? ProcessByteAudioDataToAudioClip(byte[] byteAudio, string stringSampleRate) =>
        ProcessByteAudioDataToAudioClip(byteAudio.AsSpan(), stringSampleRate);

    /// <inheritdoc cref="ProcessByteAudioDataToAudioClip(byte[], string)"/>
    public static AudioClip? ProcessByteAudioDataToAudioClip(ReadOnlySpan<byte> byteAudio, string stringSampleRate)
    {
        try
        {
            if (byteAudio.Length <= WavHeaderParser.HeaderSize)
            {
                throw new ArgumentException("Not enough data in byte audio to trim the header.", nameof(byteAudio));
            }

            var pcm = byteAudio[WavHeaderParser.HeaderSize..];
            int count = pcm.Length / 2;
            if (count == 0)
            {
                throw new InvalidOperationException("No samples created after conversion from byte array.");
            }

            int sampleRate = int.Parse(stringSampleRate, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (sampleRate is < MinimumSampleRateHertz or > MaximumSampleRateHertz)
            {
                // A rate no audio output plays would make a clip of absurd length that holds the character talking.
                Logger.Warn($"An audio reply at {sampleRate} Hz was not played: audio outputs play {MinimumSampleRateHertz} to {MaximumSampleRateHertz} Hz.",
                    Logger.LogCategory.Character);
                return null;
            }

            var clip = new AudioClip("Audio Response", count, 1, sampleRate);

            // The clip keeps its own copy, so the converted samples only pass through a rented buffer.
            var samples = ArrayPool<float>.Shared.Rent(count);
            try
            {
                Convert16BitInto(pcm, samples);
                clip.SetData(samples.AsSpan(0, count), 0);
            }
            finally
            {
                ArrayPool<float>.Shared.Return(samples);
            }

            return clip;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>One float per whole little-endian 16-bit pair, divided by 32768; an odd trailing byte is ignored.</summary>
    internal static float[] Convert16BitByteArrayToFloatAudioClipData(ReadOnlySpan<byte> source)
    {
        var samples = new float[source.Length / 2];
        Convert16BitInto(source, samples);
        return samples;
    }

    private static void Convert16BitInto(ReadOnlySpan<byte> source, Span<float> samples)
    {
        int count = source.Length / 2;
        for (int i = 0; i < count; i++)
        {
            samples[i] = (short)(source[2 * i] | (source[2 * i + 1] << 8)) / 32768f;
        }
    }

    protected override void OnCreate()
    {
        _audioSource = GetComponent<AudioSource>();
        _velkorNPC = GetComponent<VelkorNPC>();
        _lastTalkingState = false;
    }

    private bool TryLoad(AudioClip clip)
    {
        if (!_audioSource.IsAlive())
        {
            return false;
        }

        _audioSource.Clip = clip;
        return true;
    }

    private bool IsStillPlaying(AudioClip clip) => _audioSource.IsAlive() && _audioSource.IsPlaying && _audioSource.Clip == clip;

    private bool TryStart(ResponseAudio entry)
    {
        try
        {
            _audioSource!.Play();
            SetCharacterTalking(true);
            OnAudioTranscriptAvailable?.Invoke((entry.AudioTranscript ?? "").Trim());
            return true;
        }
        catch (Exception e)
        {
            // One broken entry must not end playback for the rest of the character's life.
            Logger.Exception(e, Logger.LogCategory.Character);
            return false;
        }
    }

    private void Finish()
    {
        try
        {
            if (_audioSource.IsAlive())
            {
                _audioSource.Stop();
                _audioSource.Clip = null;
            }

            PurgeExcessLipSyncFrames?.Invoke();
            if (_responseAudios.Count == 0 && _velkorNPC.IsAlive() && _velkorNPC.velkorLipSync.IsAlive())
            {
                _waitForCharacterLipSync = true;
            }
        }
        catch (Exception e)
        {
            Logger.Exception(e, Logger.LogCategory.Character);
        }
    }

    private void SetCharacterTalking(bool isTalking)
    {
        if (isTalking != _lastTalkingState)
        {
            _lastTalkingState = isTalking;
            OnCharacterTalkingChanged?.Invoke(isTalking);
        }
    }

    /// <summary>One entry of the playback queue: a clip with its transcript, or an end-of-reply marker.</summary>
    public sealed class ResponseAudio
    {
        public AudioClip? AudioClip { get; init; }

        public string? AudioTranscript { get; init; }

        public bool IsFinal { get; init; }
    }
}
