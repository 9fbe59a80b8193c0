using System.Buffers.Binary;
using Service;

namespace Velkor.LocalService.Tests;

/// <summary>
/// The client's receive loop and lip-sync frame batches for a character with lip sync, reduced to what decides when a
/// chunk's audio and frames are released. Written from the client's rules, independently of the service's code:
/// - an audio chunk of 47 bytes or more opens a batch of (WAV duration x 30, truncated) frames at the back of a queue;
/// - viseme frames: a frame with sil = -2 or end_of_response is a marker; the first marker of a stream releases
///   nothing, every later one releases the oldest batch in full; other frames join the oldest batch uncounted;
/// - 52-shape frames: when the oldest batch holds all its frames, or the frame has end_of_response, the oldest batch is
///   released in full and the frame is dropped; otherwise the frame joins it, and once more than min(0.7 x total, 21)
///   frames are counted the batch hands over what it holds (and queues its audio, once).
/// </summary>
internal sealed class ClientReleaseModel
{
    private readonly Queue<Batch> _batches = new();
    private readonly bool _visemes;
    private bool _firstMarkerSeen;

    public ClientReleaseModel(bool visemes)
    {
        _visemes = visemes;
    }

    public List<ReleasedChunk> Released { get; } = new();

    /// <summary>Queue operations that the client would fail (and log) because no batch was open.</summary>
    public List<string> Faults { get; } = new();

    public int OpenBatches => _batches.Count;

    public void Handle(GetResponseResponse reply)
    {
        if (reply.AudioResponse is not { } audio)
        {
            return;
        }

        if (audio.AudioData.Length > 46)
        {
            var seconds = Seconds(audio.AudioData.Span);
            _batches.Enqueue(new Batch((int)(seconds * 30f), seconds, audio.TextData));
        }

        if (audio.VisemesData is { } visemes && _visemes)
        {
            if (visemes.Visemes.Sil == -2f || audio.EndOfResponse)
            {
                if (_firstMarkerSeen)
                {
                    ReleaseOldest();
                }

                _firstMarkerSeen = true;
            }
            else if (Oldest() is { } batch)
            {
                batch.Held++;
            }
        }

        if (audio.BlendshapesFrame is not null && !_visemes && Oldest() is { } oldest)
        {
            if (oldest.Counted == oldest.Total || audio.EndOfResponse)
            {
                ReleaseOldest();
            }
            else
            {
                oldest.Held++;
                oldest.Counted++;
                if (MathF.Min(oldest.Total * 0.7f, 21f) < oldest.Counted)
                {
                    if (!oldest.AudioQueued)
                    {
                        oldest.AudioQueued = true;
                        oldest.TimesAudioQueued++;
                    }

                    oldest.Handed += oldest.Held;
                    oldest.Held = 0;
                }
            }
        }
    }

    private static float Seconds(ReadOnlySpan<byte> wav)
    {
        var channels = BinaryPrimitives.ReadInt16LittleEndian(wav[22..]);
        var sampleRate = BinaryPrimitives.ReadInt32LittleEndian(wav[24..]);
        var bits = BinaryPrimitives.ReadInt16LittleEndian(wav[34..]);
        var dataSize = BinaryPrimitives.ReadInt32LittleEndian(wav[40..]);
        var bytesPerFrame = bits / 8 * channels;
        var frames = bytesPerFrame == 0 ? 0 : dataSize / bytesPerFrame;
        return (float)frames / (float)sampleRate;
    }

    private Batch? Oldest()
    {
        if (_batches.TryPeek(out var batch))
        {
            return batch;
        }

        Faults.Add("a frame arrived while no batch was open");
        return null;
    }

    private void ReleaseOldest()
    {
        if (!_batches.TryDequeue(out var batch))
        {
            Faults.Add("a release arrived while no batch was open");
            return;
        }

        if (!batch.AudioQueued)
        {
            batch.TimesAudioQueued++;
        }

        Released.Add(new ReleasedChunk(batch.Text, batch.Total, batch.Seconds, batch.Handed + batch.Held, batch.TimesAudioQueued));
    }

    public sealed record ReleasedChunk(string Text, int TotalFrames, float Seconds, int FramesHanded, int TimesAudioQueued);

    private sealed class Batch(int total, float seconds, string text)
    {
        public int Total { get; } = total;
        public float Seconds { get; } = seconds;
        public string Text { get; } = text;
        public int Held { get; set; }
        public int Counted { get; set; }
        public int Handed { get; set; }
        public bool AudioQueued { get; set; }
        public int TimesAudioQueued { get; set; }
    }
}
