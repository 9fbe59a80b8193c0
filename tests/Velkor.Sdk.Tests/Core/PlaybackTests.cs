/*
 * Drives a character's audio manager in a scene stepped mostly by 10 ms ticks, and checks when
 * talking, transcripts and purges occur. Replies enter either as ready clips through
 * AddResponseAudio or as service replies through EnqueueResponse, and the manager's events are
 * kept with their engine time. Playback moves on as the scene is stepped, so the step counts allow
 * for the idle loop's wait of up to a second as well as the clips' own lengths. A nested output
 * pulls the mixer late to show that clips are still played in full. Further theories cover the
 * conversion of raw bytes into clips.
 */
using Velkor.Engine.Animation;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;
using static Velkor.Scripts.VelkorNPCAudioManager;

namespace Velkor.Sdk.Tests.Core;

/// <summary>The character's reply queue and the audio manager's ordered playback, on engine time.</summary>
[Collection(SdkCollection.Name)]
public sealed class PlaybackTests
{
    /// <summary>
    /// Seconds per step, so step counts read as hundredths: Step(150, Tick) is 1.5 s.
    /// </summary>
    private const float Tick = 0.01f;

    private readonly ConversationScene _road = new();
    private readonly List<Event> _events = [];

    /// <summary>
    /// Lip sync has to be added in the before hook, on the scene object, because it changes how the
    /// audio manager starts: it raises the wait for frames. The events are subscribed once the
    /// character exists, and handlers run in the order the manager raises them, so _events is a
    /// timeline.
    /// </summary>
    private VelkorNPC Character(bool lipSync = false)
    {
        var npc = _road.AddCharacter("Ava", "ava", before: sceneObject =>
        {
            if (lipSync)
            {
                sceneObject.AddComponent<VelkorLipSync>();
            }
        });
        var audio = npc.AudioManager;
        audio.OnCharacterTalkingChanged += talking => Note($"talking {talking}");
        audio.OnAudioTranscriptAvailable += text => Note($"transcript {text}");
        audio.PurgeExcessLipSyncFrames += () => Note("purge");
        return npc;
    }

    private void Note(string what) => _events.Add(new(_road.World.Time.TimeSinceStart, what));

    private readonly record struct Event(float Time, string What);

    /// <summary>
    /// At 1000 Hz mono a clip has one sample per millisecond, so its length is exact: 0.5 s gives
    /// 500 samples.
    /// </summary>
    private static ResponseAudio Clip(float seconds, string text) =>
        new() { AudioClip = new AudioClip("reply", (int)(seconds * 1000), 1, 1000), AudioTranscript = text };

    [Fact]
    public void Clips_play_in_order_with_one_talking_span_ending_a_second_after_the_last()
    {
        var npc = Character();
        _road.Scene.Step(100, Tick); // let the playback loop settle into its empty-queue wait
        // Drops whatever was raised while settling, so that the indexes used below count from the
        // first clip.
        _events.Clear();
        float start = _road.World.Time.TimeSinceStart;
        npc.AudioManager.AddResponseAudio(Clip(0.5f, "  first  "));
        npc.AudioManager.AddResponseAudio(Clip(0.3f, "second"));

        // Three seconds cover the idle wait (up to 1 s), both clips (0.8 s) and the second of
        // silence before talking ends.
        _road.Scene.Step(300, Tick);

        var names = _events.Select(e => e.What).ToList();
        Assert.Equal(["talking True", "transcript first", "purge", "transcript second", "purge", "talking False"], names);
        var times = _events.Select(e => e.Time - start).ToList();
        // Index 2 is the purge ending the first clip and index 4 the one ending the second, so
        // they lie one second-clip length apart. Index 5 is the end of talking. One decimal of
        // precision absorbs the ticks lost between clips.
        Assert.Equal(times[2] + 0.3f, times[4], 1);
        Assert.Equal(times[4] + 1.0f, times[5], 1);
        Assert.True(npc.IsCharacterTalking is false);
    }

    [Fact]
    public void A_marker_ends_talking_at_once_and_an_idle_queue_raises_nothing()
    {
        var npc = Character();
        _road.Scene.Step(300, Tick);
        Assert.Empty(_events);

        npc.AudioManager.AddResponseAudio(Clip(0.2f, "only"));
        // A marker has no clip, only the final flag and a text that goes to the log. It is queued
        // behind the clip, so it is handled once the clip has ended.
        npc.AudioManager.AddResponseAudio(new ResponseAudio { IsFinal = true, AudioTranscript = "done" });
        _road.Scene.Step(150, Tick);

        Assert.Equal("talking False", _events[^1].What);
        Assert.Contains(_road.Scene.AllLines, line => line.Contains("]: Final Playing: done</color>"));
        // The clip's purge comes first and the end of talking second. Equal times to two decimals
        // show that the marker skips the one-second tail an ordinary last clip has.
        var ends = _events.Where(e => e.What is "purge" or "talking False").Select(e => e.Time).ToList();
        Assert.Equal(ends[0], ends[1], 2);
    }

