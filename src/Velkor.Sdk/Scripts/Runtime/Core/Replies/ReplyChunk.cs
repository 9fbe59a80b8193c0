using static Velkor.Scripts.VelkorNPCAudioManager;

namespace Velkor.Scripts.Replies;

/// <summary>
/// One reply's audio chunk as it was decoded on the receive loop's worker thread: whether it carried audio of the
/// minimum size, its length by its WAV header (0 without audio), and the entry the playback queue is given for it
/// (a clip with its transcript, the end-of-reply marker, or none when the reply plays nothing). Immutable, so it
/// crosses to the main thread on the character's reply queue as it is.
/// </summary>
internal sealed record ReplyChunk(bool CarriesAudio, float DurationSeconds, ResponseAudio? Playback);
