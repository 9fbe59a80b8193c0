using Velkor.Engine.Audio;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>What one applier tick makes of the face.</summary>
internal enum FaceTick
{
    /// <summary>Nothing is queued: the face turns neutral.</summary>
    Neutral,

    /// <summary>The face keeps the frame it shows.</summary>
    Hold,

    /// <summary>A frame of the queue becomes the shown one.</summary>
    Show,
}

/// <summary>
/// An applier's queue of face-frame chunks, filled from receive threads and read by the main thread's tick, under one
/// lock. A chunk released with its audio clip keeps that link: frames released later for the same clip join it (the
/// chunk stays while its clip plays, even when it runs dry, so they keep their place in the clip), and while the clip
/// plays the tick shows the frame nearest the position that is heard (the play position less the output latency), so
/// the face neither runs ahead across the gaps between clips nor falls behind a late device. A chunk without a clip
/// advances one frame per tick while the character talks.
/// </summary>
internal sealed class FaceFrameChunks<TFrame> where TFrame : class
{
    private readonly Lock _lock = new();
    private Queue<Chunk> _chunks = new();

    /// <summary>Frames still queued in every chunk.</summary>
    public int QueuedFrameCount
    {
        get
        {
            lock (_lock)
            {
                int count = 0;
                foreach (var chunk in _chunks)
                {
                    count += chunk.Frames.Count;
                }

                return count;
            }
        }
    }

    /// <summary>Appends <paramref name="frames"/> as a chunk behind the others, or to the chunk of <paramref name="clip"/> when one is queued.</summary>
    public void Add(Queue<TFrame> frames, AudioClip? clip)
    {
        lock (_lock)
        {
            if (clip is not null && ChunkOf(clip) is { } chunk)
            {
                while (frames.TryDequeue(out var frame))
                {
                    chunk.Frames.Enqueue(frame);
                }

                return;
            }

            _chunks.Enqueue(new Chunk(frames, clip));
        }
    }

    /// <summary>
    /// Adds one frame: to the chunk of <paramref name="clip"/> (opened behind the others when none is queued), or,
    /// without a clip, to the oldest chunk (opened when there is none).
    /// </summary>
    public void AddFrame(TFrame frame, AudioClip? clip)
    {
        lock (_lock)
        {
            var chunk = clip is null ? _chunks.TryPeek(out var oldest) ? oldest : null : ChunkOf(clip);
            if (chunk is null)
            {
                chunk = new Chunk(new Queue<TFrame>(), clip);
                _chunks.Enqueue(chunk);
            }

            chunk.Frames.Enqueue(frame);
        }
    }

    /// <summary>
    /// One tick: no chunk gives <see cref="FaceTick.Neutral"/>; an empty oldest chunk is dropped unless its clip is the
    /// one <paramref name="voice"/> plays; while the character talks the oldest chunk moves on (by the heard position
    /// of <paramref name="voice"/> when it is linked to a clip, else by one frame) and <paramref name="frame"/> is the
    /// frame to show. <paramref name="period"/> is the seconds of audio per frame.
    /// </summary>
    public FaceTick Tick(bool talking, AudioSource? voice, double period, out TFrame? frame)
    {
        frame = null;

        // Read before the lock, so that the lock guards the chunks alone and takes no other.
        AudioClip? playing = null;
        double heard = 0;
        if (voice is { IsPlaying: true, Clip: { } clip })
        {
            (playing, heard) = (clip, voice.HeardTime);
        }

        lock (_lock)
        {
            if (!_chunks.TryPeek(out var oldest))
            {
                return FaceTick.Neutral;
            }

            if (oldest.Frames.Count == 0)
            {
                // A playing clip's frames may still be on their way; they must go on from the count of this chunk.
                if (playing is null || playing != oldest.Clip)
                {
                    _chunks.Dequeue();
                }

                return FaceTick.Hold;
            }

            if (!talking)
            {
                return FaceTick.Hold;
            }

            if (oldest.Clip is null)
            {
                frame = oldest.Frames.Dequeue();
                return FaceTick.Show;
            }

            return playing is not null && SkipTo(playing) is { } current
                ? Follow(current, heard, period, out frame)
                : FaceTick.Hold;
        }
    }

    /// <summary>Drops the oldest chunk when it holds fewer than 10 frames, as a clip ends.</summary>
    /// <returns>The number of frames dropped; none when nothing was dropped.</returns>
    public int? PurgeShortOldest()
    {
        lock (_lock)
        {
            if (_chunks.TryPeek(out var oldest) && VelkorLipSyncApplicationBase.CanPurge(oldest.Frames))
            {
                _chunks.Dequeue();
                return oldest.Frames.Count;
            }

            return null;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _chunks = new Queue<Chunk>();
        }
    }

    /// <summary>Frames in each chunk, oldest first.</summary>
    public int[] ChunkSizes()
    {
        lock (_lock)
        {
            return [.. _chunks.Select(chunk => chunk.Frames.Count)];
        }
    }

    /// <summary>Shows the frame nearest the heard time; frames passed over while the face caught up are dropped.</summary>
    private static FaceTick Follow(Chunk chunk, double heardSeconds, double period, out TFrame? frame)
    {
        frame = null;
        long due = (long)Math.Floor(heardSeconds / period + 0.5);
        while (chunk.Taken <= due && chunk.Frames.TryDequeue(out var next))
        {
            frame = next;
            chunk.Taken++;
        }

        return frame is null ? FaceTick.Hold : FaceTick.Show;
    }

    /// <summary>
    /// The chunk of the clip that plays, once the chunks queued before it are dropped: clips play in the order their
    /// chunks were released, so those belong to clips that have ended. None when no chunk belongs to the clip.
    /// </summary>
    private Chunk? SkipTo(AudioClip playing)
    {
        if (ChunkOf(playing) is not { } current)
        {
            return null;
        }

        while (_chunks.Peek() != current)
        {
            _chunks.Dequeue();
        }

        return current;
    }

    private Chunk? ChunkOf(AudioClip clip)
    {
        foreach (var chunk in _chunks)
        {
            if (chunk.Clip == clip)
            {
                return chunk;
            }
        }

        return null;
    }

    private sealed class Chunk(Queue<TFrame> frames, AudioClip? clip)
    {
        public Queue<TFrame> Frames { get; } = frames;

        public AudioClip? Clip { get; } = clip;

        /// <summary>Frames of the clip shown or passed over so far.</summary>
        public long Taken { get; set; }
    }
}
