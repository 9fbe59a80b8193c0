/*
 * Checks how addresses are opened, how network reachability is judged and how random ranges
 * behave. The address tests give UrlOpener a recording launcher and a log delegate, so each
 * outcome shows in the return value, the launched list and the log lines. Reachability is tested
 * at two levels: interface lists go straight to the desktop classifier, while the host probe gets
 * a fixed interface answer and tries a real loopback port. The range tests use fixed seeds, so
 * their draws repeat from run to run.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.NetworkInformation;
using Velkor.Engine.Application;

namespace Velkor.Engine.Tests.Application;

public sealed class UrlOpenerTests
{
    /// <summary>
    /// Takes the place of the platform launcher. With Failure set it throws before recording, so a
    /// failed launch leaves Launched empty.
    /// </summary>
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Launched { get; } = [];

        public Exception? Failure { get; set; }

        public void Launch(Uri url)
        {
            if (Failure is not null)
            {
                throw Failure;
            }

            Launched.Add(url);
        }
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the launcher and the log
    /// start empty and Assert.Single counts the work of one call.
    /// </summary>
    private readonly RecordingLauncher _launcher = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// AbsoluteUri is the normalised form: a bare host gains a slash, and in the last row the outer
    /// spaces go, scheme and host turn lower-case and the inner space becomes %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?q=1", "https://example.com/page?q=1")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("  HTTPS://Example.com/a b  ", "https://example.com/a%20b")]
    public void Opens_absolute_http_and_https_addresses(string url, string launched)
    {
        Assert.True(new UrlOpener(_launcher, _log.Add).OpenUrl(url));

        Assert.Equal(launched, Assert.Single(_launcher.Launched).AbsoluteUri);
        Assert.Empty(_log);
    }

    /// <summary>
    /// A well-formed address with another scheme is refused just like a relative path, an
    /// option-like word, a missing host, an empty text or null: false, no launch and one log line.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/relative/path")]
    [InlineData("example.com")]
    [InlineData("--help")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_everything_else_with_a_log_line(string? url)
    {
        Assert.False(new UrlOpener(_launcher, _log.Add).OpenUrl(url));

        Assert.Empty(_launcher.Launched);
        Assert.Contains("Refused", Assert.Single(_log));
    }

    [Fact]
    public void A_launcher_that_fails_is_reported_not_thrown()
    {
        _launcher.Failure = new System.ComponentModel.Win32Exception("xdg-open: not found");

        Assert.False(new UrlOpener(_launcher, _log.Add).OpenUrl("https://example.com/"));
        Assert.Contains("xdg-open: not found", Assert.Single(_log));
    }
}

public sealed class NetworkReachabilityTests
{
    /// <summary>
    /// The last row lists the mobile interface first and still expects the local network, so list
    /// order must not decide.
    /// </summary>
    public static TheoryData<(NetworkInterfaceType, OperationalStatus)[], NetworkReachability> Cases => new()
    {
        { [], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Loopback, OperationalStatus.Up)], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Ethernet, OperationalStatus.Down)], NetworkReachability.NotReachable },
        { [(NetworkInterfaceType.Ethernet, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(NetworkInterfaceType.Wireless80211, OperationalStatus.Up)], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [(NetworkInterfaceType.Wwanpp, OperationalStatus.Up)], NetworkReachability.ReachableViaCarrierDataNetwork },
        {
            [(NetworkInterfaceType.Wwanpp, OperationalStatus.Up), (NetworkInterfaceType.Ethernet, OperationalStatus.Up)],
            NetworkReachability.ReachableViaLocalAreaNetwork
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Classifies_interfaces((NetworkInterfaceType, OperationalStatus)[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, DesktopNetworkReachabilityProbe.Classify(interfaces));
    }

    /// <summary>
    /// An accepted connection outweighs an interface answer of NotReachable, which then becomes the
    /// local network; a carrier answer is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void A_host_that_accepts_a_connection_is_reachable_over_the_machines_network(NetworkReachability interfaces,
        NetworkReachability expected)
    {
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start. No accept call is needed, since the system completes connections in the listen
        // backlog.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var probe = new HostReachabilityProbe("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port, interfaces: new FixedProbe(interfaces));

            Assert.Equal(expected, probe.Current);
            Assert.Equal(expected, probe.Current);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void A_host_that_refuses_connections_is_not_reachable_whatever_the_interfaces_say()
    {
        int port = LoopbackPorts.Closed();

        var probe = new HostReachabilityProbe("127.0.0.1", port, interfaces: new FixedProbe(NetworkReachability.ReachableViaLocalAreaNetwork));

        Assert.Equal(NetworkReachability.NotReachable, probe.Current);
    }

    private sealed class FixedProbe(NetworkReachability value) : INetworkReachabilityProbe
    {
        public NetworkReachability Current => value;
    }
}

public sealed class RandomRangeTests
{
    [Fact]
    public void The_same_seed_repeats_the_same_values()
    {
        var first = new RandomRange(7);
        var second = new RandomRange(7);

        // Float and int draws alternate, so both generators must also stay in step across the two
        // kinds of range.
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(first.Range(0f, 1f), second.Range(0f, 1f));
            Assert.Equal(first.Range(0, 100), second.Range(0, 100));
        }
    }

    [Fact]
    public void Int_ranges_exclude_the_maximum_and_float_ranges_stay_inside_both_ends()
    {
        var random = new RandomRange(1);
        var ints = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // With 2000 draws over five possible values, a value missing from the set points to a
            // wrong bound, not to bad luck.
            ints.Add(random.Range(-2, 3));
            var value = random.Range(-0.5f, 0.5f);
            Assert.InRange(value, -0.5f, 0.5f);
        }

        Assert.Equal([-2, -1, 0, 1, 2], ints.Order());
        // An empty or reversed range gives its first argument: Range(4, -10) is 4.
        Assert.Equal(4, random.Range(4, 4));
        Assert.Equal(4, random.Range(4, -10));
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
    }
}
