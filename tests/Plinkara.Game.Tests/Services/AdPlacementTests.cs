/*
 * Checks what the ad manager's show and hide calls do to the local ad platform: which ad is on
 * screen, which background panel is active, what is logged and what is requested again. Most tests
 * start from Ready, which leaves a manager that is set up, has no full-screen ad open and has
 * finished its pending loads. Tests that need other units, fill or density change them in the
 * configure callback, which runs before the scene loads and the first frame. Time is advanced in
 * real seconds, so paused game time can be tested as well.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Tests.Services;

public class AdPlacementTests
{
    /// <summary>
    /// The order matters. Set-up may leave the app-open ad on screen, so it is closed first, and
    /// loads are finished last so that requests still pending at that point are completed before
    /// the test begins.
    /// </summary>
    private static AdScene Ready(bool showAd = true, Action<AdScene>? configure = null)
    {
        var s = AdScene.Start(configure, showAd: showAd);
        s.UntilSetUp();
        s.CloseFullScreen();
        s.Local.FinishLoadsNow();
        return s;
    }

    [Fact]
    public void MRec_TakesBannerZerosPlace_AndGivesItBack_WithTheirBackgrounds()
    {
        var s = Ready();
        s.Ads.ShowBanner();
        Assert.True(s.Local.IsBannerOnScreen(AdsManagerObject.BannerUnit));
        Assert.True(s.Ads.bannerBack!.ActiveSelf);

        s.Ads.Show_mRecBanner();
        Assert.True(s.Local.IsMRecOnScreen);
        Assert.True(s.Ads.mRecBack!.ActiveSelf);
        // Showing the medium rectangle through the manager takes the banner down along with its
        // background, and hiding it brings both back without another ShowBanner call.
        Assert.False(s.Local.IsAnyBannerOnScreen);
        Assert.False(s.Ads.bannerBack.ActiveSelf);

        s.Ads.Hide_mRecBanner();
        Assert.False(s.Local.IsMRecOnScreen);
        Assert.False(s.Ads.mRecBack.ActiveSelf);
        Assert.True(s.Local.IsBannerOnScreen(AdsManagerObject.BannerUnit));
        Assert.True(s.Ads.bannerBack.ActiveSelf);
    }

    [Fact]
    public void Backgrounds_WithNoFill_StayHiddenTillAnAdFills()
    {
        var s = Ready(configure: a =>
        {
            // A fill of 0 makes loads come back without an ad, so the views are shown but have
            // nothing to draw.
            a.Local.Settings = new LocalAdSettings { Fill = 0f };
            a.Ads.sceneLoadDelayTime = 1000f; // the menu's arrival would hide the medium rectangle
        });
        s.Ads.ShowBanner();
        Assert.False(s.Ads.bannerBack!.ActiveSelf);
        s.Ads.Show_mRecBanner();
        Assert.False(s.Ads.mRecBack!.ActiveSelf);
        Assert.False(s.Ads.bannerBack.ActiveSelf);

        // The views refresh by themselves; once an ad fills, its background comes with it.
        s.Local.Settings = new LocalAdSettings { Fill = 1f };
        s.StepReal(12f);
        s.Local.FinishLoadsNow();
        s.Step();
        Assert.True(s.Ads.mRecBack.ActiveSelf);
        // The medium rectangle still holds the place, so the banner's background stays hidden even
        // with fill on. It appears only after Hide_mRecBanner below.
        Assert.False(s.Ads.bannerBack.ActiveSelf);
        s.Ads.Hide_mRecBanner();
        Assert.False(s.Ads.mRecBack.ActiveSelf);
        Assert.True(s.Ads.bannerBack.ActiveSelf);
    }

    [Fact]
    public void ShowAdOff_PlainShowsDoNothing_HideStillHides_IndexedBannerStillShows()
    {
        var s = Ready(showAd: false);
        s.Ads.ShowBanner();
        s.Ads.Show_mRecBanner();
        Assert.False(s.Local.IsAnyBannerOnScreen);
        Assert.False(s.Local.IsMRecOnScreen);

        // The overload with an index does not consult showAd, unlike the plain ShowBanner above,
        // so the banner appears even though ads are switched off.
        s.Ads.ShowBanner(0);
        Assert.True(s.Local.IsBannerOnScreen(AdsManagerObject.BannerUnit));
        s.Ads.Hide_mRecBanner();
        Assert.True(s.Local.IsBannerOnScreen(AdsManagerObject.BannerUnit)); // left as it was
        Assert.False(s.Local.IsMRecOnScreen);
    }

    /// <summary>
    /// The result is size * dpi / 160, rounded to a whole pixel with halves going to the even
    /// neighbour. For example 320 * 420 / 160 = 840, and 250 * 420 / 160 = 656.25 gives 656. At 160
    /// dpi the size comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(160f, 320, 320f)]
    [InlineData(160f, 40, 40f)]
    [InlineData(160f, 250, 250f)]
    [InlineData(420f, 320, 840f)]
    [InlineData(420f, 40, 105f)]
    [InlineData(420f, 250, 656f)] // 656.25
    [InlineData(4f, 100, 2f)]     // 2.5 goes to the even 2
    [InlineData(8f, 70, 4f)]      // 3.5 goes to the even 4
    [InlineData(96f, 320, 192f)]
    public void BannerPixels_FromDotsPerInch_RoundHalfToEven(float dpi, int size, float expected) =>
        Assert.Equal(expected, AdsManager.BannerPixels(dpi, size));

    [Fact]
    public void BackgroundPanels_AreSizedFromTheScreensDpi_AtStartUp()
    {
        // The density has to be set in the callback, because the panels take their size during
        // start-up. At 420 dpi the 320 by 40 banner becomes 840 by 105, and the 250 square becomes
        // 656 by 656.
        var s = AdScene.Start(a => a.Runtime.Platform.ScreenDpi = 420f);
        Assert.Equal(new System.Numerics.Vector2(840f, 105f), s.Ads.bannerBack!.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(656f, 656f), s.Ads.mRecBack!.GetComponent<RectTransform>()!.SizeDelta);
    }

    [Fact]
    public void Interstitial_WithSplash_RaisesAtOnce_ShowsOneRealSecondLater_EvenPaused_AndReloadsWhenClosed()
    {
        var s = Ready();
        var impressions = new List<string>();
        void Seen(string format) => impressions.Add(format);
        // The event is static and outlives this scene, so the handler is removed in the finally
        // block. Otherwise a failed assertion would leave it subscribed while other tests run.
        AdsManager.AdImpression_TelemonEvent += Seen;
        try
        {
            // With game time stopped, only a wait counted in real seconds can bring the ad up.
            s.Runtime.Clock.TimeScale = 0f;
            s.Ads.ShowInterstitial();
            Assert.True(s.Ads.LoadingAd_Splash!.ActiveSelf);
            // The impression is raised by the call itself, while the splash is up and before the
            // ad is on screen.
            Assert.Equal(new[] { "Interstitial" }, impressions);
            Assert.Null(s.Local.FullScreenShowing);

            // A frame is 0.02 s, so 1.02 s is 51 frames, one more than the second being waited
            // for.
            s.StepReal(1.02f);
            Assert.False(s.Ads.LoadingAd_Splash.ActiveSelf);
            Assert.Equal(AdFormat.Interstitial, s.Local.FullScreenShowing);
            // The button already exists but is inactive, so it has to be looked up among inactive
            // objects too.
            Assert.False(s.Runtime.FindIncludingInactive(LocalAdPlatform.CloseButtonName)!.ActiveInHierarchy);

            s.StepReal(2.02f); // closable after about two seconds
            // Counted just before the click, so that the difference of one can only come from
            // closing the ad.
            int loads = s.Requests("LoadInterstitial");
            Assert.True(s.Host.Click(LocalAdPlatform.CloseButtonName));
            Assert.Null(s.Local.FullScreenShowing);
            Assert.Equal(loads + 1, s.Requests("LoadInterstitial"));
            Assert.True(s.Logged("Veltro Interstitial hidden "));
            // Closing the ad leaves the time scale as the game had set it, so a paused game stays
            // paused.
            Assert.Equal(0f, s.Runtime.Clock.TimeScale);
        }
        finally { AdsManager.AdImpression_TelemonEvent -= Seen; }
    }

    [Fact]
    public void Interstitial_NotReady_LogsAndRequestsNothing()
    {
        // Ready is not used here: with no fill there is no full-screen ad to close, and the
        // interstitial must stay unloaded.
        var s = AdScene.Start(a => a.Local.Settings = new LocalAdSettings { Fill = 0f });
        s.UntilSetUp();
        int loads = s.Requests("LoadInterstitial");
        s.Ads.ShowInterstitial();
        Assert.True(s.Logged("ShowVeltro Interstitial is Not ready"));
        Assert.Equal(loads, s.Requests("LoadInterstitial"));
        Assert.False(s.Ads.LoadingAd_Splash!.ActiveSelf);
    }

    /// <summary>
    /// The default set-up has its unit at index 0, so 1 is the first index past the end. The calls
    /// go through a TestAds panel, and a bad index must end in a log line rather than an exception,
    /// which the host would throw on.
    /// </summary>
    [Theory]
    [InlineData(1, "Index Out of bounds", "Index Out Of Bounds")]
    [InlineData(7, "Index Out of bounds", "Index Out Of Bounds")]
    [InlineData(-1, "Index Out of bounds", "Index Out Of Bounds")]
    public void IndexedShows_OutOfRange_OnlyLog(int index, string bannerLine, string interstitialLine)
    {
        var s = Ready();
        var panel = new GameObject(s.Runtime, "panel").AddComponent<TestAds>();
        panel.hidebanner();
        panel.showbanner(index);
        panel.showInterstitial(index);
        panel.Enabled = false;
        Assert.True(s.Logged(bannerLine));
        Assert.True(s.Logged(interstitialLine));
        Assert.False(s.Local.IsAnyBannerOnScreen);
        Assert.False(s.Ads.LoadingAd_Splash!.ActiveSelf);
        Assert.Null(s.Local.FullScreenShowing);
    }

    /// <summary>
    /// Empty arrays make even index 0 out of range. The interstitial and position arrays are
    /// emptied before start-up, the banner array only after it, so the show and hide calls meet an
    /// empty list when the banner set-up has already run.
    /// </summary>
    [Fact]
    public void NoUnitsConfigured_PlainShowsLogAndDoNothing_MissingBannerPositionMeansBottomCentre()
    {
        var s = AdScene.Start(a =>
        {
            a.Ads.veltro_Interstitial_Id = Array.Empty<string>();
            a.Ads.veltro_BannerPosition = Array.Empty<AdViewPosition>();
        });
        s.UntilSetUp();
        s.CloseFullScreen();
        s.Ads.ShowInterstitial();
        Assert.True(s.Logged("Index Out Of Bounds"));
        Assert.Equal(AdViewPosition.BottomCenter, s.Ads.BannerPosition(0));

        s.Ads.veltro_Banner_Id = Array.Empty<string>();
        s.Ads.ShowBanner();
        s.Ads.HideBanner();
        s.Ads.HideAllBanner();
        Assert.True(s.Logged("Index Out of bounds"));
    }

    [Fact]
    public void RewardedVideo_HoldsGameTime_CountsDownFiveSeconds_ThenRewardsAndCanBeClosed()
    {
        var s = Ready();
        var panel = new GameObject(s.Runtime, "panel").AddComponent<TestAds>();
        s.Step();
        // Taken after a step and before the video starts. It is compared for exact equality later,
        // so even one frame of game time passing under the ad would fail the test.
        double gameTime = s.Runtime.Clock.TimeAsDouble;
        panel.showrewardedVideoWithparameter();
        Assert.Equal(AdFormat.Rewarded, s.Local.FullScreenShowing);

        // After 4.5 of the 5 seconds half a second is left, and the countdown rounds it up to 1.
        // Until it runs out the ad gives no reward and the close button cannot be clicked.
        s.StepReal(4.5f);
        Assert.False(s.Local.FullScreenClosable);
        Assert.False(s.Host.Click(LocalAdPlatform.CloseButtonName));
        Assert.Equal("Reward in 1 s", s.Runtime.Find("AdCountdown")!.GetComponentInChildren<Text>()!.Value);
        Assert.False(s.Logged("Reward granted with parameter : giftbox"));

        s.StepReal(0.6f);
        Assert.True(s.Logged("Veltro Rewarded Ad reward recieved : " + AdsManagerObject.RewardedUnit + " with placement : giftbox"));
        Assert.True(s.Logged("Veltro Rewarded Video Ad complete event called"));
        Assert.True(s.Logged("Reward granted with parameter : giftbox"));
        Assert.Equal(gameTime, s.Runtime.Clock.TimeAsDouble);
        // Game time stood still although the time scale is still 1, so the hold is separate from
        // the time scale and cannot be detected by reading it.
        Assert.Equal(1f, s.Runtime.Clock.TimeScale);

        Assert.True(s.Host.Click(LocalAdPlatform.CloseButtonName));
        s.Step();
        Assert.True(s.Runtime.Clock.TimeAsDouble > gameTime);
        Assert.True(s.Logged("Veltro Rewarded Ad hidden : " + AdsManagerObject.RewardedUnit));

        // With the panel gone, a reward is only logged.
        panel.Enabled = false;
        // The first video has been used up, so the next load must finish before another can be
        // shown.
        s.Local.FinishLoadsNow();
        panel.showrewardedVideo();
        s.StepReal(5.1f);
        // The count is still the one from the first video: a disabled panel no longer receives the
        // reward, while the manager goes on logging it.
        Assert.Equal(1, s.Count("Reward granted with parameter : giftbox"));
        Assert.True(s.Logged("Veltro Rewarded Ad reward recieved : " + AdsManagerObject.RewardedUnit + " with placement : "));
    }

    [Fact]
    public void TwoBannerUnits_AreCreatedAtTheirOwnPositions_AdaptiveAndTransparent()
    {
        var s = AdScene.Start(a =>
        {
            a.Ads.veltro_Banner_Id = new[] { "top", "bottom" };
            a.Ads.veltro_BannerPosition = new[] { AdViewPosition.TopCenter, AdViewPosition.BottomCenter };
        });
        s.UntilSetUp();
        var creates = new List<string>();
        foreach (var r in s.Local.RequestHistory) if (r.Name == "CreateBanner") creates.Add(r.AdUnitId);
        // The units are created in the order of the array, which also pairs each one with the
        // position at the same index.
        Assert.Equal(new[] { "top", "bottom" }, creates);
        Assert.Equal(2, s.Requests("SetBannerExtraParameter"));
        Assert.Equal(2, s.Requests("SetBannerBackgroundColor"));

        s.Ads.ShowBanner(0);
        s.Ads.ShowBanner(1);
        var anchors = new List<System.Numerics.Vector2>();
        // Both views share the name AdBanner, so a lookup by name could not tell them apart. They
        // are collected by name and told apart by the vertical anchor, 0 for one edge of the
        // screen and 1 for the other.
        foreach (var view in s.Runtime.FindObjectsOfType<RectTransform>())
            if (view.GameObject.Name == "AdBanner" && view.GameObject.ActiveInHierarchy) anchors.Add(view.AnchorMin);
        Assert.Equal(2, anchors.Count);
        Assert.Contains(new System.Numerics.Vector2(0.5f, 0f), anchors);
        Assert.Contains(new System.Numerics.Vector2(0.5f, 1f), anchors);
    }
}
