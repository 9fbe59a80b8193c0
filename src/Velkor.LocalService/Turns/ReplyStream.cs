using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Grpc.Core;
using Service;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Face;
using Velkor.LocalService.Faults;
using AudioResponse = Service.GetResponseResponse.Types.AudioResponse;

namespace Velkor.LocalService.Turns;

/// <summary>
/// The replies to one turn, in the order the client's receive loop needs them: the user's transcript (partial, then
/// final), the interaction id, a narrative section, an action, then the speech of each sentence in audio chunks of at
/// most a second, each with its face frames.
///
/// Face frames come at the rate the client shows them (one viseme frame per 0.01 s of audio, 30 face-shape frames a
/// second) and are laid out so that the client's frame batches release every chunk with all its frames:
/// - viseme frames: a boundary marker (sil = -2) before the first chunk, which only arms the client, then per chunk the
///   audio, its frames and a marker that releases it; the last marker carries end_of_response;
/// - 52-shape frames: per chunk the audio, exactly the frames the client expects, then a neutral frame that the client
///   drops while it releases the full batch; the last neutral frame carries end_of_response.
/// Without face frames the last audio chunk carries end_of_response.
/// </summary>
internal sealed class ReplyStream
{
    private readonly Turn _turn;
    private readonly ReplyScript _script;
    private readonly string _sessionId;
    private readonly string _interactionId;
    private readonly IVoiceSynthesizer _voice;
    private readonly CallFaults _faults;
    private readonly TimeSpan _maxChunkLength;

    public ReplyStream(Turn turn, ReplyScript script, string sessionId, string interactionId, IVoiceSynthesizer voice,
        CallFaults faults, TimeSpan maxChunkLength)
    {
        _maxChunkLength = maxChunkLength;
        _turn = turn;
        _script = script;
        _sessionId = sessionId;
        _interactionId = interactionId;
        _voice = voice;
        _faults = faults;
    }

    private enum FaceMode
    {
        None,
        Visemes,
        Blendshapes,
    }

    public int AudioChunks { get; private set; }

    public async IAsyncEnumerable<GetResponseResponse> ProduceAsync([EnumeratorCancellation] CancellationToken cancellationToken)
    {
        if (_script.Transcript is { } transcript)
        {
            var words = transcript.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var partial = string.Join(' ', words.Take((words.Length + 1) / 2));
            yield return Reply(r => r.UserQuery = new() { TextData = partial });
            yield return Reply(r => r.UserQuery = new() { TextData = transcript, IsFinal = true, EndOfResponse = true });
        }

        yield return Reply(r => r.InteractionId = _interactionId);
        if (_script.NarrativeSectionId is { } sectionId)
        {
            yield return Reply(r => r.BtResponse = new() { NarrativeSectionId = sectionId });
        }

        if (_script.Action is { } action)
        {
            yield return Reply(r => r.ActionResponse = new() { Action = action });
        }

        var audioConfig = _turn.Config.AudioConfig ?? new AudioConfig();
        var mode = audioConfig.DisableAudio || !audioConfig.EnableFacialData ? FaceMode.None
            : audioConfig.FaceModel == FaceModel.OvrModelName ? FaceMode.Visemes
            : FaceMode.Blendshapes;
        if (mode == FaceMode.Visemes)
        {
            yield return Audio(new AudioResponse { VisemesData = FaceFrames.BoundaryMarker() });
        }

        if (audioConfig.DisableAudio)
        {
            for (var i = 0; i < _script.Sentences.Count; i++)
            {
                yield return Audio(new AudioResponse { TextData = _script.Sentences[i], EndOfResponse = i == _script.Sentences.Count - 1 });
            }

            yield break;
        }

        var chunkIndex = 0;
        await foreach (var (sentence, speech, last) in SpeakInChunksAsync(cancellationToken))
        {
            var i = chunkIndex++;
            var wav = i == 0 ? Spoil(speech) : WavFile.Encode(speech);
            var sampleCount = (wav.Length - WavFile.HeaderSize) / 2;
            AudioChunks++;
            yield return Audio(new AudioResponse
            {
                AudioData = ByteString.CopyFrom(wav),
                AudioConfig = new AudioConfig
                {
                    SampleRateHertz = i == 0 && _faults.FirstChunk == ChunkFault.OneHertzSampleRate ? 1 : speech.SampleRate,
                },
                TextData = sentence,
                EndOfResponse = last && mode == FaceMode.None,
            });

            if (mode == FaceMode.Visemes)
            {
                var frameCount = FaceFrames.CountFor(sampleCount, speech.SampleRate, FaceFrames.VisemeFramesPerSecond);
                foreach (var frame in FaceFrames.Visemes(sentence, speech, frameCount))
                {
                    yield return Audio(new AudioResponse { VisemesData = frame });
                }

                yield return Audio(new AudioResponse { VisemesData = FaceFrames.BoundaryMarker(), EndOfResponse = last });
            }
            else if (mode == FaceMode.Blendshapes)
            {
                var frameCount = FaceFrames.CountFor(sampleCount, speech.SampleRate, FaceFrames.FaceShapeFramesPerSecond);
                foreach (var frame in FaceFrames.Blendshapes(sentence, speech, frameCount))
                {
                    yield return Audio(new AudioResponse { BlendshapesFrame = frame });
                }

                yield return Audio(new AudioResponse
                {
                    BlendshapesFrame = FaceFrames.NeutralBlendshapes(frameCount),
                    EndOfResponse = last,
                });
            }
        }
    }

