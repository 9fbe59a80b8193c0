/*
 * Starts the demo against three kinds of service and checks which notices reach the user: the
 * embedded one, a running one named without a key, and an address where nothing listens. Each test
 * starts a DemoRun, steps the world so that start-up work can raise its notices, and compares
 * their titles through Notices.
 */
using System.Net;
using System.Net.Sockets;
using Velkor.Demo.Scene;
using Velkor.Demo.Startup;
using Velkor.Engine.Logging;
using Velkor.LocalService;
using Velkor.Scripts.Addons.NotificationSystem;

namespace Velkor.Demo.Tests.Startup;

/// <summary>The notices a start raises: only those that tell the user something true about the service.</summary>
[Collection(DemoCollection.Name)]
public sealed class StartUpNoticeTests
{
    private static readonly string NoApiKey = DemoNotifications.Title(NotificationType.APIKeyNotFound);
    private static readonly string NoNetwork = DemoNotifications.Title(NotificationType.NetworkReachabilityIssue);

    [Fact]
    public async Task The_embedded_service_gets_its_key_in_memory_and_the_start_raises_no_notice_about_the_service()
    {
        await using var run = await DemoRun.StartAsync();
        run.Step(30);

        Assert.DoesNotContain(NoApiKey, Notices(run));
        Assert.DoesNotContain(NoNetwork, Notices(run));
    }

    [Fact]
    public async Task A_named_service_that_runs_without_a_key_given_raises_only_the_no_api_key_notice()
    {
        // Declared before the run, the service is disposed after it, so the session still has its
        // server while it shuts down.
        await using var service = new LocalVelkorServer();
        await service.StartAsync(0).WaitAsync(TimeSpan.FromSeconds(20));
        await using var run = await DemoRun.StartAsync(new DemoOptions { Service = service.GrpcAddress });
        run.Step(30);

        Assert.Contains(NoApiKey, Notices(run));
        Assert.DoesNotContain(NoNetwork, Notices(run));
    }

    [Fact]
    public async Task A_named_service_that_is_down_raises_the_no_network_notice_and_logs_one_line_per_failure_without_a_stack_trace()
    {
        await using var run = await DemoRun.StartAsync(new DemoOptions { Service = new Uri($"http://127.0.0.1:{LoopbackPorts.Closed()}") });
        // The wait ends when the error lines equal the number of character profiles, one failure
        // for each. StepUntil paces its frames to real time, which the network failures need in
        // order to arrive.
        run.StepUntil(() => run.Log.Messages(LogSeverity.Error).Count(line => line.Contains("cannot be reached")) == DemoCharacters.Profiles.Length,
            TimeSpan.FromSeconds(20), "every character's session request to fail");

        Assert.Contains(NoNetwork, Notices(run));
        // A line break followed by "   at " is how .NET begins each frame of a printed stack
        // trace.
        Assert.DoesNotContain(run.Log.Entries, entry => entry.Message.Contains("RpcException") || entry.Message.Contains("\n   at "));
    }

    /// <summary>The titles of the notices shown and waiting.</summary>
    private static List<string> Notices(DemoRun run)
    {
        // Shown and queued notices are read together: one still waiting for its turn is on no
        // card, and a check for its absence would pass wrongly.
        var controller = run.World.FindFirst<UINotificationController>()!;
        return [.. controller.ActiveNotifications.Select(card => card._notificationTitleText!.Text),
            .. controller.PendingNotifications.Select(notice => notice.NotificationTitle)];
    }
}
