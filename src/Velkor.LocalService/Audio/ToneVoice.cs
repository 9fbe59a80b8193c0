namespace Velkor.LocalService.Audio;

/// <summary>
/// A built-in stand-in for speech when no synthesizer program is installed: every character of the text becomes a
/// short voiced tone (vowels), a noise burst (hissing consonants) or a buzz (other letters and digits), so the audio
/// lasts as long as the text asks for and is never silent. Only pauses (white space, punctuation) are quiet.
/// </summary>
public sealed class ToneVoice : IVoiceSynthesizer
{
    public const int SampleRate = 22050;

    private const double LetterSeconds = 0.07;
    private const double SpaceSeconds = 0.04;
    private const double PunctuationSeconds = 0.12;
    private const double Amplitude = 0.35 * short.MaxValue;

    public Task<PcmAudio> SynthesizeAsync(string text, CancellationToken cancellationToken)
    {
        var samples = new List<short>();
        var noise = new Random(text.Length);
        foreach (var character in text.Length == 0 ? "a" : text)
        {
            AppendCharacter(samples, char.ToLowerInvariant(character), noise);
        }

        if (!text.Any(char.IsLetterOrDigit))
        {
            AppendCharacter(samples, 'a', noise);
        }

        return Task.FromResult(new PcmAudio(samples.ToArray(), SampleRate));
    }

    private static void AppendCharacter(List<short> samples, char character, Random noise)
    {
        if (char.IsWhiteSpace(character))
        {
            AppendSilence(samples, SpaceSeconds);
            return;
        }

        if (!char.IsLetterOrDigit(character))
        {
            AppendSilence(samples, PunctuationSeconds);
            return;
        }

        var count = (int)(LetterSeconds * SampleRate);
        var hissing = "sfzhcx".Contains(character);
        var (first, second) = Formants(character);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / SampleRate;
            var envelope = Math.Sin(Math.PI * i / count);
            var value = hissing
                ? noise.NextDouble() * 2 - 1
                : 0.6 * Math.Sin(2 * Math.PI * first * t) + 0.4 * Math.Sin(2 * Math.PI * second * t);
            samples.Add((short)(Amplitude * envelope * value));
        }
    }

    private static void AppendSilence(List<short> samples, double seconds) =>
        samples.AddRange(new short[(int)(seconds * SampleRate)]);

    private static (double First, double Second) Formants(char character) => character switch
    {
        'a' => (730, 1090),
        'e' => (530, 1840),
        'i' or 'y' => (270, 2290),
        'o' => (570, 840),
        'u' or 'w' => (300, 870),
        _ => (180 + 7 * (character % 32), 1200 + 23 * (character % 32)),
    };
}
