/*
 * Covers the batch that gathers face frames for one piece of reply audio and hands both to a
 * character. Enqueue collects frames, CanPartiallyProcess and CanProcess tell when a release is
 * due, and ProcessPartially and Process carry it out. Whatever the mix of releases, the audio must
 * be queued once. A RecordingApplier attached to the character notes the frames and chunk sizes it
 * receives, and the last test removes it to show that the voice does not depend on a face.
 */
using Service;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;
using Velkor.Sdk.Tests.Core;
using static Velkor.Scripts.Features.LipSync.LipSyncBlendFrameData;

namespace Velkor.Sdk.Tests.Features.LipSync;

[Collection(SdkCollection.Name)]
public sealed class LipSyncBlendFrameDataTests
{
    /// <summary>
    /// The count must exceed 70 percent of the total. For 30 that limit is 21, so 21 frames are too
    /// few and 22 are enough; for 29 it is 20.3, so 21 will do. With a total of 0 a single frame
    /// passes, yet the batch is not complete, since completeness needs the exact total.
    /// </summary>
    [Theory]
    [InlineData(30, 21, false)]
    [InlineData(30, 22, true)]
    [InlineData(10, 7, false)]
    [InlineData(10, 8, true)]
    [InlineData(29, 21, true)]
    [InlineData(0, 1, true)]
    public void A_face_shape_batch_may_be_released_piecemeal_past_seventy_percent_or_21_frames(int total, int frames, bool partial)
    {
        var batch = new LipSyncBlendFrameData(total, Replies.Audio(47), FrameType.Blendshape);
        for (int i = 0; i < frames; i++)
        {
            batch.Enqueue(new BlendshapeFrame());
        }

        Assert.Equal(partial, batch.CanPartiallyProcess());
        Assert.Equal(frames == total, batch.CanProcess());
    }

    [Fact]
    public void Viseme_frames_are_held_but_never_counted()
    {
        var batch = new LipSyncBlendFrameData(30, Replies.Audio(47), FrameType.Visemes);
        for (int i = 0; i < 5; i++)
        {
            batch.Enqueue(new VisemesData());
        }

        Assert.False(batch.CanProcess());
        Assert.False(batch.CanPartiallyProcess());
    }

    [Fact]
    public void Partial_releases_then_a_full_one_queue_the_audio_once_and_every_frame_once_in_order()
    {
        var road = new ConversationScene();
        RecordingApplier? applier = null;
        var npc = road.AddCharacter("Ava", "ava", before: o =>
        {
            // The applier is created inside the callback, so the variable is null until
            // AddCharacter has run it.
            applier = o.AddComponent<RecordingApplier>();
            FaceRig.Assign(o, applier);
        });
        var batch = new LipSyncBlendFrameData(30, Replies.Audio(47), FrameType.Blendshape);

        // Each round releases a single new frame. The first release also queues the audio, and the
        // later ones must not queue it again.
        for (int round = 0; round < 3; round++)
        {
            batch.Enqueue(new BlendshapeFrame());
            batch.ProcessPartially(npc);
        }

        Assert.Equal(1, npc.QueuedResponseCount);
        Assert.Equal(3, applier!.FramesReceived);

        batch.Process(npc);

        Assert.Equal(1, npc.QueuedResponseCount);
        Assert.Equal([0], applier.ChunkSizes); // everything went out piecemeal: the last chunk is empty
    }

    [Fact]
    public void A_full_release_of_an_unreleased_batch_queues_the_audio_once_and_hands_one_chunk_of_every_frame()
    {
        var road = new ConversationScene();
        RecordingApplier? applier = null;
        var npc = road.AddCharacter("Ava", "ava", before: o =>
        {
            applier = o.AddComponent<RecordingApplier>();
            FaceRig.Assign(o, applier);
        });
        var batch = new LipSyncBlendFrameData(30, Replies.Audio(47), FrameType.Visemes);
        for (int i = 0; i < 4; i++)
        {
            batch.Enqueue(new VisemesData());
            batch.Enqueue(new BlendshapeFrame()); // the other kind is held apart and never handed on
        }

        // Process does not wait for the expected total: 4 visemes out of 30 go out as one chunk.
        // The batch's frame type decides which kind is handed on.
        batch.Process(npc);

        Assert.Equal(1, npc.QueuedResponseCount);
        Assert.Equal([4], applier!.ChunkSizes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_live_applier_a_release_still_queues_the_audio_and_drops_the_frames(bool destroyApplier)
    {
        var road = new ConversationScene();
        RecordingApplier? applier = null;
        var npc = road.AddCharacter("Ava", "ava", before: o =>
        {
            var lipSync = o.AddComponent<VelkorLipSync>();
            lipSync.BlendshapeType = LipSyncBlendshapeType.None;
            if (destroyApplier)
            {
                applier = o.AddComponent<RecordingApplier>();
                lipSync.VelkorLipSyncApplicationBase = applier;
            }
        });
        applier?.Destroy();
        // Runs a frame after Destroy, so the release meets an applier that is already gone rather
        // than one that is still attached.
        road.Scene.Step();
        var batch = new LipSyncBlendFrameData(2, Replies.Audio(47), FrameType.Blendshape);
        batch.Enqueue(new BlendshapeFrame());
        // This release queues the audio although no face can take the frame, so the full release
        // below must not queue it a second time.
        batch.ProcessPartially(npc);
        batch.Enqueue(new BlendshapeFrame());

        batch.Process(npc);

        Assert.Equal(1, npc.QueuedResponseCount);
        Assert.Equal(0, applier?.FramesReceived ?? 0);
    }
}
