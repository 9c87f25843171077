using Plinkara.Engine.Diagnostics;

namespace Plinkara.Engine.Platform;

/// <summary>What the game asks of the machine it runs on. The host fills in focus and DPI.</summary>
public sealed class PlatformServices
{
    private bool hasFocus = true;

    public PlatformServices(IReachabilityProbe reachability, ILinkOpener links, IMonotonicClock? monotonic = null)
    {
        ArgumentNullException.ThrowIfNull(reachability);
        ArgumentNullException.ThrowIfNull(links);
        Reachability = reachability;
        Links = links;
        Monotonic = monotonic ?? new ManualMonotonicClock();
    }

    public IReachabilityProbe Reachability { get; }

    public ILinkOpener Links { get; }

    /// <summary>Seconds that never jump: time away from the game is measured on it, never on the
    /// local wall clock.</summary>
    public IMonotonicClock Monotonic { get; }

    /// <summary>The calendar, for things counted in days; a fixed date unless the host sets its own.</summary>
    public IDateSource Dates { get; set; } = new FixedDateSource();

    public NetworkReachability InternetReachability => Reachability.Probe();

    /// <summary>Makes the game see <paramref name="value"/> as its network from now on; false when
    /// this platform's probe cannot be told what to answer.</summary>
    public bool TrySetReachability(NetworkReachability value)
    {
        switch (Reachability)
        {
            case FixedReachabilityProbe fixedProbe: fixedProbe.Value = value; return true;
            case OverridableReachabilityProbe overridable: overridable.Override = value; return true;
            default: return false;
        }
    }

    /// <summary>Dots per inch of the screen the window is on.</summary>
    public float ScreenDpi { get; set; } = 96f;

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Whether the window has focus; set by the host, which raises <see cref="FocusChanged"/> through it.</summary>
    public bool HasFocus
    {
        get => hasFocus;
        set
        {
            if (hasFocus == value) return;
            hasFocus = value;
            FocusChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="HasFocus"/> changes, with the new value.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>A local area network that is always there and links that are only recorded.</summary>
    public static PlatformServices CreateHeadless(DebugLog log) =>
        new(new FixedReachabilityProbe(NetworkReachability.ReachableViaLocalAreaNetwork), new RecordingLinkOpener(log));
}