    [Fact]
    public void With_lip_sync_the_next_reply_waits_on_the_source_until_its_frames_arrive()
    {
        var npc = Character(lipSync: true);
        npc.AudioManager.AddResponseAudio(Clip(0.2f, "one"));
        _road.Scene.Step(50, Tick);
        Assert.Empty(_events); // lip sync started by raising the wait: even the first clip waits for its frames

        npc.AudioManager.SetWaitForCharacterLipSync(false);
        _road.Scene.Step(250, Tick); // the loop plays it, and the emptied queue arms the wait
        _events.Clear();

        npc.AudioManager.AddResponseAudio(Clip(0.2f, "two"));
        _road.Scene.Step(100, Tick);
        Assert.DoesNotContain(_events, e => e.What == "transcript two");

        npc.AudioManager.SetWaitForCharacterLipSync(false);
        // Two ticks are 0.02 s, far below the idle second, so the held reply has to start almost
        // as soon as the wait is lifted.
        _road.Scene.Step(2, Tick);
        Assert.Contains(_events, e => e.What == "transcript two");
    }

    [Fact]
    public void Going_from_clip_to_clip_of_a_reply_allocates_nothing()
    {
        // The log switches as the demo ships them: a line that is written makes its text.
        var road = new ConversationScene(allLogSwitchesOn: false);
        var npc = road.AddCharacter("Ava", "ava");
        var audio = npc.AudioManager;
        foreach (float seconds in new[] { 0.3f, 0.1f, 0.15f, 0.2f, 0.25f })
        {
            audio.AddResponseAudio(Clip(seconds, "line"));
        }

        road.Scene.StepUntil(() => npc.IsCharacterTalking, dt: Tick);
        // Moves 0.2 s into the 0.3 s clip. The clips end at about 0.3, 0.4, 0.55, 0.75 and 1.0 s,
        // so the 50 measured ticks run from 0.2 to 0.7 s, inside the fourth.
        road.Scene.Step(20, Tick);

        // From inside the first clip to inside the fourth: talking never stops, three clips end and three start.
        Assert.Equal(0, Allocations.OnThisThread(() => road.Scene.Step(50, Tick)));
        // The fifth clip is the one left, which proves that the measured stretch really crossed
        // three clip changes.
        Assert.Equal(1, audio.GetAudioResponseCount());
        Assert.True(npc.IsCharacterTalking);
    }

    [Fact]
    public void Stopping_playback_silences_at_once_but_the_next_clip_waits_out_the_stopped_one()
    {
        var npc = Character();
        var source = npc.GetComponent<AudioSource>()!;
        npc.AudioManager.AddResponseAudio(Clip(3f, "long"));
        _road.Scene.Step(110, Tick); // the idle loop wakes within a second
        Assert.True(source.IsPlaying);

        npc.StopAllAudioPlayback();
        npc.AudioManager.AddResponseAudio(Clip(0.2f, "after"));
        Assert.False(source.IsPlaying);
        // By now 2.6 s have passed since the long clip was queued. It lasts 3 s, so its time
        // cannot be over, wherever in the first second it started.
        _road.Scene.Step(150, Tick);
        Assert.DoesNotContain(_events, e => e.What == "transcript after");

        // The total is now 4.2 s, past the latest end of the stopped clip: up to 1 s of idle wait
        // plus its 3 s.
        _road.Scene.Step(160, Tick);
        Assert.Contains(_events, e => e.What == "transcript after");
    }

    [Theory]
    [InlineData(1.5, 0.01875)] // first pulls after the first clip's length, as an output's can come after it opens
    [InlineData(0.0, 0.01875)] // pulling from the start, up to one period behind the engine
    public void Every_clip_is_played_to_its_end_however_far_the_output_is_behind(double startsAt, double period)
    {
        var npc = Character();
        var output = new PullingOutput(_road.Scene.Audio, npc.GetComponent<AudioSource>()!, startsAt, period);
        var clips = new[] { Clip(1f, "one"), Clip(1f, "two"), Clip(0.4f, "three") };
        foreach (var clip in clips)
        {
            npc.AudioManager.AddResponseAudio(clip);
        }

        _road.Scene.StepUntil(() => npc.IsCharacterTalking, dt: Tick);
        // The output catches up after every tick, as a device running beside the engine would. The
        // loop ends only when talking does, so a clip cut short by the manager shows up as missing
        // seconds below.
        while (npc.IsCharacterTalking)
        {
            _road.Scene.Step(1, Tick);
            output.CatchUp(_road.World.Time.UnscaledTimeSinceStart);
        }

        Assert.Equal(["transcript one", "transcript two", "transcript three"],
            _events.Select(e => e.What).Where(what => what.StartsWith("transcript", StringComparison.Ordinal)));
        Assert.All(clips, clip => Assert.Equal(clip.AudioClip!.Length, output.PlayedSeconds(clip.AudioClip), 3));
    }

