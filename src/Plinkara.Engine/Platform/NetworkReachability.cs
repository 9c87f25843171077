/*
 * Lists what a probe can answer; the default is NotReachable.
 */
namespace Plinkara.Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
