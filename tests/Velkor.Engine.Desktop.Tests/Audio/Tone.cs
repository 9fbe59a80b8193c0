using System.Buffers.Binary;

namespace Velkor.Engine.Desktop.Tests.Audio;

internal static class Tone
{
    /// <summary>A 16-bit mono WAV file of a sine at half scale.</summary>
    public static byte[] Wav(double frequency, double seconds, int rate)
    {
        var frames = (int)(seconds * rate);
        var bytes = new byte[44 + frames * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], frames * 2);
        for (var i = 0; i < frames; i++)
        {
            var sample = (short)(Math.Sin(2 * Math.PI * frequency * i / rate) * short.MaxValue * 0.5);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], sample);
        }

        return bytes;
    }

    /// <summary>The frequency in [low, high] Hz, in 0.5 Hz steps, where the signal carries the most energy.</summary>
    public static double DominantFrequency(float[] signal, int rate, double low, double high)
    {
        var best = (frequency: 0.0, power: -1.0);
        for (var frequency = low; frequency <= high; frequency += 0.5)
        {
            // Goertzel: the power of one DFT bin at an arbitrary frequency.
            var coefficient = 2 * Math.Cos(2 * Math.PI * frequency / rate);
            double previous = 0, beforePrevious = 0;
            foreach (var sample in signal)
            {
                var current = sample + coefficient * previous - beforePrevious;
                beforePrevious = previous;
                previous = current;
            }

            var power = previous * previous + beforePrevious * beforePrevious - coefficient * previous * beforePrevious;
            if (power > best.power)
            {
                best = (frequency, power);
            }
        }

        return best.frequency;
    }
}
