/*
 * Lets callers read the kind of network connection through one property, whichever probe answers.
 */
namespace Velkor.Engine.Application;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaLocalAreaNetwork,
    ReachableViaCarrierDataNetwork,
}

public interface INetworkReachabilityProbe
{
    NetworkReachability Current { get; }
}
