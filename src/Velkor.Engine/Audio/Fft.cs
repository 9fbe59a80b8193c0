/*
 * Puts the input in bit-reversed order, then merges neighbouring transforms of length 2, 4 and so
 * on up to n, unscaled, so a caller wanting amplitudes divides by n.
 */
namespace Velkor.Engine.Audio;

/// <summary>An in-place iterative radix-2 fast Fourier transform.</summary>
internal static class Fft
{
    /// <summary>Replaces (<paramref name="real"/>, <paramref name="imaginary"/>) by its forward transform.</summary>
    public static void Forward(Span<double> real, Span<double> imaginary)
    {
        var n = real.Length;
        if (n != imaginary.Length || n == 0 || (n & (n - 1)) != 0)
        {
            throw new ArgumentException("The transform needs two buffers of the same power-of-two length.");
        }

        // Bit-reversal permutation.
        for (int i = 1, j = 0; i < n; i++)
        {
            // Adds one to j from the top bit down, carrying rightwards, which keeps j the bit
            // reversal of i: for n = 8, j runs 4, 2, 6, 1, 5, 3, 7.
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            // Swaps each pair once; swapping again at the larger index would undo it.
            if (i < j)
            {
                (real[i], real[j]) = (real[j], real[i]);
                (imaginary[i], imaginary[j]) = (imaginary[j], imaginary[i]);
            }
        }

        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = -2 * Math.PI / length;
            var half = length >> 1;
            for (var k = 0; k < half; k++)
            {
                // The factor depends only on k, so one sine and cosine serve every block of this
                // length.
                var (wr, wi) = (Math.Cos(angle * k), Math.Sin(angle * k));
                for (var start = 0; start < n; start += length)
                {
                    var a = start + k;
                    var b = a + half;
                    var tr = real[b] * wr - imaginary[b] * wi;
                    var ti = real[b] * wi + imaginary[b] * wr;
                    // Index b is written first because both results need the old value at a.
                    real[b] = real[a] - tr;
                    imaginary[b] = imaginary[a] - ti;
                    real[a] += tr;
                    imaginary[a] += ti;
                }
            }
        }
    }
}
