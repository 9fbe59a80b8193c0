namespace Velkor.LocalService.Audio;

/// <summary>
/// Cuts a sentence's speech into chunks of a bounded length (a second, as a streaming service sends them), so that
/// no reply message grows with the length of a sentence. Each chunk carries the words that fall in its share, with the
/// blank that follows them, so that the chunks' texts put together give the sentence exactly.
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

        var wordStarts = WordStarts(sentence);
        var chunks = new List<(PcmAudio, string)>(count);
        for (var i = 0; i < count; i++)
        {
            var samples = speech.Samples[(i * maxSamples)..Math.Min(speech.Samples.Length, (i + 1) * maxSamples)];
            var text = sentence[TextStart(i)..TextStart(i + 1)];
            chunks.Add((speech with { Samples = samples }, text));
        }

        return chunks;

        // Chunk i's text starts at the first of its words; the first chunk also keeps any leading blanks.
        int TextStart(int chunk)
        {
            var word = chunk * wordStarts.Count / count;
            return chunk == 0 ? 0 : word < wordStarts.Count ? wordStarts[word] : sentence.Length;
        }
    }

    private static List<int> WordStarts(string sentence)
    {
        var starts = new List<int>();
        for (var i = 0; i < sentence.Length; i++)
        {
            if (sentence[i] != ' ' && (i == 0 || sentence[i - 1] == ' '))
            {
                starts.Add(i);
            }
        }

        return starts;
    }
}
