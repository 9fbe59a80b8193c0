/*
 * Tests both voices, ToneVoice and EspeakVoice, and the WAV code in WavFile. The voice tests run
 * the same checks on each voice that Voices lists and judge the samples by length and loudness.
 * The WAV tests assemble small files from Riff, Format and Chunk, so that sizes and formats can be
 * set freely. The last tests cover the voice a service picks for itself and what the espeak-ng
 * process is given.
 */
using Microsoft.Extensions.Logging.Testing;
using System.Buffers.Binary;
using System.Text;
using Velkor.LocalService.Audio;

namespace Velkor.LocalService.Tests;

public sealed class VoiceTests
{
    public static TheoryData<string> Voices()
    {
        var voices = new TheoryData<string> { "tones" };
        // CI installs espeak-ng, so there the program's path is always exercised.
        if (EspeakVoice.FindOnPath() is not null || TestEnvironment.InCi)
        {
            voices.Add("espeak-ng");
        }

        return voices;
    }

    /// <summary>
    /// In CI the espeak-ng rows exist even if the program is missing. The exception then makes them
    /// fail, where leaving the rows out would hide the gap.
    /// </summary>
    private static IVoiceSynthesizer Voice(string name) => name == "tones"
        ? new ToneVoice()
        : new EspeakVoice(EspeakVoice.FindOnPath() ?? throw new InvalidOperationException("espeak-ng is not on PATH."));

    [Theory]
    [MemberData(nameof(Voices))]
    public async Task Speech_is_audible_and_lasts_longer_for_longer_text(string name)
    {
        var voice = Voice(name);
        using var timeout = new CancellationTokenSource(ServiceHarness.TestTimeout);

        var shortSpeech = await voice.SynthesizeAsync("Hi.", timeout.Token);
        var longSpeech = await voice.SynthesizeAsync("This sentence is a good deal longer than the first one.", timeout.Token);

        Assert.True(longSpeech.Duration > shortSpeech.Duration * 2, $"{shortSpeech.Duration} then {longSpeech.Duration}");
        // 300 is about one percent of full scale, enough to tell speech from silence without
        // fixing a volume.
        Assert.All(new[] { shortSpeech, longSpeech }, speech => Assert.True(Rms(speech.Samples) > 300, "the speech is audible"));
        Assert.Equal(name == "tones" ? ToneVoice.SampleRate : 22050, longSpeech.SampleRate);
    }

    [Theory]
    [MemberData(nameof(Voices))]
    public async Task Text_that_looks_like_options_or_shell_syntax_is_spoken_as_text(string name)
    {
        // A shell that ran the text would create this file through one of the two touch commands.
        // The leading "--help" covers the other risk: a program taking the text for an option and
        // printing help instead of speaking.
        var marker = Path.Combine(Path.GetTempPath(), $"velkor-marker-{Guid.NewGuid():N}");
        using var timeout = new CancellationTokenSource(ServiceHarness.TestTimeout);

        var speech = await Voice(name).SynthesizeAsync($"--help; touch {marker} $(touch {marker})", timeout.Token);

        Assert.True(Rms(speech.Samples) > 300);
        Assert.False(File.Exists(marker));
    }

    /// <summary>
    /// A row holds a label, the file's bytes and the number of samples expected, where null means
    /// that Decode must refuse the file. An odd chunk is followed by a padding byte its size does
    /// not count: size 3, but 4 bytes to skip. A data size of -1, as a streaming writer leaves it,
    /// means reading to the end, so 6 bytes give 3 samples.
    /// </summary>
    public static TheoryData<string, byte[], int?> WavFiles() => new()
    {
        { "canonical", Riff(Format(1, 1, 22050, 16), Chunk("data", 4, [1, 0, 2, 0])), 2 },
        { "odd-sized chunk (padded) before data", Riff(Format(1, 1, 22050, 16), Chunk("LIST", 3, [9, 9, 9, 0]), Chunk("data", 2, [5, 0])), 1 },
        { "streamed data size", Riff(Format(1, 1, 22050, 16), Chunk("data", -1, [1, 0, 2, 0, 3, 0])), 3 },
        { "stereo", Riff(Format(1, 2, 22050, 16), Chunk("data", 4, [1, 0, 2, 0])), null },
        { "8-bit", Riff(Format(1, 1, 22050, 8), Chunk("data", 2, [1, 2])), null },
        { "no data", Riff(Format(1, 1, 22050, 16)), null },
        { "not RIFF", Encoding.ASCII.GetBytes("just some text here"), null },
    };

    [Theory]
    [MemberData(nameof(WavFiles))]
    public void Wav_files_are_read_by_their_chunks(string _, byte[] file, int? samples)
    {
        if (samples is null)
        {
            Assert.Throws<InvalidDataException>(() => WavFile.Decode(file));
            return;
        }

        var audio = WavFile.Decode(file);
        Assert.Equal((samples.Value, 22050), (audio.Samples.Length, audio.SampleRate));
    }

    [Fact]
    public void Encoded_audio_reads_back_unchanged()
    {
        // The extremes and the values around zero would show a wrong sign, a swapped byte order or
        // clipping.
        var audio = new PcmAudio([short.MinValue, -1, 0, 1, short.MaxValue], 16000);

        var bytes = WavFile.Encode(audio);

        // A header of 44 bytes and five samples of two bytes.
        Assert.Equal(44 + 10, bytes.Length);
        var decoded = WavFile.Decode(bytes);
        Assert.Equal(audio.Samples, decoded.Samples);
        Assert.Equal(16000, decoded.SampleRate);
    }

