/*
 * Checks how network reachability is found, cached, classified and overridden.
 * InterfaceReachabilityProbe takes its clock, scan and change counter as delegates, so the tests
 * steer it by changing captured locals and count how often it really scans. PlatformServices asks
 * whichever probe it was given, and OverridableReachabilityProbe wraps another probe to put a
 * chosen answer in front of it.
 */
using System.Net.NetworkInformation;
using Plinkara.Engine.Platform;

namespace Plinkara.Engine.Tests.Platform;

public class ReachabilityTests
{
    [Fact]
    public void Probe_WithinTwoSeconds_ReusesLastScan()
    {
        double now = 10;
        int scans = 0;
        var answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The lambdas read the locals at call time, so later assignments to now and answer reach
        // the probe without building a new one.
        var probe = new InterfaceReachabilityProbe(() => now, () => { scans++; return answer; });

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, probe.Probe());
        answer = NetworkReachability.NotReachable;
        // 1.99 seconds after the scan at 10 the cached answer still holds, although the scan would
        // now say otherwise.
        now = 11.99;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, probe.Probe());
        Assert.Equal(1, scans);

        // Exactly two seconds old is already too old: 12 - 10 = 2 causes a second scan.
        now = 12;
        Assert.Equal(NetworkReachability.NotReachable, probe.Probe());
        Assert.Equal(2, scans);

        // A clock restarted from zero must not freeze the answer for ever.
        now = 0.5;
        answer = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, probe.Probe());
    }

    [Fact]
    public void Probe_WithChangeNotifications_ScansOnlyAfterTheSystemReportsAChange()
    {
        double now = 10;
        int scans = 0, changes = 0;
        var answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        // With a change counter supplied, the counter decides when to scan and the clock no longer
        // does: 590 seconds pass below without a new scan.
        var probe = new InterfaceReachabilityProbe(() => now, () => { scans++; return answer; }, () => changes);

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, probe.Probe());
        // Scanning allocates and takes time: minutes without a change cost nothing.
        answer = NetworkReachability.NotReachable;
        now = 600;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, probe.Probe());
        Assert.Equal(1, scans);

        // One change pays for one scan. The first call after it scans, the second finds the
        // counter unchanged and reuses the answer, which makes two scans in total.
        changes++;
        Assert.Equal(NetworkReachability.NotReachable, probe.Probe());
        Assert.Equal(NetworkReachability.NotReachable, probe.Probe());
        Assert.Equal(2, scans);
    }

    /// <summary>
    /// The name can outweigh the type: "rmnet_data0" counts as carrier data although it is reported
    /// as Ethernet, and "wwan0" although its type is Unknown. An Unknown type whose name gives no
    /// such hint, like "virbr0-nic", is not reachable, and neither are loopback and tunnel
    /// interfaces.
    /// </summary>
    [Theory]
    [InlineData(NetworkInterfaceType.Wireless80211, "wlan0", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Ethernet, "eth0", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.GigabitEthernet, "Ethernet 2", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData(NetworkInterfaceType.Ppp, "ppp0", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkInterfaceType.Wwanpp, "Cellular", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkInterfaceType.Unknown, "wwan0", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkInterfaceType.Ethernet, "rmnet_data0", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkInterfaceType.Loopback, "lo", NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Tunnel, "tun0", NetworkReachability.NotReachable)]
    [InlineData(NetworkInterfaceType.Unknown, "virbr0-nic", NetworkReachability.NotReachable)]
    public void Classify_InterfaceKind_GivesReachability(NetworkInterfaceType type, string name, NetworkReachability expected)
    {
        Assert.Equal(expected, InterfaceReachabilityProbe.Classify(type, name));
    }

    [Fact]
    public void InternetReachability_FollowsProbe()
    {
        var probe = new FixedReachabilityProbe(NetworkReachability.NotReachable);
        var platform = new PlatformServices(probe, new RecordingLinkOpener());

        Assert.Equal(NetworkReachability.NotReachable, platform.InternetReachability);
        // The new value shows on the next read, so PlatformServices keeps no copy of its own.
        probe.Value = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, platform.InternetReachability);
    }
}

public class ReachabilityOverrideTests
{
    /// <summary>
    /// A probe with a settable answer that offers no override, so it can serve both as the wrapped
    /// probe and as one that PlatformServices cannot change.
    /// </summary>
    private sealed class Machine : IReachabilityProbe
    {
        public NetworkReachability Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        public NetworkReachability Probe() => Value;
    }

    [Fact]
    public void OverridableProbe_AnswersTheOverride_ElseTheMachine()
    {
        var machine = new Machine();
        var platform = new PlatformServices(new OverridableReachabilityProbe(machine), new RecordingLinkOpener());
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, platform.InternetReachability);

        Assert.True(platform.TrySetReachability(NetworkReachability.NotReachable));
        // The machine changes while the override is in force. The override must hide this now, and
        // clearing it must reveal the new value, not the one from before.
        machine.Value = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.NotReachable, platform.InternetReachability);

        ((OverridableReachabilityProbe)platform.Reachability).Override = null;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, platform.InternetReachability);
    }

    [Fact]
    public void TrySetReachability_OnAProbeThatCannotBeTold_ChangesNothing()
    {
        var machine = new Machine();
        var platform = new PlatformServices(machine, new RecordingLinkOpener());
        // False tells the caller that the probe does not take overrides; the machine's own answer
        // stays in force.
        Assert.False(platform.TrySetReachability(NetworkReachability.NotReachable));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, platform.InternetReachability);
    }
}
