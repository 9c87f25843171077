namespace Plinkara.Game.Services;

/// <summary>Where an ad view sits on the screen, in the ad platform's own order.</summary>
public enum AdViewPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>Why the ad platform could not load or show an ad.</summary>
public enum AdErrorCode
{
    Unspecified,
    NoFill,
    NetworkError,
    NetworkTimeout,
    NoNetwork,
    InvalidAdUnit,
    NotInitialized,
    AdNotReady,
    DisplayFailed,
    InternalError,
}

/// <summary>What the ad platform tells about an ad it loaded or showed.</summary>
public sealed class AdInfo
{
    public AdInfo(string adUnitId, string format, string placement = "", double revenue = 0)
    {
        AdUnitId = adUnitId;
        Format = format;
        Placement = placement;
        Revenue = revenue;
    }

    public string AdUnitId { get; }
    public string Format { get; }
    /// <summary>The placement text given to the show call ("" when none was).</summary>
    public string Placement { get; }
    public double Revenue { get; }
}

/// <summary>A failed load or show: a code with a name and a message.</summary>
public sealed class AdError
{
    public AdError(AdErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public AdErrorCode Code { get; }
    public string Message { get; }
}

/// <summary>What a rewarded video grants. The game never reads it: the continue is its own.</summary>
public sealed class AdReward
{
    public AdReward(string label, int amount)
    {
        Label = label;
        Amount = amount;
    }

    public string Label { get; }
    public int Amount { get; }
}

/// <summary>Screen anchors of the ad positions (0..1 each way, y down).</summary>
public static class AdViewPositions
{
    public static System.Numerics.Vector2 Anchor(AdViewPosition position) => position switch
    {
        AdViewPosition.TopLeft => new(0f, 0f),
        AdViewPosition.TopCenter => new(0.5f, 0f),
        AdViewPosition.TopRight => new(1f, 0f),
        AdViewPosition.Centered => new(0.5f, 0.5f),
        AdViewPosition.CenterLeft => new(0f, 0.5f),
        AdViewPosition.CenterRight => new(1f, 0.5f),
        AdViewPosition.BottomLeft => new(0f, 1f),
        AdViewPosition.BottomRight => new(1f, 1f),
        _ => new(0.5f, 1f),
    };
}
