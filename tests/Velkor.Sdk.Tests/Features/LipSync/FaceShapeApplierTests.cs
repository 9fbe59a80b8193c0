/*
 * Checks how the face-shape applier turns queued frames into bone angles and head-shape weights.
 * Frames enter through EnqueueQueue or EnqueueFrame. UpdateBlendShape takes the next one while the
 * character talks, and scene steps then ease the head weights toward the shown frame. Most cases
 * call UpdateBlendShape by hand, so queue use and easing can be checked apart; the frame-rate case
 * leaves the ticking to the scene. ChunkSizes exposes what is still waiting, oldest chunk first.
 */
using Service;
using Velkor.Scripts.Features.LipSync;

namespace Velkor.Sdk.Tests.Features.LipSync;

[Collection(SdkCollection.Name)]
public sealed class FaceShapeApplierTests
{
    /// <summary>
    /// The applier is added and assigned inside the configure callback, so the rig drives face
    /// shapes rather than visemes. Pass manualTicks as false only when scene steps should consume
    /// frames themselves.
    /// </summary>
    private static FaceRig Rig(string[] headShapes, bool manualTicks = true, float weightMultiplier = 1f) =>
        new(headShapes, configure: lipSync =>
        {
            FaceRig.Assign(lipSync.SceneObject, lipSync.SceneObject.AddComponent<VelkorBlendShapeLipSync>());
            lipSync.WeightMultiplier = weightMultiplier;
        }, manualTicks: manualTicks);

    /// <summary>
    /// Without a face callback each frame still carries an empty ARKitBlendShapes, so Blendshapes
    /// is never null.
    /// </summary>
    private static Queue<BlendshapeFrame> Chunk(int frames, Func<int, ARKitBlendShapes>? face = null) =>
        new(Enumerable.Range(0, frames).Select(i => new BlendshapeFrame { Blendshapes = face?.Invoke(i) ?? new ARKitBlendShapes() }));

    [Fact]
    public void The_jaw_and_tongue_follow_the_shown_frame_and_each_weight_eases_its_own_shape()
    {
        var rig = Rig(["mouthLeft", "eyeLookDownLeft", "eyeLookDown"], weightMultiplier: 2f);
        rig.Npc.SetCharacterTalking(true);
        rig.Applier.EnqueueQueue(Chunk(1, _ => new ARKitBlendShapes { JawOpen = 0.5f, MouthLeft = 0.4f, EyeLookDownLeft = 0.3f }));
        rig.Applier.UpdateBlendShape();

        // One step of 0.25 s covers a quarter of the way from 0 to value times multiplier:
        // mouthLeft reaches 0.25 * 0.4 * 2 = 0.2. The jaw does not ease: it goes straight to -90 -
        // 30 * 0.5 = -105 degrees.
        rig.Road.Scene.Step(1, 0.25f);

        Assert.Equal(-105f, FaceRig.ZAngle(rig.Jaw!), 3);
        Assert.Equal(0f, FaceRig.ZAngle(rig.Tongue!), 3);
        Assert.Equal(0.25f * 0.4f * 2f, rig.HeadWeight("mouthLeft"), 5);
        Assert.Equal(0.25f * 0.3f * 2f, rig.HeadWeight("eyeLookDownLeft"), 5);
        Assert.Equal(0f, rig.HeadWeight("eyeLookDown"));
    }

    [Fact]
    public void Without_matching_head_shapes_only_the_bones_move()
    {
        var rig = Rig(["Smile"]);
        rig.Npc.SetCharacterTalking(true);
        rig.Applier.EnqueueQueue(Chunk(1, _ => new ARKitBlendShapes { JawOpen = 1f, TongueOut = 1f }));
        rig.Applier.UpdateBlendShape();

        rig.Road.Scene.Step();

        Assert.Equal(0f, rig.HeadWeight("Smile"));
        Assert.Equal(-120f, FaceRig.ZAngle(rig.Jaw!), 3);
        Assert.Equal(-5f, FaceRig.ZAngle(rig.Tongue!), 3);
    }

    [Fact]
    public void A_silent_character_holds_its_frame_while_the_shapes_keep_easing_toward_it()
    {
        var rig = Rig(["jawOpen"]);
        var applier = (VelkorBlendShapeLipSync)rig.Applier;
        rig.Npc.SetCharacterTalking(true);
        applier.EnqueueQueue(Chunk(3, _ => new ARKitBlendShapes { JawOpen = 1f }));
        applier.UpdateBlendShape();
        rig.Npc.SetCharacterTalking(false);

        // The first update took one of three frames. This one comes while the character is silent,
        // so it must take none and leave two.
        applier.UpdateBlendShape();
        rig.Road.Scene.Step(1, 0.1f);
        float first = rig.HeadWeight("jawOpen");
        rig.Road.Scene.Step(1, 0.1f);

        Assert.Equal([2], applier.ChunkSizes());
        Assert.True(rig.HeadWeight("jawOpen") > first);
    }

    [Fact]
    public void Thirty_frames_are_used_up_in_about_a_second_whatever_the_frame_rate()
    {
        var rig = Rig(["jawOpen"], manualTicks: false);
        var applier = (VelkorBlendShapeLipSync)rig.Applier;
        rig.Npc.SetCharacterTalking(true);
        applier.EnqueueQueue(Chunk(30, _ => new ARKitBlendShapes { JawOpen = 1f }));

        // 14 steps of 1/15 s make about 0.93 s, or some 28 frames at 30 a second, so the chunk is
        // still there. Two more steps pass 1.06 s.
        rig.Road.Scene.Step(14, 1f / 15f);
        Assert.NotEmpty(applier.ChunkSizes());
        rig.Road.Scene.Step(2, 1f / 15f);

        // The 31st tick drops the emptied chunk.
        Assert.Empty(applier.ChunkSizes());
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(10, false)]
    public void A_purge_drops_an_oldest_chunk_of_fewer_than_ten_frames(int frames, bool purged)
    {
        var rig = Rig(["jawOpen"]);
        var applier = (VelkorBlendShapeLipSync)rig.Applier;
        applier.EnqueueQueue(Chunk(frames));

        applier.PurgeExcessBlendShapeFrames();

        Assert.Equal(purged ? [] : [frames], applier.ChunkSizes());
        Assert.Equal(purged, rig.Road.Scene.AllLines.Any(line => line.Contains("]: Purging 4 frames</color>")));
    }

    [Fact]
    public void Viseme_frames_are_ignored_and_single_frames_join_the_oldest_chunk()
    {
        var rig = Rig(["jawOpen"]);
        var applier = (VelkorBlendShapeLipSync)rig.Applier;

        applier.EnqueueQueue(new Queue<VisemesData>([new VisemesData()]));
        applier.EnqueueFrame(new VisemesData());
        // With nothing queued, a single frame opens a chunk of its own. The later single frame
        // joins that chunk and not the newer one, which gives 2 and 2.
        applier.EnqueueFrame(new BlendshapeFrame());
        applier.EnqueueQueue(Chunk(2));
        applier.EnqueueFrame(new BlendshapeFrame());

        Assert.Equal([2, 2], applier.ChunkSizes());
    }
}
