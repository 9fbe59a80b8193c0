/*
 * Checks that several worlds can live in one process without seeing each other's scene-wide
 * objects, worker threads or service traffic. Each test builds two ConversationScene objects and
 * compares what their static Instance properties give when read from inside each world.
 * InsideFrame does that reading, and ScenewideInstances and Expected supply the two lists to
 * compare. The turn test also starts two servers through StartServerAsync, which DisposeAsync
 * later stops.
 */
using Microsoft.Extensions.Logging;
using Velkor.Engine;
using Velkor.LocalService;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Identity;
using Velkor.Scripts;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>Two worlds in one process, each with its own scene-wide components and its own service.</summary>
[Collection(SdkCollection.Name)]
public sealed class WorldsSideBySideTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Filled by StartServerAsync and emptied of running servers in DisposeAsync, so a test need
    /// not stop its own.
    /// </summary>
    private readonly List<LocalVelkorServer> _servers = [];

    /// <summary>
    /// There is nothing to prepare up front, because just one of the tests needs servers and it
    /// starts them itself.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in _servers)
        {
            await server.DisposeAsync().AsTask().WaitAsync(Timeout);
        }
    }

    [Fact]
    public void Each_world_sees_only_its_own_scene_wide_instances()
    {
        var first = new ConversationScene();
        var second = new ConversationScene();

        var seenByFirst = InsideFrame(first, ScenewideInstances);
        var seenBySecond = InsideFrame(second, ScenewideInstances);

        Assert.Equal(Expected(first), seenByFirst);
        Assert.Equal(Expected(second), seenBySecond);
        // Pairs the two lists by position. Two nulls count as the same reference, so this also
        // fails if an instance is missing in both worlds.
        Assert.All(seenByFirst.Zip(seenBySecond), pair => Assert.NotSame(pair.First, pair.Second));

        // Removing one world's session leaves the other's in place.
        first.Session.SceneObject.Destroy();
        first.Scene.Step();
        Assert.Null(InsideFrame(first, () => VelkorGRPCAPI.Instance));
        Assert.Same(second.Session, InsideFrame(second, () => VelkorGRPCAPI.Instance));
    }

    [Fact]
    public async Task A_worker_thread_started_by_a_world_sees_that_world()
    {
        var first = new ConversationScene();
        var second = new ConversationScene();
        Task<MainThreadDispatcher?>? fromWorker = null;

        first.OnMainThread(() => fromWorker = Task.Run(() => MainThreadDispatcher.Instance));
        // The second world runs a frame before the worker's answer is awaited, so another world
        // has been active on the test thread in the meantime.
        second.Scene.Step();
        var seen = await fromWorker!.WaitAsync(Timeout);

        Assert.Same(InsideFrame(first, () => MainThreadDispatcher.Instance), seen);
        // The first check alone would also pass if both worlds shared one dispatcher; this one
        // rules that out.
        Assert.NotSame(InsideFrame(second, () => MainThreadDispatcher.Instance), seen);
    }

    [Fact]
    public async Task Turns_in_two_worlds_reach_their_own_services_and_their_own_chats()
    {
        var firstServer = await StartServerAsync();
        var secondServer = await StartServerAsync();
        var first = new ConversationScene(firstServer.GrpcAddress);
        var second = new ConversationScene(secondServer.GrpcAddress);
        var ava = first.AddCharacter("Ava", "ava");
        first.Selector.SetActiveVelkorNPC(ava);
        var bram = second.AddCharacter("Bram", "bram");
        second.Selector.SetActiveVelkorNPC(bram);

        first.OnMainThread(() => ava.SendTextDataAsync("Hello from the first world"));
        second.OnMainThread(() => bram.SendTextDataAsync("Hello from the second world"));
        var deadline = DateTime.UtcNow + Timeout;
        // Both worlds advance in the same loop, so the two turns overlap and a mix-up between them
        // has a chance to show. The deadline is checked on each pass, which ends a lost reply as a
        // failure after 30 seconds.
        while (!(HasReply(first, "Ava") && HasReply(second, "Bram")))
        {
            Assert.True(DateTime.UtcNow < deadline, "The replies did not arrive in time.");
            first.Scene.Step();
            second.Scene.Step();
            Thread.Sleep(1);
        }

        Assert.Contains("Ava: You said: Hello from the first world.", first.ChatView.Lines);
        // Looks for the other world's text and for its speaker, since a stray line could give
        // itself away by either.
        Assert.DoesNotContain(first.ChatView.Lines, line => line.Contains("second world") || line.StartsWith("Bram", StringComparison.Ordinal));
        Assert.Contains("Bram: You said: Hello from the second world.", second.ChatView.Lines);
        Assert.DoesNotContain(second.ChatView.Lines, line => line.Contains("first world") || line.StartsWith("Ava", StringComparison.Ordinal));
        // One call per server shows that neither turn went to the wrong address and that none was
        // sent twice.
        Assert.Single(firstServer.Requests.To("/service.VelkorService/GetResponse"));
        Assert.Single(secondServer.Requests.To("/service.VelkorService/GetResponse"));
    }

    /// <summary>
    /// A reply has two sentences and, with the chunk length set in StartServerAsync, two lines. One
    /// line would mean that it is still arriving.
    /// </summary>
    private static bool HasReply(ConversationScene road, string speaker) =>
        road.ChatView.Lines.Count(line => line.StartsWith(speaker + ": ", StringComparison.Ordinal)) >= 2;

    /// <summary>
    /// The order must match that of Expected, as the lists are compared place by place. An instance
    /// added here has to be added there at the same position.
    /// </summary>
    private static object?[] ScenewideInstances() =>
    [
        VelkorGRPCAPI.Instance, VelkorNPCManager.Instance, VelkorInputManager.Instance, VelkorChatUIHandler.Instance,
        UISaveLoadSystem.Instance, NotificationSystemHandler.Instance, MicrophoneTestController.Instance,
        MainThreadDispatcher.Instance, MicrophoneManager.Instance, VelkorServiceSettings.Current,
    ];

    /// <summary>
    /// Most entries come from the scene's own properties or a search of its world, independent of
    /// the static lookup. The last two are read through the lookup again, so for them equality
    /// shows that repeated reads agree, and the pairwise check shows that the worlds differ.
    /// </summary>
    private static object?[] Expected(ConversationScene road) =>
    [
        road.Session, road.Selector, road.Input, road.Chat, road.Store, road.Notifications,
        road.World.FindFirst<MicrophoneTestController>(), road.World.FindFirst<MainThreadDispatcher>(true),
        InsideFrame(road, () => MicrophoneManager.Instance), InsideFrame(road, () => VelkorServiceSettings.Current),
    ];

    /// <summary>What <paramref name="read"/> gives when a component of <paramref name="road"/>'s world asks.</summary>
    private static T InsideFrame<T>(ConversationScene road, Func<T> read)
    {
        // The default is overwritten as long as OnMainThread has run the lambda before it returns,
        // which this method depends on.
        T result = default!;
        road.OnMainThread(() => result = read());
        return result;
    }

    private async Task<LocalVelkorServer> StartServerAsync()
    {
        var server = new LocalVelkorServer(new LocalServiceOptions
        {
            // One clip per sentence, so that each reply sentence is one chat line.
            MaxAudioChunkLength = TimeSpan.FromMinutes(1),
            Voice = new ToneVoice(),
            Ids = new SequentialIdSource(),
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        server.Requests.Enabled = true;
        // The server is listed before it starts, so one whose start fails or times out is still
        // disposed.
        _servers.Add(server);
        await server.StartAsync(0).WaitAsync(Timeout);
        return server;
    }
}
