namespace Plinkara.Game.Services.Local;

/// <summary>The ad formats of the local platform.</summary>
public enum AdFormat { Banner, MRec, Interstitial, Rewarded, AppOpen }

/// <summary>Failures to inject into one format: the next loads or shows fail with a named code.</summary>
public sealed class AdFailureRule
{
    /// <summary>Code every affected load fails with; null: loads are not failed on purpose.</summary>
    public AdErrorCode? Load { get; set; }
    /// <summary>How many loads fail before they succeed again; a negative count fails them all.</summary>
    public int LoadCount { get; set; } = -1;
    /// <summary>Code every affected show fails with; null: shows are not failed on purpose.</summary>
    public AdErrorCode? Display { get; set; }
    public int DisplayCount { get; set; } = -1;
}

/// <summary>How the local ad platform behaves. Every value is a setting; the defaults fill every
/// request, so the game's continue offers are seen.</summary>
public sealed class LocalAdSettings
{
    /// <summary>The chance, 0 to 1, that a load finds an ad (drawn from the game's seeded random).</summary>
    public float Fill { get; set; } = 1f;
    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadLatency { get; set; } = 1.5f;
    /// <summary>Real seconds from initialisation to the initialised report.</summary>
    public float InitLatency { get; set; } = 0.5f;
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseAfter { get; set; } = 2f;
    /// <summary>Real seconds a rewarded video plays before it grants its reward and can be closed.</summary>
    public float RewardedSeconds { get; set; } = 5f;
    public Dictionary<AdFormat, AdFailureRule> Failures { get; set; } = new();

    public void Clamp()
    {
        Fill = float.IsFinite(Fill) ? Math.Clamp(Fill, 0f, 1f) : 1f;
        LoadLatency = Seconds(LoadLatency, 1.5f);
        InitLatency = Seconds(InitLatency, 0.5f);
        InterstitialCloseAfter = Seconds(InterstitialCloseAfter, 2f);
        RewardedSeconds = Seconds(RewardedSeconds, 5f);
        Failures ??= new();
    }

    private static float Seconds(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 600f) : fallback;
}
