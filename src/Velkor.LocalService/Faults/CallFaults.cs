using Grpc.Core;

namespace Velkor.LocalService.Faults;

/// <summary>How the first audio chunk of a reply is spoiled.</summary>
public enum ChunkFault
{
    None,

    /// <summary>The chunk's audio is cut to 46 bytes (a header and one sample): too short to be played.</summary>
    TooShort,

    /// <summary>The chunk's WAV header gives a sample rate of 0.</summary>
    ZeroSampleRate,

    /// <summary>The chunk's reply says its audio is at 1 Hz, so that 13 KB of it would last for hours.</summary>
    OneHertzSampleRate,

    /// <summary>One stray byte follows the samples, and the header's data size counts it.</summary>
    OddByteCount,

    /// <summary>The chunk is padded with silence to <see cref="CallFaults.OversizedChunkBytes"/> bytes.</summary>
    Oversized,
}

/// <summary>Faults the service plays out on one call. The default value is a call without faults.</summary>
public sealed record CallFaults
{
    /// <summary>Above the 4 MiB that a gRPC client accepts in one message by default.</summary>
    public const int DefaultOversizedChunkBytes = 4 * 1024 * 1024 + 1024;

    public static CallFaults None { get; } = new();

    /// <summary>After this many replies the connection's stream is reset, without a status.</summary>
    public int? DropAfterReplies { get; init; }

    /// <summary>
    /// Wait this long (or forever, with <see cref="Timeout.InfiniteTimeSpan"/>) before the first reply of a turn, or
    /// before answering feedback.
    /// </summary>
    public TimeSpan StallBeforeReplies { get; init; }

    /// <summary>Wait this long before answering a turn that asked for no audio (a client's session-id request).</summary>
    public TimeSpan StallWhenAudioDisabled { get; init; }

    /// <summary>End the turn or feedback call with this status instead of replying (after any stall).</summary>
    public Status? FailWith { get; init; }

    public ChunkFault FirstChunk { get; init; }

    public int OversizedChunkBytes { get; init; } = DefaultOversizedChunkBytes;

    /// <summary>Every reply carries extra fields that the schema does not know.</summary>
    public bool UnknownFields { get; init; }
}
