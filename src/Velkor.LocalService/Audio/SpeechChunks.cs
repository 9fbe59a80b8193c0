namespace Velkor.LocalService.Audio;

/// <summary>
/// Cuts a sentence's speech into chunks of a bounded length (a second, as a streaming service sends them), so that
/// no reply message grows with the length of a sentence. Each chunk carries the words that fall in its share.
/// </summary>
public static class SpeechChunks
{
    public static readonly TimeSpan DefaultMaxLength = TimeSpan.FromSeconds(1);

    public static IReadOnlyList<(PcmAudio Audio, string Text)> Split(PcmAudio speech, string sentence, TimeSpan maxLength)
    {
        var maxSamples = (int)Math.Clamp(speech.SampleRate * maxLength.TotalSeconds, 1, int.MaxValue);
        var count = Math.Max(1, (int)(((long)speech.Samples.Length + maxSamples - 1) / maxSamples));
        if (count == 1)
        {
            return [(speech, sentence)];
        }

        var words = sentence.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var chunks = new List<(PcmAudio, string)>(count);
        for (var i = 0; i < count; i++)
        {
            var samples = speech.Samples[(i * maxSamples)..Math.Min(speech.Samples.Length, (i + 1) * maxSamples)];
            var text = string.Join(' ', words[(i * words.Length / count)..((i + 1) * words.Length / count)]);
            chunks.Add((speech with { Samples = samples }, text));
        }

        return chunks;
    }
}
