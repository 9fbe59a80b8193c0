/*
 * Checks how loudness in speech audio moves the mouth. SpeechEnvelope.Openings gives one opening
 * from 0 to 1 for each frame, and FaceFrames.Visemes shows letter shapes where there is voice and
 * silence elsewhere. The audio is built from sine stretches of known amplitude, so the expected
 * values follow from the stretches.
 */
using Velkor.LocalService.Audio;
using Velkor.LocalService.Face;

namespace Velkor.LocalService.Tests;

public sealed class SpeechEnvelopeTests
{
    private const int Rate = 1000;

    /// <summary>Audio of loud, quiet and silent stretches: each pair is (seconds, amplitude as a share of full scale).</summary>
    private static PcmAudio Audio(params (float Seconds, float Amplitude)[] stretches)
    {
        var samples = new List<short>();
        foreach (var (seconds, amplitude) in stretches)
        {
            for (int i = 0; i < (int)(seconds * Rate); i++)
            {
                // A 125 Hz wave takes 8 samples at this rate and its third sample hits the peak,
                // so the stretch really reaches the amplitude asked for.
                samples.Add((short)(amplitude * short.MaxValue * Math.Sin(2 * Math.PI * 125 * i / Rate)));
            }
        }

        return new PcmAudio([.. samples], Rate);
    }

    [Fact]
    public void The_mouth_opens_with_the_loudness_and_closes_in_pauses_and_past_the_end()
    {
        var speech = Audio((0.2f, 0.5f), (0.2f, 0f), (0.2f, 0.25f));

        var openings = SpeechEnvelope.Openings(speech, 70, FaceFrames.VisemeFramesPerSecond);

        // Each stretch of 0.2 seconds spans 20 frames, and frames 60 to 69 lie past the end. Two
        // frames at either side of a border go unchecked, as the opening may be changing there.
        Assert.All(openings[2..18], o => Assert.Equal(1f, o, 2));
        Assert.All(openings[22..38], o => Assert.Equal(0f, o));
        Assert.All(openings[42..58], o => Assert.Equal(0.5f, o, 2));
        Assert.All(openings[62..], o => Assert.Equal(0f, o));
    }

    [Fact]
    public void A_silent_chunk_keeps_the_mouth_closed()
    {
        // The peak is about 16 of 32767: not quite zero, yet it must count as silence rather than
        // be scaled up into an open mouth.
        var openings = SpeechEnvelope.Openings(Audio((0.3f, 0.0005f)), 9, FaceFrames.FaceShapeFramesPerSecond);

        Assert.All(openings, o => Assert.Equal(0f, o));
    }

    [Fact]
    public void Viseme_frames_show_the_letter_shapes_in_voiced_stretches_and_silence_in_pauses()
    {
        var speech = Audio((0.1f, 0.5f), (0.1f, 0f));

        var frames = FaceFrames.Visemes("aaaa", speech, 20).Select(f => f.Visemes).ToArray();

        Assert.All(frames[2..8], v => Assert.True(v.Aa > 0.9f && v.Sil == 0f));
        Assert.All(frames[12..], v => Assert.True(v.Aa == 0f && v.Sil == 1f));
    }
}
