namespace Plinkara.Game.Services;

/// <summary>The outside links the ad manager opens: rate the game, more apps, privacy policy. The
/// host registers them from its settings; the ad manager's template copies them in.</summary>
public sealed class StoreLinks
{
    public const string DefaultPrivacyPolicyUrl = "https://plinkara.example/privacy";

    public string RateUs { get; init; } = "";
    public string MoreApps { get; init; } = "";
    public string PrivacyPolicy { get; init; } = DefaultPrivacyPolicyUrl;

    /// <summary>Sets the links on the ad manager; an empty privacy link means the built-in one.</summary>
    public void ApplyTo(AdsManager ads)
    {
        ads.rateUsLink = RateUs ?? "";
        ads.moreAppsLink = MoreApps ?? "";
        ads.PrivacyPolicyURL = string.IsNullOrWhiteSpace(PrivacyPolicy) ? DefaultPrivacyPolicyUrl : PrivacyPolicy;
    }
}
