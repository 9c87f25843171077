using System.Globalization;

namespace Plinkara.Engine.UI;

/// <summary>The texts of whole numbers, made once each and kept, so counters on the HUD (clip,
/// reserve, score) change without allocating once a number has shown.</summary>
public static class NumberText
{
    private const int Cached = 10_000;
    private static readonly string?[] cache = new string?[Cached];
    private static readonly string?[] plusCache = new string?[Cached];

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return cache[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"+" and the number ("+10"), for gains shown as they happen (score pop-ups).</summary>
    public static string Plus(int value)
    {
        if ((uint)value >= Cached) return "+" + value.ToString(CultureInfo.InvariantCulture);
        return plusCache[value] ??= "+" + value.ToString(CultureInfo.InvariantCulture);
    }
}
