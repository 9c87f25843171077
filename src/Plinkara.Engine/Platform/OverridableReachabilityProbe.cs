namespace Plinkara.Engine.Platform;

/// <summary>The machine's answer unless a script or the developer panel says otherwise: the
/// desktop host wraps its interface probe in this, so "no network" can be played on a machine
/// that has one.</summary>
public sealed class OverridableReachabilityProbe : IReachabilityProbe
{
    public OverridableReachabilityProbe(IReachabilityProbe inner)
    {
        ArgumentNullException.ThrowIfNull(inner);
        Inner = inner;
    }

    public IReachabilityProbe Inner { get; }

    /// <summary>The answer to give instead of the machine's; null gives the machine's.</summary>
    public NetworkReachability? Override { get; set; }

    public NetworkReachability Probe() => Override ?? Inner.Probe();
}