    [Fact]
    public void An_output_that_never_pulls_holds_each_clip_a_bounded_time_past_its_length()
    {
        var npc = Character();
        // Attached but never rendered: the source gets no pull to advance it, so only the
        // manager's own time limit can end a clip.
        _road.Scene.Audio.OutputAttached = true;
        npc.AudioManager.AddResponseAudio(Clip(1f, "one"));
        npc.AudioManager.AddResponseAudio(Clip(1f, "two"));

        _road.Scene.StepUntil(() => _events.Any(e => e.What == "transcript two"), dt: Tick);

        var starts = _events.Where(e => e.What.StartsWith("transcript", StringComparison.Ordinal)).Select(e => e.Time).ToList();
        // Transcripts are raised as clips start, so the gap between them is the first clip's 1 s
        // plus the extra time the manager grants a late output.
        Assert.Equal(1f + VelkorNPCAudioManager.LateOutputSeconds, starts[1] - starts[0], 1);
    }

    /// <summary>
    /// A sound output as the engine meets it: attached from the start but silent until <c>startsAt</c>, then pulling
    /// the mixer in whole periods as they end, so up to one period behind engine time. Notes how much of each clip of
    /// <c>voice</c> it played.
    /// </summary>
    private sealed class PullingOutput
    {
        private readonly AudioMixer _mixer;
        private readonly AudioSource _voice;
        private readonly double _startsAt;
        private readonly double _period;
        private readonly float[] _buffer;
        private readonly Dictionary<AudioClip, double> _played = [];
        /// <summary>
        /// Engine time up to which the mixer has been pulled. It grows by whole periods, so it
        /// trails the time given to CatchUp by less than one period once pulling has begun.
        /// </summary>
        private double _pulledUntil;

        public PullingOutput(AudioSystem audio, AudioSource voice, double startsAt, double period)
        {
            audio.OutputAttached = true;
            (_mixer, _voice, _startsAt, _period) = (audio.Mixer, voice, startsAt, period);
            _pulledUntil = startsAt;
            // One period of interleaved samples: frames times channels. At 48000 Hz, for example,
            // 0.01875 s is 900 frames.
            _buffer = new float[(int)Math.Round(period * _mixer.OutputRate) * _mixer.OutputChannels];
        }

        public double PlayedSeconds(AudioClip clip) => _played.GetValueOrDefault(clip);

        /// <summary>
        /// Pulls once for each period that has fully ended. With a start of 0 and a period of
        /// 0.01875, a call at 0.01 pulls nothing, 0.02 pulls once, 0.03 nothing and 0.04 once more.
        /// After a long gap the loop renders several periods in a row.
        /// </summary>
        public void CatchUp(double now)
        {
            while (_pulledUntil + _period <= now && now >= _startsAt)
            {
                // Taken before rendering, because rendering moves the playback position and may
                // stop the source.
                var (clip, from, playing) = (_voice.Clip, _voice.PlaybackTime, _voice.IsPlaying);
                _mixer.Render(_buffer);
                if (clip is not null && playing)
                {
                    // A source that stopped during the render reached the clip's end, so the
                    // length stands in for its position: from 0.99 s of a 1 s clip, 0.01 s is
                    // added.
                    _played[clip] = PlayedSeconds(clip) + (_voice.IsPlaying ? _voice.PlaybackTime : clip.Length) - from;
                }

                _pulledUntil += _period;
            }
        }
    }

    /// <summary>
    /// The first 44 bytes are the header and each sample takes two bytes, so 47 bytes leave three:
    /// one sample and an odd byte that is ignored. With 44 or 45 there is no whole pair and no
    /// clip, written here as -1.
    /// </summary>
    [Theory]
    [InlineData(44, -1)]
    [InlineData(45, -1)]
    [InlineData(46, 1)]
    [InlineData(47, 1)]
    [InlineData(48, 2)]
    public void A_chunk_becomes_a_clip_of_its_whole_sample_pairs_after_the_header(int bytes, int samples)
    {
        var clip = VelkorNPCAudioManager.ProcessByteAudioDataToAudioClip(new byte[bytes], "22050");

        Assert.Equal(samples, clip?.Samples ?? -1);
        Assert.Equal(samples > 0 ? 22050 : 0, clip?.Frequency ?? 0);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("fast")]
    [InlineData("")]
    public void A_chunk_with_an_unusable_rate_gives_no_clip(string rate)
    {
        // 100 bytes would hold 28 samples, so it is the rate alone that prevents a clip.
        Assert.Null(VelkorNPCAudioManager.ProcessByteAudioDataToAudioClip(new byte[100], rate));
    }

