/*
 * Checks how the ad manager starts up: the connection check and its dialogue, the platform's
 * initialisation, the ad set-up staged after it, and the hand-over from the loading scene to the
 * menu. It also covers what happens when the application loses and regains focus, and when an
 * app-open ad covers the game. AdScene builds the manager and runs the first frame, and each test
 * then steps time and reads the platform's request and callback history, the captured log and the
 * scene. The order of steps matters, since some waits count real seconds, others game seconds, and
 * time away is read from a monotonic clock.
 */
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Platform;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Tests.Services;

public class AdsManagerStartUpTests
{
    [Fact]
    public void StagedSetUp_FollowsTheInitialisedReport_InRealSeconds_EvenWhilePaused()
    {
        var s = AdScene.Start();
        s.Runtime.Clock.TimeScale = 0f; // the staged set-up counts real seconds
        s.UntilSetUp();

        double init = s.FirstCallback("Initialized");
        Assert.False(double.IsNaN(init));
        // Times are measured from the Initialized callback and rounded to one decimal, which
        // absorbs a frame of 0.02 s: 2.02 still counts as 2.0. The stages are thus due 2, 3, 5 and
        // 8 seconds after the callback.
        Assert.Equal(2.0, s.FirstRequest("CreateBanner") - init, 1);
        Assert.Equal(3.0, s.FirstRequest("CreateMRec") - init, 1);
        Assert.Equal(5.0, s.FirstRequest("LoadInterstitial") - init, 1);
        Assert.Equal(8.0, s.FirstRequest("LoadRewardedAd") - init, 1);
        Assert.True(s.Logged("loading Veltro Interstitial id : " + AdsManagerObject.InterstitialUnit));
        // The start-up offer of the app-open ad writes one of two lines, depending on whether the
        // ad has loaded by then, and either is accepted.
        Assert.True(s.Logged("app open ad not  ready yet") || s.Logged("show app open ad"));
        Assert.True(s.Ads.RewardedVideoReady);
    }

    [Fact]
    public void InitAds_CalledAgainAndAgain_SubscribesOnce_AndTheStagedSetUpRunsOnce()
    {
        var s = AdScene.Start();
        s.Ads.InitAds();
        s.Ads.InitAds();
        s.Ads.CheckForInternetNonAvailbilityDialoge(false); // not initialised yet: starts again
        s.UntilSetUp();
        s.Ads.InitAds();
        s.UntilSetUp();

        // Repeated Initialize requests do reach the platform and are allowed. What must happen
        // just once is the work that follows the callback, so the created views and the staged log
        // lines are counted exactly.
        Assert.True(s.Requests("Initialize") >= 4);
        Assert.Equal(1, s.Requests("CreateBanner"));
        Assert.Equal(1, s.Requests("CreateMRec"));
        Assert.Equal(1, s.Count("Request Veltro Interstitial At Adsmanager"));
        Assert.Equal(1, s.Count("Initialize Veltro Banner At Adsmanager"));
    }

