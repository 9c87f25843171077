namespace Plinkara.Game.Services;

/// <summary>The outside links the ad manager opens: rate the game, more apps, privacy policy. The
/// host registers them from its settings; the ad manager's template copies them in. A link left
/// empty has no button: the game has no address of its own to fall back on.</summary>
public sealed class StoreLinks
{
    public string RateUs { get; init; } = "";
    public string MoreApps { get; init; } = "";
    public string PrivacyPolicy { get; init; } = "";

    /// <summary>True when <paramref name="link"/> names an address, so its button shows.</summary>
    public static bool IsSet(string? link) => !string.IsNullOrWhiteSpace(link);

    /// <summary>Sets the links on the ad manager.</summary>
    public void ApplyTo(AdsManager ads)
    {
        ads.rateUsLink = RateUs ?? "";
        ads.moreAppsLink = MoreApps ?? "";
        ads.PrivacyPolicyURL = PrivacyPolicy ?? "";
    }
}
