/*
 * Pins down how SpeechChunks.Split shares a sentence out over the pieces of its audio: neither
 * characters nor samples may be lost or repeated. The samples are zero throughout, as these tests
 * look at their number and not at their sound.
 */
using Velkor.LocalService.Audio;

namespace Velkor.LocalService.Tests;

public sealed class SpeechChunksTests
{
    /// <summary>
    /// Keeps the numbers small: 3 seconds are 300 samples, which one-second pieces cut into 3
    /// chunks.
    /// </summary>
    private const int Rate = 100;

    [Theory]
    [InlineData("What do you make of it?", 3)]
    [InlineData("Tell me more about it.", 2)]
    [InlineData("I am not so sure.", 4)]
    [InlineData("Two  blanks  here.", 3)]
    [InlineData(" Leading and trailing ", 2)]
    [InlineData("Short.", 3)]
    public void The_chunks_texts_put_together_give_the_sentence_exactly(string sentence, int seconds)
    {
        var speech = new PcmAudio(new short[Rate * seconds], Rate);

        var chunks = SpeechChunks.Split(speech, sentence, TimeSpan.FromSeconds(1));

        Assert.Equal(seconds, chunks.Count);
        // Joined without a separator, so leading, doubled and trailing blanks must sit inside the
        // chunks' texts.
        Assert.Equal(sentence, string.Concat(chunks.Select(chunk => chunk.Text)));
        Assert.Equal(speech.Samples.Length, chunks.Sum(chunk => chunk.Audio.Samples.Length));
    }

    [Fact]
    public void Each_chunk_ends_with_the_blank_after_its_last_word()
    {
        var chunks = SpeechChunks.Split(new PcmAudio(new short[Rate * 2], Rate), "What do you make of it?", TimeSpan.FromSeconds(1));

        Assert.Equal(["What do you ", "make of it?"], chunks.Select(chunk => chunk.Text));
    }
}
