/*
 * Drives the group client's receive loop directly on a scripted reply call and checks what reaches
 * the speaking character's queue. The constructor builds the characters with lip sync, then adds
 * the manager, then sets the speaker; the order matters because the group and its client are
 * reached through the manager.
 */
using Grpc.Core;
using Service;
using Velkor.Engine.Logging;
using Velkor.Sdk.Tests.Core;

namespace Velkor.Sdk.Tests.Features.NPC2NPC;

/// <summary>The group's receive loop on the error table and the face-frame rules it shares with the player's.</summary>
[Collection(SdkCollection.Name)]
public sealed class GroupReceiveLoopTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly ConversationScene _road = new();
    private readonly GroupRoad _group;

    public GroupReceiveLoopTests()
    {
        _group = new GroupRoad(_road, lipSync: true);
        _group.AddManager();
        _group.Group.CurrentSpeaker = _group.Ava;
    }

    [Fact]
    public async Task A_face_frame_before_any_audio_is_logged_and_dropped_and_the_reply_after_it_still_plays()
    {
        // The first face frame has no audio to belong to and must cost only a log line. The audio
        // and the two -2 frames after it then leave exactly one queued response.
        using var call = ReplyCalls.Of(new Script(Replies.Viseme(0.5f), Replies.Audio(100), Replies.Viseme(-2f), Replies.Viseme(-2f)));

        await _group.Client!.ReceiveResultFromServer(call, CancellationToken.None).WaitAsync(Limit);

        Assert.Contains(_road.Scene.Lines(LogSeverity.Normal), line => line.Contains("[Debug][Character]: System.InvalidOperationException", StringComparison.Ordinal));
        Assert.Equal(1, _group.Ava.VelkorNPC!.QueuedResponseCount); // the second silence marker released the batch
    }

    private sealed class Script(params GetResponseResponse[] replies) : IAsyncStreamReader<GetResponseResponse>
    {
        /// <summary>
        /// Starts before the first reply, so Current can be read only after MoveNext has returned
        /// true.
        /// </summary>
        private int _next = -1;

        public GetResponseResponse Current => replies[_next];

        public Task<bool> MoveNext(CancellationToken cancellationToken) => Task.FromResult(++_next < replies.Length);
    }
}
