/*
 * Checks how viseme frames travel from the applier's queue to the face. Frames wait in chunks, a
 * tick takes them from the oldest chunk while the character talks, and the frame on show sets
 * blendshape weights and, for some rig kinds, jaw and tongue angles. The queue tests call
 * UpdateBlendShape by hand and read ChunkSizes or the jaw angle, while the mapping tests pass one
 * frame to FaceRig.Show and compare weights with worked products. The last test leaves the ticking
 * to the engine to measure its rate.
 */
using Service;
using Velkor.Scripts.Features.LipSync;

namespace Velkor.Sdk.Tests.Features.LipSync;

[Collection(SdkCollection.Name)]
public sealed class VisemeApplierTests
{
    private static readonly string[] ArkitHead = ["mouthPucker", "jawOpen", "mouthFunnel", "mouthSmileLeft"];

    private static VisemesData Frame(float aa) => new() { Visemes = new Viseme { Aa = aa } };

    private static Queue<VisemesData> Chunk(params float[] aa) => new(aa.Select(Frame));

    [Fact]
    public void The_tick_shows_one_frame_per_tick_while_talking_drops_empty_chunks_and_returns_to_neutral()
    {
        var rig = new FaceRig(ArkitHead);
        var applier = (VelkorVisemesLipSync)rig.Applier;
        // The jaw angle stands in for the frame on show: it depends on Aa here, so distinct Aa
        // values give distinct angles.
        float Shown() => applier.CalculateJawRotation();
        rig.Npc.SetCharacterTalking(true);
        // The empty chunk goes in first so that it is the oldest one and the first tick has to
        // deal with it.
        applier.EnqueueQueue(new Queue<VisemesData>());
        applier.EnqueueQueue(Chunk(0.1f, 0.2f, 0.3f));

        var shown = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            applier.UpdateBlendShape();
            shown.Add(Shown());
        }

