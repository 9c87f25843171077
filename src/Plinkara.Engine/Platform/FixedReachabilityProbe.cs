namespace Plinkara.Engine.Platform;

/// <summary>Answers whatever it is set to: tests and the headless host.</summary>
public sealed class FixedReachabilityProbe : IReachabilityProbe
{
    public FixedReachabilityProbe(NetworkReachability value = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        Value = value;
    }

    public NetworkReachability Value { get; set; }

    public NetworkReachability Probe() => Value;
}
