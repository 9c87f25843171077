/*
 * Checks how the store and privacy links travel from the run's StoreLinks through AdsManager to
 * the platform's link opener. The helper builds a headless run and returns the manager with the
 * recording opener, whose Opened and Refused lists the tests compare.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services;

namespace Plinkara.Game.Tests.Services;

public sealed class StoreLinkTests
{
    /// <summary>
    /// Passing null leaves StoreLinks unregistered, which is a different case from registering one
    /// with empty values.
    /// </summary>
    private static (AdsManager ads, RecordingLinkOpener links) Ads(StoreLinks? configured)
    {
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        if (configured != null) host.Runtime.Services.Set(configured);
        GameScenes.Register(host.Runtime);
        host.Runtime.Scenes.Add("Plain", rt => new GameObject(rt, "PlainRoot"));
        host.LoadScene("Plain");
        // AdsManager.instance is static and takes no run, so this run is made current before it is
        // read.
        host.Runtime.MakeCurrent();
        return (AdsManager.instance, (RecordingLinkOpener)host.Runtime.Platform.Links);
    }

    [Fact]
    public void Links_FromTheRunsSettings_OpenThroughThePlatform()
    {
        var (ads, links) = Ads(new StoreLinks { RateUs = "https://store.example/rate", MoreApps = "https://store.example/more", PrivacyPolicy = "https://plinkara.example/p" });

        ads.RateUs();
        ads.MoreApps();
        ads.PrivacyPolicy();

        Assert.Equal(["https://store.example/rate", "https://store.example/more", "https://plinkara.example/p"], links.Opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PrivacyPolicy_NoConfiguredValue_HasNoAddressToOpen(bool emptySetting)
    {
        var (ads, links) = Ads(emptySetting ? new StoreLinks { PrivacyPolicy = "" } : null);

        Assert.Equal("", ads.PrivacyPolicyURL);
        ads.PrivacyPolicy();

        Assert.Empty(links.Opened);
    }

    [Fact]
    public void Links_EmptyOrNotHttp_AreRefusedAndNothingOpens()
    {
        var (ads, links) = Ads(new StoreLinks { RateUs = "", MoreApps = "market://details?id=plinkara" });

        ads.RateUs();
        ads.MoreApps();

        Assert.Empty(links.Opened);
        // The refused addresses are kept unchanged and in call order, the empty one included.
        Assert.Equal(["", "market://details?id=plinkara"], links.Refused.Select(r => r.Url));
    }
}
