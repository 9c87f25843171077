using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Plinkara.Desktop;

/// <summary>
/// When each stage of the start was reached, in milliseconds after the process started. Marks
/// cost a clock read; the process's start time is read once, when the line is written, so a slow
/// start shows in the log where its time went.
/// </summary>
internal static class StartupTimeline
{
    private static readonly long mainAt = Stopwatch.GetTimestamp();
    private static readonly List<(string Stage, long At)> marks = new();

    /// <summary>Called first thing in Main, so the clock's zero is the program's entry.</summary>
    public static void Begin() => Mark("main");

    public static void Mark(string stage)
    {
        long now = Stopwatch.GetTimestamp();
        lock (marks) marks.Add((stage, now));
    }

    /// <summary>Milliseconds from the process's start to Main: the runtime's own start.</summary>
    private static double MainAfterProcessStart()
    {
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        return sinceStart - Stopwatch.GetElapsedTime(mainAt).TotalMilliseconds;
    }

    /// <summary>Milliseconds from the process's start to now.</summary>
    public static double Now() => MainAfterProcessStart() + Stopwatch.GetElapsedTime(mainAt).TotalMilliseconds;

    /// <summary>"start-up (ms after the process started): main 48, settings read 55, …".</summary>
    public static string Describe()
    {
        double offset = MainAfterProcessStart();
        var text = new StringBuilder("start-up (ms after the process started): ");
        lock (marks)
        {
            for (int i = 0; i < marks.Count; i++)
            {
                if (i > 0) text.Append(", ");
                double ms = offset + Stopwatch.GetElapsedTime(mainAt, marks[i].At).TotalMilliseconds;
                text.Append(marks[i].Stage).Append(' ').Append(ms.ToString("0", CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }
}
