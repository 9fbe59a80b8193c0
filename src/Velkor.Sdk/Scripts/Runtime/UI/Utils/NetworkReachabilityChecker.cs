/*
 * Reads the network reachability a single time, in the start step, so a connection lost or
 * regained later changes neither the log nor the notice.
 */
using Velkor.Engine;
using Velkor.Engine.Application;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Utils;

/// <summary>Once at start: logs the network reachability and raises a notice when there is no network.</summary>
public sealed class NetworkReachabilityChecker : Behaviour
{
    protected override void OnStart()
    {
        var reachability = World.Services.NetworkReachability.Current;
        // A value other than the three named ones gives an empty text, and the log line then ends
        // after its colon.
        string text = reachability switch
        {
            NetworkReachability.NotReachable => "Not Reachable",
            NetworkReachability.ReachableViaCarrierDataNetwork => "Reachable via Carrier Data Network",
            NetworkReachability.ReachableViaLocalAreaNetwork => "Reachable via Local Area Network",
            _ => "",
        };

        // Without a live notification handler the notice is skipped, but the log line is still
        // written.
        if (reachability == NetworkReachability.NotReachable && NotificationSystemHandler.Instance.IsAlive())
        {
            NotificationSystemHandler.Instance.NotificationRequest(NotificationType.NetworkReachabilityIssue);
        }

        Logger.Info("Network Reachability: " + text, Logger.LogCategory.Character);
    }
}