    [Fact]
    public void SdkKey_IsHandedToThePlatform_AndNeverLogged()
    {
        const string key = "k3y-For-The-Account-0123456789";
        var s = AdScene.Start(a => a.Ads.veltro_SDK_key = key);
        s.UntilSetUp();
        Assert.True(s.Local.HasSdkKey);
        // Searches for the key inside each captured message, so a key embedded in a longer line is
        // caught too.
        Assert.DoesNotContain(s.Host.Capture.Lines, l => l.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void CheckOff_NoNetwork_NeverShowsTheDialogue_AndTheMenuFollows()
    {
        // The connection check is left off, so a missing network is treated as available: the log
        // says so, the dialogue stays closed and the menu still loads. Losing and regaining focus
        // must not bring the dialogue up either.
        var s = AdScene.Start(network: NetworkReachability.NotReachable);
        s.Runtime.SetFocus(false);
        s.Step();
        s.Runtime.SetFocus(true);
        s.StepReal(15f);
        Assert.False(s.Ads.internetStatusDialoge!.ActiveSelf);
        Assert.Equal(GameScenes.Menu, s.Runtime.Scenes.ActiveScene.Name);
        Assert.True(s.Logged("internet available load ads now"));
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "Reachable via carrier", true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "Reachable via wifi", true)]
    [InlineData(NetworkReachability.NotReachable, "Not reachable", false)]
    public void CheckInternetStatus_WithTheCheckOn_ReadsReachability(NetworkReachability network, string line, bool expected)
    {
        var s = AdScene.Start(a => a.Ads.checkInternetConnection = true, network);
        Assert.Equal(expected, s.Ads.CheckInternetStatus());
        Assert.True(s.Logged(line));
    }

    [Fact]
    public void NoNetworkAtFirstRun_DialogueBlocks_RetryWithoutNetworkChangesNothing_RetryWithNetworkShowsConnectedThenCloses()
    {
        var s = AdScene.Start(a => a.Ads.checkInternetConnection = true, NetworkReachability.NotReachable);
        var dialogue = s.Ads.internetStatusDialoge!;
        var status = s.Runtime.FindIncludingInactive("connected")!;
        var text = status.Transform.GetChild(1).GameObject.GetComponent<Text>()!;
        Assert.True(dialogue.ActiveSelf);
        Assert.True(s.Logged("internet not available show dialoge to user"));
        // Longer than the 15 s in which the menu is reached when the check is off, so still being
        // in the loading scene shows that the dialogue holds everything back.
        s.StepReal(16f);
        Assert.Equal(GameScenes.Loading, s.Runtime.Scenes.ActiveScene.Name); // nothing else starts
        Assert.Equal(0, s.Requests("Initialize"));

        Assert.True(s.Host.Click("RecheckInternetConnection"));
        s.Step();
        Assert.True(dialogue.ActiveSelf);
        Assert.Equal("NOT CONNECTED!", text.Value);

        s.SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
        Assert.True(s.Host.Click("RecheckInternetConnection"));
        // Read without stepping the host after the click, so the element has to change during the
        // click itself.
        Assert.Equal("CONNECTED", text.Value);
        Assert.Equal(Engine.Rendering.Color.Green, text.Color);
        Assert.Equal(Engine.Rendering.Color.Green, status.GetComponent<Image>()!.Color);
        Assert.False(status.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(1, s.Requests("Initialize"));

        s.StepReal(1.02f);
        Assert.False(dialogue.ActiveSelf);
        // Once the dialogue has closed, its text, colour and first child return to the
        // disconnected state, ready for the next time it opens.
        Assert.Equal("NOT CONNECTED!", text.Value);
        Assert.Equal(Engine.Rendering.Color.Red, text.Color);
        Assert.True(status.Transform.GetChild(0).GameObject.ActiveSelf);

        s.StepReal(7f);
        Assert.Equal(AdFormat.AppOpen, s.Local.FullScreenShowing); // offered 6 s after initialisation
        s.StepReal(8f); // the card does not hold the hand-over
        Assert.Equal(GameScenes.Menu, s.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void MissingDialogue_IsSkipped_AndTheAdsStillStartWhenTheNetworkComesBack()
    {
        var s = AdScene.Start(a =>
        {
            a.Ads.checkInternetConnection = true;
            // Without a dialogue there is no retry button to click, so the test calls the check
            // itself once the network is back.
            a.Ads.internetStatusDialoge = null;
        }, NetworkReachability.NotReachable);
        Assert.True(s.Logged("internet not available show dialoge to user"));
        s.SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
        s.Ads.CheckForInternetNonAvailbilityDialoge(false);
        s.UntilSetUp();
        Assert.True(s.Ads.RewardedVideoReady);
    }

    [Fact]
    public void StatusElementWithoutImageOrChildren_IsSkipped()
    {
        var s = AdScene.Start(a => a.Ads.checkInternetConnection = true);
        // The element has neither an Image nor children, and the second call passes null. The host
        // throws on component exceptions, so a missing guard would fail the test. The 1.1 s wait
        // then covers the delayed closing step.
        var bare = new GameObject(s.Runtime, "bare");
        s.Ads.RecheckInternetConnection(bare);
        s.Ads.RecheckInternetConnection(null);
        s.StepReal(1.1f);
        Assert.False(s.Ads.internetStatusDialoge!.ActiveSelf);
    }

    [Fact]
    public void FocusReturn_RechecksTheDialogueOneGameSecondLater_NotWhilePaused()
    {
        var s = AdScene.Start(a => a.Ads.checkInternetConnection = true);
        s.UntilSetUp();
        s.CloseFullScreen(); // the start-up offer of the app-open ad
        // The network is dropped only after a normal start, so the dialogue is still closed and
        // only the focus return can open it.
        s.SetNetwork(NetworkReachability.NotReachable);
        s.Runtime.Clock.TimeScale = 0f;
        s.Runtime.SetFocus(true); // the first gain of a run: no loss before it
        s.StepReal(3f);
        Assert.False(s.Ads.internetStatusDialoge!.ActiveSelf);
        // The start-up offer may have logged this line once. A focus gain with no loss before it
        // must not add a second offer.
        Assert.False(s.Logged("show app open ad") && s.Count("show app open ad") > 1);

        // The recheck was waiting on game time, so it fires only now: 1.1 s takes it past its
        // one-second delay.
        s.Runtime.Clock.TimeScale = 1f;
        s.StepReal(1.1f);
        Assert.True(s.Ads.internetStatusDialoge!.ActiveSelf);
    }

    /// <summary>
    /// Time away is cut down to whole seconds before it is compared with 30. So 30.9 becomes 30 and
    /// offers nothing, while 31.0 is the first listed value that does.
    /// </summary>
    [Theory]
    [InlineData(45.0, true)]
    [InlineData(20.0, false)]
    [InlineData(30.0, false)]
    [InlineData(30.9, false)]
    [InlineData(31.0, true)]
    [InlineData(120.0, true)]
    public void TimeAway_OnTheMonotonicClock_OffersTheAppOpenAdAfterMoreThanThirtySeconds(double away, bool offered)
    {
        var s = AdScene.Start();
        s.UntilSetUp();
        s.CloseFullScreen(); // the start-up offer
        s.Local.FinishLoadsNow();
        // The ad must be ready beforehand, otherwise a missing offer could be due to loading
        // rather than to the time away.
        Assert.True(s.Local.IsAppOpenAdReady(AdsManagerObject.AppOpenUnit));
        int before = s.Count("show app open ad");

        s.Runtime.SetFocus(false);
        s.Step();
        s.Monotonic.Advance(away);
        s.Runtime.SetFocus(true);
        s.Step();

        Assert.True(s.Logged("span : " + (long)Math.Floor(away)));
        Assert.Equal(offered ? before + 1 : before, s.Count("show app open ad"));
        Assert.Equal(offered, s.Local.FullScreenShowing == AdFormat.AppOpen);
    }

    [Theory]
    [InlineData(GameScenes.Loading, false)]
    [InlineData(GameScenes.Menu, true)]
    [InlineData(GameScenes.GamePlay, true)]
    public void AppOpenCard_HoldsGameTime_ExceptOverTheLoadingScreensHandOver(string scene, bool holds)
    {
        var s = AdScene.Start(scene: scene);
        // Scenes entered directly may have no RemoteConfigManager, so one is added with ads
        // switched on.
        if (RemoteConfigManager.Instance == null) new GameObject(s.Runtime, "RemoteConfigManager").AddComponent<RemoteConfigManager>().showAd = true;
        s.StepReal(5f);
        s.Local.FinishLoadsNow();
        s.Ads.ShowAppOpenAd();
        Assert.Equal(AdFormat.AppOpen, s.Local.FullScreenShowing);
        // Over the loading scene game time keeps running, so the hand-over to the menu is not held
        // up. Elsewhere it is suspended until the card closes.
        Assert.Equal(holds, s.Runtime.Clock.GameTimeSuspended);
        float before = s.Runtime.Clock.Time;
        s.Step(10);
        Assert.Equal(holds, s.Runtime.Clock.Time == before);

        s.CloseFullScreen();
        Assert.False(s.Runtime.Clock.GameTimeSuspended);
    }

    [Fact]
    public void AppOpenAd_HidesBannersButNotTheMRec_AndClosingBringsBannerZeroBack()
    {
        var s = AdScene.Start();
        s.UntilSetUp();
        s.CloseFullScreen();
        s.Local.FinishLoadsNow();
        s.Ads.Show_mRecBanner();
        // The indexed show comes second so that both views are up: Show_mRecBanner would otherwise
        // take the banner down.
        s.Ads.ShowBanner(0);
        s.Ads.ShowAppOpenAd();
        Assert.False(s.Local.IsAnyBannerOnScreen);
        Assert.True(s.Local.IsMRecOnScreen);

        s.Host.Click(LocalAdPlatform.CloseButtonName);
        Assert.True(s.Local.IsBannerOnScreen(AdsManagerObject.BannerUnit));
        Assert.True(s.Local.IsMRecOnScreen);
        // At least two loads: an earlier one supplied the ad just shown, and another is requested
        // to replace it.
        Assert.True(s.Requests("LoadAppOpenAd") >= 2);
    }

    [Fact]
    public void MediationDebugger_OpensOnceInitialised_WhenTestingAds()
    {
        var s = AdScene.Start(a => a.Ads.isTestingAds = true);
        s.StepReal(1f);
        Assert.Equal(1, s.Requests("ShowMediationDebugger"));
        Assert.NotNull(s.Runtime.Find("AdMediationDebugger"));
    }

    [Fact]
    public void LoadNextScene_OutsideTheLoadingScene_DoesNothing()
    {
        var s = AdScene.Start(scene: GameScenes.Menu);
        s.Ads.LoadNextScene();
        // Waits as long as the loading scene needs to reach the menu, so a hand-over started by
        // mistake would have time to show.
        s.StepReal(15f);
        Assert.Equal(GameScenes.Menu, s.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void SecondManager_DestroysItself_TheFirstKeepsItsState()
    {
        var s = AdScene.Start();
        var first = s.Ads;
        // Serves as a mark on the first manager: if the copy replaced or reset it, the flag would
        // be lost.
        first.didBecomeUnfocused = true;
        var template = s.Runtime.Templates.Get("Adsmanager")!;
        var copy = s.Runtime.Instantiate(template);
        s.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, AdsManager.instance);
        Assert.True(first.didBecomeUnfocused);
    }
}