    /// <summary>
    /// Both limits are inclusive: 8000 and 192000 Hz give a clip, one step outside gives null and
    /// exactly one warning naming the rate.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(7_999, false)]
    [InlineData(8_000, true)]
    [InlineData(192_000, true)]
    [InlineData(192_001, false)]
    public void Only_rates_an_audio_output_plays_give_a_clip_and_others_a_warning(int rate, bool played)
    {
        var clip = VelkorNPCAudioManager.ProcessByteAudioDataToAudioClip(new byte[13_000], rate.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(played, clip is not null);
        Assert.Equal(played ? 0 : 1, _road.Scene.Lines(LogSeverity.Warning).Count(line => line.Contains($"at {rate} Hz was not played")));
    }

    /// <summary>
    /// The second byte is the high one: 00 80 is -32768 and gives -1, FF 7F is 32767 and stays just
    /// under 1, 00 40 is 16384 and gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0x00, 0x80, -1.0f)]
    [InlineData(0xFF, 0x7F, 0.999969482421875f)]
    [InlineData(0x00, 0x40, 0.5f)]
    public void Sample_pairs_are_signed_little_endian_over_32768(byte low, byte high, float expected)
    {
        // The third byte has no partner, so the single expected value also shows that a trailing
        // byte makes no sample.
        Assert.Equal([expected], Convert16BitByteArrayToFloatAudioClipData([low, high, 0x12]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_a_reply_plays_the_animator_talks_and_only_the_active_character_shows_its_transcript(bool active)
    {
        var npc = _road.AddCharacter("Ava", "ava", before: sceneObject =>
        {
            var controller = new AnimatorController();
            // The controller needs the Talk parameter in place before the character starts, hence
            // the before hook.
            controller.AddBool("Talk");
            sceneObject.GetComponent<Animator>()!.Controller = controller;
        });
        if (active)
        {
            _road.Selector.SetActiveVelkorNPC(npc);
        }

        _road.Scene.Step(100, Tick);
        var animator = npc.GetComponent<Animator>()!;
        npc.AudioManager.AddResponseAudio(Clip(3f, "hello"));

        // The playback loop looks at an empty queue once a second; the clip plays for three.
        _road.Scene.Step(150, Tick);
        Assert.True(animator.GetBool("Talk"));
        Assert.Equal(active ? ["Ava: hello"] : [], _road.ChatView.Lines);

        // The total of 5.5 s exceeds the idle wait, the 3 s clip and the closing second together.
        _road.Scene.Step(400, Tick);
        Assert.False(animator.GetBool("Talk"));
    }

    [Fact]
    public void A_character_that_is_not_active_keeps_its_replies_until_it_is_active_again()
    {
        var npc = Character();
        npc.EnqueueResponse(Replies.Audio(47, "kept 1"));
        npc.EnqueueResponse(Replies.Audio(46, "too short"));
        npc.EnqueueResponse(Replies.Audio(47, "kept 2"));
        npc.EnqueueResponse(Replies.Transcript("no audio, not queued"));
        _road.Scene.Step(50, Tick);
        // The 46-byte reply is counted here: its size is judged only when it is taken from the
        // queue, where it yields no transcript. The reply without audio is refused on entry.
        Assert.Equal(3, npc.QueuedResponseCount);

        npc.isCharacterActive = true;
        _road.Scene.Step(300, Tick);

        Assert.Equal(0, npc.QueuedResponseCount);
        Assert.Equal(["transcript kept 1", "transcript kept 2"],
            _events.Select(e => e.What).Where(what => what.StartsWith("transcript", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1f / 30f, 3)]
    [InlineData(1f / 60f, 1)]
    public void The_reply_poll_takes_one_reply_per_hundredth_of_a_second_however_long_the_frame(float frame, int perFrame)
    {
        var npc = Character();
        npc.isCharacterActive = true;
        // One frame first, so that the poll is already running when the replies arrive.
        _road.Scene.Step(1, frame);
        // Twelve is more than any tested frame can take, so an empty queue never limits the count.
        for (int i = 0; i < 12; i++)
        {
            npc.EnqueueResponse(Replies.Audio(47, $"reply {i}"));
        }

        _road.Scene.Step(1, frame);

        // A 1/30 s frame passes three or four due times of the 0.01 s poll, a 1/60 s frame one or two.
        Assert.InRange(12 - npc.QueuedResponseCount, perFrame, perFrame + 1);
    }
}