    /// <summary>Each sentence's speech in chunks of at most a second, with the words of each; the last flagged.</summary>
    private async IAsyncEnumerable<(string Text, PcmAudio Speech, bool Last)> SpeakInChunksAsync(
        [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        for (var s = 0; s < _script.Sentences.Count; s++)
        {
            var speech = await SpeakAsync(_script.Sentences[s], cancellationToken);
            var chunks = SpeechChunks.Split(speech, _script.Sentences[s], _maxChunkLength);
            for (var c = 0; c < chunks.Count; c++)
            {
                yield return (chunks[c].Text, chunks[c].Audio, s == _script.Sentences.Count - 1 && c == chunks.Count - 1);
            }
        }
    }

    private async Task<PcmAudio> SpeakAsync(string sentence, CancellationToken cancellationToken)
    {
        try
        {
            return await _voice.SynthesizeAsync(sentence, cancellationToken);
        }
        catch (Exception exception) when (exception is InvalidOperationException or InvalidDataException or IOException)
        {
            throw new RpcException(new Status(StatusCode.Internal, $"Voice synthesis failed: {exception.Message}"));
        }
    }

    /// <summary>The first chunk's WAV bytes, spoiled as the call's faults ask.</summary>
    private byte[] Spoil(PcmAudio speech)
    {
        switch (_faults.FirstChunk)
        {
            case ChunkFault.TooShort:
                return WavFile.Encode(speech with { Samples = speech.Samples[..1] });
            case ChunkFault.ZeroSampleRate:
                var zeroRate = WavFile.Encode(speech);
                BinaryPrimitives.WriteInt32LittleEndian(zeroRate.AsSpan(24), 0);
                BinaryPrimitives.WriteInt32LittleEndian(zeroRate.AsSpan(28), 0);
                return zeroRate;
            case ChunkFault.OddByteCount:
                var odd = new byte[WavFile.HeaderSize + speech.Samples.Length * 2 + 1];
                WavFile.Encode(speech).CopyTo(odd, 0);
                WavFile.WriteHeader(odd, speech.SampleRate, odd.Length - WavFile.HeaderSize);
                return odd;
            case ChunkFault.Oversized:
                var samples = Math.Max(speech.Samples.Length, (_faults.OversizedChunkBytes - WavFile.HeaderSize + 1) / 2);
                var padded = new short[samples];
                speech.Samples.CopyTo(padded, 0);
                return WavFile.Encode(speech with { Samples = padded });
            default:
                return WavFile.Encode(speech);
        }
    }

    private GetResponseResponse Audio(AudioResponse audio) => Reply(r => r.AudioResponse = audio);

    private GetResponseResponse Reply(Action<GetResponseResponse> fill)
    {
        var reply = new GetResponseResponse { SessionId = _sessionId };
        fill(reply);
        return reply;
    }
}
