using System.Net;
using System.Net.Sockets;

namespace Velkor.TestSupport;

/// <summary>Ports on 127.0.0.1 that nothing listens on at the moment they are handed out.</summary>
public static class LoopbackPorts
{
    /// <summary>Distinct free ports, each taken from the system and released again.</summary>
    public static int[] Free(int count)
    {
        var probes = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToArray();
        try
        {
            foreach (var probe in probes)
            {
                probe.Start();
            }

            return [.. probes.Select(probe => ((IPEndPoint)probe.LocalEndpoint).Port)];
        }
        finally
        {
            foreach (var probe in probes)
            {
                probe.Stop();
            }
        }
    }

    /// <summary>A port that refuses connections.</summary>
    public static int Closed() => Free(1)[0];
}