        // The first tick only drops the empty chunk (nothing shown yet: the rest angle), then come the three frames;
        // the fifth drops the emptied chunk, holding the last frame, and the sixth finds none: neutral.
        float Jaw(float aa) => aa / -3.8f * 30f - 90f;
        // For example, Aa 0.1 gives 0.1 / -3.8 * 30 - 90, about -90.79, and with no frame on show
        // the angle is exactly -90.
        Assert.Equal([-90f, Jaw(0.1f), Jaw(0.2f), Jaw(0.3f), Jaw(0.3f), -90f], shown);
    }

    [Fact]
    public void A_silent_character_freezes_on_its_frame_with_frames_queued()
    {
        var rig = new FaceRig(ArkitHead);
        var applier = (VelkorVisemesLipSync)rig.Applier;
        rig.Npc.SetCharacterTalking(true);
        applier.EnqueueQueue(Chunk(0.5f, 0.7f));
        applier.UpdateBlendShape();

        // One tick has already taken the 0.5 frame, leaving 0.7 queued. The two silent ticks must
        // neither take that frame nor fall back to neutral, so the angle still belongs to 0.5 and
        // one frame remains.
        rig.Npc.SetCharacterTalking(false);
        applier.UpdateBlendShape();
        applier.UpdateBlendShape();

        Assert.Equal(0.5f / -3.8f * 30f - 90f, applier.CalculateJawRotation());
        Assert.Equal([1], applier.ChunkSizes());
    }

    [Fact]
    public void Single_frames_go_to_the_oldest_chunk_opening_one_when_there_is_none()
    {
        var rig = new FaceRig(ArkitHead);
        var applier = (VelkorVisemesLipSync)rig.Applier;

        applier.EnqueueFrame(Frame(0.1f));
        Assert.Equal([1], applier.ChunkSizes());

        // A whole queue becomes a chunk of its own behind the first, whereas the single frame
        // after it joins the oldest chunk. The sizes therefore go from [1] to [1, 1] to [2, 1].
        applier.EnqueueQueue(Chunk(0.2f));
        applier.EnqueueFrame(Frame(0.3f));
        Assert.Equal([2, 1], applier.ChunkSizes());

        applier.ClearQueue();
        Assert.Empty(applier.ChunkSizes());
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void A_purge_drops_an_oldest_chunk_of_fewer_than_ten_frames(int frames, bool purged)
    {
        var rig = new FaceRig(ArkitHead);
        var applier = (VelkorVisemesLipSync)rig.Applier;
        applier.EnqueueQueue(new Queue<VisemesData>(Enumerable.Range(0, frames).Select(_ => Frame(0.1f))));
        // This second chunk is also shorter than ten frames, yet it survives in both rows: a purge
        // looks at the oldest chunk and leaves the ones behind it.
        applier.EnqueueQueue(Chunk(0.2f));

        rig.LipSync.PurgeExcessFrames();

        Assert.Equal(purged ? [1] : [frames, 1], applier.ChunkSizes());
        Assert.Equal(purged, rig.Road.Scene.AllLines.Any(line => line.Contains("]: Purging 9 Frames</color>")));
    }

    [Fact]
    public void OVR_adds_up_keys_of_one_shape_and_turns_the_jaw_and_tongue()
    {
        var rig = new FaceRig(ArkitHead);

        // For jawOpen, 0.3 * 0.6666667 + 0.4 * 0.5 gives 0.4. The jaw sums 0.15 + 0.4 + 0.1 = 0.65
        // and turns to about -95.13 degrees, and the tongue takes 0.1 from Nn and turns to about
        // 12.78.
        rig.Show(new Viseme { Kk = 0.3f, Aa = 0.4f, Nn = 0.5f });

        // KK sets the jaw-open shape, AA (visited later) adds to it.
        Assert.Equal(0.3f * 0.6666667f + 0.4f * 0.5f, rig.HeadWeight("jawOpen"), 5);
        Assert.Equal(-90f + 30f * (0.5f * 0.3f + 0.4f + 0.2f * 0.5f) / -3.8f, FaceRig.ZAngle(rig.Jaw!), 3);
        Assert.Equal(0.2f * 0.5f / 0.45000002f * 80f - 5f, FaceRig.ZAngle(rig.Tongue!), 3);
    }

    [Fact]
    public void A_zero_value_clears_a_shape_at_once_and_longer_frames_ease_toward_the_value()
    {
        var rig = new FaceRig(ArkitHead);

        // PP sets the pucker shape, then OU (visited later, value 0) clears it.
        rig.Show(new Viseme { Pp = 0.5f, Ou = 0f });
        Assert.Equal(0f, rig.HeadWeight("mouthPucker"));

        // The target for jawOpen is 0.5. A frame of 0.25 covers a quarter of the way from 0,
        // giving 0.125, where the tests that pass no duration reach the full head value in one
        // frame.
        rig.Show(new Viseme { Aa = 1f }, dt: 0.25f);
        Assert.Equal(0.25f * 0.5f, rig.HeadWeight("jawOpen"), 5);
    }

    [Fact]
    public void A_chunk_marker_frame_is_never_shown()
    {
        var rig = new FaceRig(ArkitHead);
        rig.Show(new Viseme { Aa = 1f });
        float before = rig.HeadWeight("jawOpen");

        // The Sil value -2 marks the frame. Its Kk of 1 would move jawOpen from 0.5 to about 0.67
        // if the frame were shown, so an unchanged weight proves that it was skipped.
        rig.Show(new Viseme { Sil = -2f, Kk = 1f });

        Assert.Equal(before, rig.HeadWeight("jawOpen"));
    }

    /// <summary>
    /// Fifteen visemes starting at index 10 occupy 10 to 24, so 25 shapes are needed. With 24 the
    /// last one has no place and none is written, not even t10, which exists.
    /// </summary>
    [Theory]
    [InlineData(24, false)]
    [InlineData(25, true)]
    public void OVR_teeth_follow_the_raw_visemes_from_the_first_index_when_all_fifteen_are_there(int teethShapes, bool driven)
    {
        var teeth = Enumerable.Range(0, teethShapes).Select(i => "t" + i).ToArray();
        var rig = new FaceRig(ArkitHead, teeth, lipSync => lipSync.firstIndex = 10);

        // Sil and Ou are the two ends of the viseme order, landing on t10 and t24, so both edges
        // of the index range are checked.
        rig.Show(new Viseme { Sil = 0.2f, Ou = 0.4f });

        // The teeth ease toward their targets by the frame's duration (no zero rule, no multipliers).
        Assert.Equal(driven ? 0.2f * 0.005f : 0f, rig.TeethWeight("t10"), 6);
        Assert.Equal(driven ? 0.4f * 0.005f : 0f, rig.TeethWeight("t" + (teethShapes - 1)), 6);
    }

    [Fact]
    public void ARKit_drives_the_teeth_jaw_shapes_and_turns_no_bone()
    {
        var rig = new FaceRig(ArkitHead, ["jawForward", "jawOpen"], lipSync => lipSync.BlendshapeType = LipSyncBlendshapeType.ARKit);
        var jawBefore = rig.Jaw!.Transform.LocalRotation;

        // On the teeth Kk goes to jawOpen (0.4) and Aa to jawForward (0.2). On the head both add
        // up in jawOpen (0.6), so the two meshes follow different mappings.
        rig.Show(new Viseme { Kk = 0.6f, Aa = 0.4f });

        Assert.Equal(0.6f * 0.6666667f, rig.TeethWeight("jawOpen"), 5);
        Assert.Equal(0.4f * 0.5f, rig.TeethWeight("jawForward"), 5);
        Assert.Equal(0.6f * 0.6666667f + 0.4f * 0.5f, rig.HeadWeight("jawOpen"), 5);
        Assert.Equal(jawBefore, rig.Jaw.Transform.LocalRotation);
    }

    [Fact]
    public void Reallusion_scales_each_key_and_later_zero_keys_clear_shared_shapes()
    {
        var rig = new FaceRig(["Mouth_Shrug_Lower", "Mouth_Shrug_Upper", "Mouth_Drop_Lower"],
            configure: lipSync =>
            {
                lipSync.BlendshapeType = LipSyncBlendshapeType.ReallusionPlus;
                lipSync.WeightMultiplier = 2f;
            });

        // The lower shrug gets 0.6 * 0.33333334 * 2 = 0.4. The multiplier scales shapes but not
        // bones: the jaw angle is worked out from the plain 0.6 and comes to about -92.37.
        rig.Show(new Viseme { Kk = 0.6f });

        Assert.Equal(0.6f * 0.33333334f * 2f, rig.HeadWeight("Mouth_Shrug_Lower"), 5);
        Assert.Equal(0f, rig.HeadWeight("Mouth_Shrug_Upper")); // SSU, after KKU, has the value 0
        Assert.Equal(-90f + 30f * (0.5f * 0.6f) / -3.8f, FaceRig.ZAngle(rig.Jaw!), 3);
    }

    [Fact]
    public void The_tick_runs_a_hundred_times_a_second_at_any_frame_rate()
    {
        var rig = new FaceRig(ArkitHead, manualTicks: false);
        var applier = (VelkorVisemesLipSync)rig.Applier;
        rig.Npc.SetCharacterTalking(true);
        applier.EnqueueQueue(new Queue<VisemesData>(Enumerable.Range(0, 300).Select(_ => Frame(0.5f))));

        // Sixty steps of a thirtieth of a second make two seconds, so about 200 of the 300 frames
        // are used and about 100 remain. The range allows two ticks either way, and a tick tied to
        // the frame rate would leave 240.
        rig.Road.Scene.Step(60, 1f / 30f);

        Assert.InRange(applier.ChunkSizes().Single(), 98, 102);
    }
}
