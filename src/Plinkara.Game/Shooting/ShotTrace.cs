using System.Numerics;

namespace Plinkara.Game.Shooting;

/// <summary>How one cast ray of a shot ended: where, what it drew, how many hit-marker refreshes it made.</summary>
public readonly struct ShotTrace
{
    public ShotTrace(Vector3 end, Impact impact, int hitMarkers)
    {
        End = end;
        Impact = impact;
        HitMarkers = hitMarkers;
    }

    /// <summary>Where the ray stopped: the last hit resolved, or the end of the range.</summary>
    public Vector3 End { get; }
    /// <summary>The impact drawn for the first hit; <see cref="Impact.None"/> when the ray struck nothing.</summary>
    public Impact Impact { get; }
    /// <summary>Hit-marker refreshes over both casts.</summary>
    public int HitMarkers { get; }
}
