/*
 * Measures two steps in handling a reply chunk: parsing and routing the message, and converting
 * its audio to a clip. Setup builds a scene with an active character, a router on its session and
 * one synthetic WAV chunk, kept both raw and wrapped in a serialized message. Each benchmark
 * starts from those prepared bytes, so building them is not timed.
 */
using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Service;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Scripts;
using Velkor.Scripts.Utils;

namespace Velkor.Bench;


/// <summary>
/// One 200 ms reply chunk (44100 Hz, 16-bit mono, 17,684 bytes): decoded from the wire and routed to the active
/// character's reply queue, and turned into a clip. Each must take under 400 µs (500 times faster than the audio).
/// </summary>
[MemoryDiagnoser]
public class ReplyRoutingBenchmark
{
    private const int SampleRate = 44100;
    /// <summary>
    /// A fifth of a second: 8,820 samples, or 17,640 bytes of audio after the 44-byte header.
    /// </summary>
    private const int Samples = SampleRate / 5;

    private byte[] _wire = null!;
    private byte[] _wav = null!;
    private VelkorNPC _npc = null!;
    private VelkorGRPCAPI.ReplyRouter _router = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new CapturingLogSink());
        world.MakeCurrent();
        var session = world.CreateObject("Session").AddComponent<VelkorGRPCAPI>();
        world.Step(0.02f);
        _npc = world.CreateObject("Ava").AddComponent<VelkorNPC>();
        world.Step(0.02f);
        session.GetComponent<VelkorNPCManager>()!.SetActiveVelkorNPC(_npc);
        _router = new VelkorGRPCAPI.ReplyRouter(session);

        // Fills in only the channel count, sample rate, bits per sample and data length at their
        // WAV header offsets; the other header bytes stay zero. Seeded noise follows as the audio.
        _wav = new byte[44 + Samples * 2];
        BinaryPrimitives.WriteInt16LittleEndian(_wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(_wav.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteInt16LittleEndian(_wav.AsSpan(34), 16);
        BinaryPrimitives.WriteInt32LittleEndian(_wav.AsSpan(40), Samples * 2);
        new Random(1).NextBytes(_wav.AsSpan(44));
        _wire = new GetResponseResponse
        {
            SessionId = "session-1",
            AudioResponse = new GetResponseResponse.Types.AudioResponse
            {
                AudioData = ByteString.CopyFrom(_wav),
                TextData = "A sentence of the reply.",
                AudioConfig = new AudioConfig { SampleRateHertz = SampleRate },
            },
        }.ToByteArray();
    }

    [Benchmark]
    public void RouteAudioReply()
    {
        _router.Route(GetResponseResponse.Parser.ParseFrom(_wire));
        // Empties the queue after each routed chunk, as it would otherwise grow with every
        // iteration; the cost of clearing is part of the result.
        _npc.ClearResponseQueue();
    }

    [Benchmark]
    public object? ConvertChunkToClip() => VelkorNPCAudioManager.ProcessByteAudioDataToAudioClip(_wav, "44100");
}
