using System.Globalization;
using Plinkara.Engine.UI;

namespace Plinkara.Game.Mission;

/// <summary>"mm:ss" texts made once per value and kept, so a running countdown allocates nothing
/// after each value has shown once.</summary>
internal static class ClockText
{
    private const int MaxMinutes = 100;
    private static readonly string?[] cache = new string?[MaxMinutes * 60];

    /// <summary>Makes the texts of 0 up to <paramref name="totalSeconds"/> now, ready to draw, so a
    /// countdown from there shows each second without allocating.</summary>
    public static void Prepare(int totalSeconds)
    {
        int last = Math.Min(totalSeconds, cache.Length - 1);
        for (int i = 0; i <= last; i++) PreparedTexts.Prepare(cache[i] ??= Make(i / 60, i % 60));
    }

    public static string Format(int minutes, int seconds)
    {
        if (minutes < 0 || minutes >= MaxMinutes || seconds < 0 || seconds >= 60)
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
        int i = minutes * 60 + seconds;
        return cache[i] ??= Make(minutes, seconds);
    }

    private static string Make(int minutes, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
}
