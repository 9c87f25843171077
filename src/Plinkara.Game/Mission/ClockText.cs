using System.Globalization;

namespace Plinkara.Game.Mission;

/// <summary>"mm:ss" texts made once per value and kept, so a running countdown allocates nothing
/// after each value has shown once.</summary>
internal static class ClockText
{
    private const int MaxMinutes = 100;
    private static readonly string?[] cache = new string?[MaxMinutes * 60];

    public static string Format(int minutes, int seconds)
    {
        if (minutes < 0 || minutes >= MaxMinutes || seconds < 0 || seconds >= 60)
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        int i = minutes * 60 + seconds;
        return cache[i] ??= string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
