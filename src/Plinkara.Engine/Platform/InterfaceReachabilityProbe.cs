using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Plinkara.Engine.Platform;

/// <summary>
/// Reads the machine's network interfaces: a working wired or wireless one means local area
/// network, a point-to-point or mobile broadband one means carrier data. Reading them allocates a
/// great deal and takes a while, so the answer is kept until the system reports that an address
/// or a link changed; where it cannot report changes, the answer is kept for two seconds of the
/// given clock, so asking every frame scans only now and then.
/// </summary>
public sealed class InterfaceReachabilityProbe : IReachabilityProbe
{
    public const double CacheSeconds = 2.0;

    private readonly Func<double> clock;
    private readonly Func<NetworkReachability> scan;
    private readonly Func<int>? changes;
    private NetworkReachability cached;
    private double scannedAt;
    private int scannedChange;
    private bool hasValue;

    /// <summary>Uses the system tick count as its clock.</summary>
    public InterfaceReachabilityProbe() : this(static () => Environment.TickCount64 / 1000.0) { }

    /// <param name="clock">Seconds, from any origin; usually the host's real time.</param>
    public InterfaceReachabilityProbe(Func<double> clock) : this(clock, Scan, NetworkChanges.Counter) { }

    /// <summary>A probe over <paramref name="scan"/>. <paramref name="changes"/> is a count that moves
    /// whenever the network may have changed; without one, each answer is kept for
    /// <see cref="CacheSeconds"/> of <paramref name="clock"/>.</summary>
    internal InterfaceReachabilityProbe(Func<double> clock, Func<NetworkReachability> scan, Func<int>? changes = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        this.clock = clock;
        this.scan = scan;
        this.changes = changes;
    }

    public NetworkReachability Probe()
    {
        if (changes != null)
        {
            // Read before the scan: a change that lands during it brings another one next time.
            int change = changes();
            if (!hasValue || change != scannedChange)
            {
                cached = scan();
                scannedChange = change;
                hasValue = true;
            }
            return cached;
        }
        double now = clock();
        // A clock that went backwards (a new host clock) also triggers a scan.
        if (!hasValue || now - scannedAt >= CacheSeconds || now < scannedAt)
        {
            cached = scan();
            scannedAt = now;
            hasValue = true;
        }
        return cached;
    }

    /// <summary>The system's address and link change notifications, counted.</summary>
    private static class NetworkChanges
    {
        private static int count;

        /// <summary>Reads the count; null where the system gives no notifications.</summary>
        public static readonly Func<int>? Counter = Subscribe();

        private static Func<int>? Subscribe()
        {
            try
            {
                NetworkChange.NetworkAddressChanged += static (_, _) => Interlocked.Increment(ref count);
                NetworkChange.NetworkAvailabilityChanged += static (_, _) => Interlocked.Increment(ref count);
                return static () => Volatile.Read(ref count);
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or SocketException or IOException)
            {
                return null;
            }
        }
    }

    private static NetworkReachability Scan()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            return NetworkReachability.NotReachable;
        }

        bool carrier = false;
        foreach (var nic in interfaces)
        {
            try
            {
                var kind = Classify(nic.NetworkInterfaceType, nic.Name);
                if (kind == NetworkReachability.NotReachable) continue;
                // Point-to-point links on Linux often report an unknown state while they carry traffic.
                bool up = nic.OperationalStatus == OperationalStatus.Up
                    || (nic.OperationalStatus == OperationalStatus.Unknown && kind == NetworkReachability.ReachableViaCarrierDataNetwork);
                if (!up || !HasRoutableAddress(nic)) continue;
                if (kind == NetworkReachability.ReachableViaLocalAreaNetwork) return kind;
                carrier = true;
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
            {
                // One unreadable interface does not decide for the others.
            }
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    /// <summary>What an interface of this type would give; NotReachable for ones that do not count.</summary>
    internal static NetworkReachability Classify(NetworkInterfaceType type, string name)
    {
        switch (type)
        {
            case NetworkInterfaceType.Loopback:
            case NetworkInterfaceType.Tunnel:
                return NetworkReachability.NotReachable;
            case NetworkInterfaceType.Ppp:
            case NetworkInterfaceType.Wwanpp:
            case NetworkInterfaceType.Wwanpp2:
                return NetworkReachability.ReachableViaCarrierDataNetwork;
            case NetworkInterfaceType.Wireless80211:
            case NetworkInterfaceType.Ethernet:
            case NetworkInterfaceType.Ethernet3Megabit:
            case NetworkInterfaceType.FastEthernetT:
            case NetworkInterfaceType.FastEthernetFx:
            case NetworkInterfaceType.GigabitEthernet:
                // Linux reports some modems (cdc_ether, rmnet) as Ethernet; their names give them away.
                return IsModemName(name)
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            default:
                // Raw-IP modems on Linux have no hardware type at all.
                return IsModemName(name)
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.NotReachable;
        }
    }

    private static bool IsModemName(string name) =>
        name.StartsWith("wwan", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("ppp", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("rmnet", StringComparison.OrdinalIgnoreCase);

    // Link-local addresses only mean the cable is in, not that anything answers beyond it.
    private static bool HasRoutableAddress(NetworkInterface nic)
    {
        foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
        {
            var address = unicast.Address;
            if (IPAddress.IsLoopback(address)) continue;
            if (address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal) continue;
            if (address.AddressFamily == AddressFamily.InterNetwork)
            {
                Span<byte> bytes = stackalloc byte[4];
                if (address.TryWriteBytes(bytes, out _) && bytes[0] == 169 && bytes[1] == 254) continue;
            }
            return true;
        }
        return false;
    }
}
