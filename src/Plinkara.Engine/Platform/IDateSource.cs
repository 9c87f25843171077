namespace Plinkara.Engine.Platform;

/// <summary>
/// The calendar date and time, from the host. Game code asks this for things measured in days
/// (how long since the last review prompt); it never reads the machine's clock itself, so tests
/// and scripts can set the date.
/// </summary>
public interface IDateSource
{
    /// <summary>The current moment, in UTC.</summary>
    DateTimeOffset Now();
}

/// <summary>A date that moves only when told to: the headless host, tests and scripts.</summary>
public sealed class FixedDateSource : IDateSource
{
    /// <summary>Where a headless run starts: noon UTC on the first day of 2026.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public FixedDateSource() : this(DefaultStart) { }

    public FixedDateSource(DateTimeOffset start)
    {
        Current = start.ToUniversalTime();
    }

    public DateTimeOffset Current { get; set; }

    public DateTimeOffset Now() => Current;

    public void Advance(TimeSpan span) => Current += span;
}
