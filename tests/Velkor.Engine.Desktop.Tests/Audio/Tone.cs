namespace Velkor.Engine.Desktop.Tests.Audio;

internal static class Tone
{
    /// <summary>A 16-bit mono WAV file of a sine at half scale.</summary>
    public static byte[] Wav(double frequency, double seconds, int rate)
    {
        var samples = new short[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(Math.Sin(2 * Math.PI * frequency * i / rate) * short.MaxValue * 0.5);
        }

        return TestWav.Pcm16(samples, 1, rate);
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
