namespace Plinkara.Game.Services;

/// <summary>Whether the analytics service can run on this machine; 0 means it can.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

public enum AnalyticsValueKind { Text, Integer, Double }

/// <summary>One named value of an event: a text, a 64-bit integer or a double.</summary>
public readonly struct AnalyticsParameter
{
    private AnalyticsParameter(string name, AnalyticsValueKind kind, string? text, long integer, double number)
    {
        Name = name;
        Kind = kind;
        TextValue = text;
        IntegerValue = integer;
        DoubleValue = number;
    }

    public string Name { get; }
    public AnalyticsValueKind Kind { get; }
    public string? TextValue { get; }
    public long IntegerValue { get; }
    public double DoubleValue { get; }

    public static AnalyticsParameter Text(string name, string value) => new(name, AnalyticsValueKind.Text, value ?? "", 0, 0);
    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsValueKind.Integer, null, value, 0);
    public static AnalyticsParameter Double(string name, double value) => new(name, AnalyticsValueKind.Double, null, 0, value);
}

/// <summary>The names the analytics service defines for common events and parameters.</summary>
public static class AnalyticsNames
{
    public const string EventLevelStart = "level_start";
    public const string EventLevelUp = "level_up";
    public const string EventLevelEnd = "level_end";
    public const string EventPostScore = "post_score";
    public const string EventAppOpen = "app_open";
    public const string ParameterLevel = "level";
    public const string ParameterLevelName = "level_name";
    public const string ParameterScore = "score";
}

/// <summary>
/// The analytics service as <see cref="TelemonManager"/> uses it. Calls return at once; what
/// happens to an event afterwards (queueing, sending) is the service's business.
/// </summary>
public interface IAnalyticsSink
{
    /// <summary>Checks (and where it can, repairs) what the service needs to run.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name);

    void LogEvent(string name, string parameterName, double value);

    void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters);

    /// <summary>Forgets everything held for this installation.</summary>
    void ResetAnalyticsData();
}