    [Fact]
    public async Task A_service_left_to_choose_its_voice_has_logged_the_choice_when_it_starts_serving_and_speaks_with_it()
    {
        using var logs = new FakeLoggerProvider();
        var program = EspeakVoice.FindOnPath();
        // The outcome depends on the machine, so the expected line is derived from the same search
        // of PATH that the test can make itself.
        string expected = program is null
            ? $"{EspeakVoice.ProgramName} is not on PATH; replies use the built-in tone voice."
            : $"Replies are spoken by {program}.";

        await using var harness = await ServiceHarness.StartAsync(logs: logs, chooseVoice: true);
        // The log is copied before the first turn, which shows that the voice was chosen during
        // the start and not when the first reply needed it.
        var logged = logs.Collector.GetSnapshot().Select(record => record.Message).ToList();
        var replies = await harness.TurnAsync([ServiceHarness.ConfigMessage(ServiceHarness.TextConfig()),
            ServiceHarness.TextMessage("Hello there.")]);

        Assert.Equal(expected, Assert.Single(logged, message => message.Contains("voice") || message.Contains("spoken by")));
        Assert.Contains(replies, reply => reply.AudioResponse?.AudioData.Length > 0);
    }

    /// <summary>
    /// Average throws on an empty array, so speech without samples fails its test as well.
    /// </summary>
    private static double Rms(short[] samples) => Math.Sqrt(samples.Average(s => (double)s * s));

    /// <summary>
    /// The overall size stays zero, so the readable rows also show that Decode does not depend on
    /// it.
    /// </summary>
    private static byte[] Riff(params byte[][] chunks) =>
        [.. "RIFF"u8, .. new byte[] { 0, 0, 0, 0 }, .. "WAVE"u8, .. chunks.SelectMany(chunk => chunk)];

    /// <summary>
    /// The size is passed apart from the body, so that a row can state one that differs from the
    /// body's length, as with padding or -1.
    /// </summary>
    private static byte[] Chunk(string id, int size, byte[] body)
    {
        var header = new byte[8];
        Encoding.ASCII.GetBytes(id, header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), size);
        return [.. header, .. body];
    }

    /// <summary>
    /// The byte rate at offset 8 and the block size at offset 12 stay zero. The rows that decode
    /// therefore rest on encoding, channels, rate and bits.
    /// </summary>
    private static byte[] Format(short encoding, short channels, int rate, short bits)
    {
        var body = new byte[16];
        BinaryPrimitives.WriteInt16LittleEndian(body, encoding);
        BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), rate);
        BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(14), bits);
        return Chunk("fmt ", 16, body);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task Espeak_gets_its_text_on_standard_input_and_no_key_in_its_environment()
    {
        var folder = Directory.CreateTempSubdirectory("velkor-espeak-");
        var previous = Environment.GetEnvironmentVariable("VELKOR_LOCAL_API_KEY");
        // Set on the test process itself, from which a child process inherits its environment
        // unless the caller removes something.
        Environment.SetEnvironmentVariable("VELKOR_LOCAL_API_KEY", "secret-key-123");
        try
        {
            // Stands in for espeak-ng: records what it was given and writes a short WAV where it was asked to.
            var wav = Path.Combine(folder.FullName, "speech.wav");
            await File.WriteAllBytesAsync(wav, WavFile.Encode(new PcmAudio(new short[2205], 22050)));
            var program = Path.Combine(folder.FullName, "fake-espeak");
            // The script drops arguments until it meets "-w" and copies the prepared WAV to the
            // path after it. With two dollar signs only double braces are filled in. Carriage
            // returns are removed because one after "#!/bin/sh" would become part of the
            // interpreter's name.
            await File.WriteAllTextAsync(program, $$"""
                #!/bin/sh
                env > '{{folder.FullName}}/env'
                cat > '{{folder.FullName}}/stdin'
                printf '%s\n' "$@" > '{{folder.FullName}}/args'
                while [ "$1" != "-w" ]; do shift; done
                cp '{{wav}}' "$2"
                """.Replace("\r", ""));
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Longer than Linux allows for a single argument (128 KiB) and than a pipe's usual
            // buffer (64 KiB), so the text has to be streamed while the program reads. It also
            // begins like an option.
            var text = "--help " + new string('x', 200_000);

            var speech = await new EspeakVoice(program).SynthesizeAsync(text, new CancellationTokenSource(ServiceHarness.TestTimeout).Token);

            Assert.Equal(2205, speech.Samples.Length);
            Assert.Equal(text, await File.ReadAllTextAsync(Path.Combine(folder.FullName, "stdin")));
            Assert.DoesNotContain("xxxx", await File.ReadAllTextAsync(Path.Combine(folder.FullName, "args")));
            Assert.DoesNotContain("secret-key-123", await File.ReadAllTextAsync(Path.Combine(folder.FullName, "env")));
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even after a failure; a
            // null value removes it again.
            Environment.SetEnvironmentVariable("VELKOR_LOCAL_API_KEY", previous);
            folder.Delete(recursive: true);
        }
    }
}
