/*
 * Checks how the game reacts when the local ad platform reports loads, failures and closes. Tests
 * start an AdScene, some with rules that make a set number of loads or shows fail, then step real
 * time and read the platform's request and callback histories or the captured log. Interstitial
 * retries wait in real time and rewarded retries in game time, so the time scale decides which of
 * them moves on.
 */
using Plinkara.Content.Scenes;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Tests.Services;

public class AdCallbackTests
{
    /// <summary>
    /// The delay is 2 to the power of the attempt, with the power held at 6: attempt 3 gives 8 s,
    /// while attempts 6, 7 and 40 all give 64 s.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 8f)]
    [InlineData(4, 16f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(40, 64f)]
    public void RetryDelay_DoublesFromTwoSeconds_CappedAtSixtyFour(int attempt, float seconds) =>
        Assert.Equal(seconds, VeltroCustomEvents.RetryDelay(attempt));

    /// <summary>
    /// Zero latency keeps load time out of the measured waits; after the given number of failures,
    /// loads of this format succeed.
    /// </summary>
    private static AdScene Failing(AdFormat format, int failures) => AdScene.Start(a => a.Local.Settings = new LocalAdSettings
    {
        LoadLatency = 0f,
        Failures = { [format] = new AdFailureRule { Load = AdErrorCode.NetworkTimeout, LoadCount = failures } },
    });

    /// <summary>Seconds from each failure to the next request of the same kind.</summary>
    private static List<double> Waits(AdScene s, string failed, string request)
    {
        var waits = new List<double>();
        var calls = s.Local.CallbackHistory;
        foreach (var c in calls)
        {
            if (c.Name != failed) continue;
            // The first strictly later request counts as the retry, so the request that led to the
            // failure can't match. A failure with no later request adds nothing, and rounding to
            // whole seconds hides the length of a frame.
            foreach (var r in s.Local.RequestHistory)
                if (r.Name == request && r.RealTime > c.RealTime) { waits.Add(Math.Round(r.RealTime - c.RealTime)); break; }
        }
        return waits;
    }

    [Fact]
    public void SevenInterstitialFailures_WaitTwoToSixtyFourRealSeconds_WhilePaused_ThenTheUnitLoads()
    {
        var s = Failing(AdFormat.Interstitial, 7);
        s.Runtime.Clock.TimeScale = 0f; // the interstitial back-off counts real seconds
        // The seven waits add up to 190 s; the 5 s before them leave room for start-up and the 4 s
        // after them for the eighth load, which succeeds because the rule covers seven.
        s.StepReal(5f + 2 + 4 + 8 + 16 + 32 + 64 + 64 + 4);
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, Waits(s, "InterstitialLoadFailed", "LoadInterstitial"));
        Assert.True(s.Local.IsInterstitialReady(AdsManagerObject.InterstitialUnit));
        Assert.Equal(0, s.Ads.GetComponent<VeltroCustomEvents>()!.interstitialRetryAttempt);
        Assert.True(s.Logged("Interstitial failed to load with error code: NetworkTimeout"));
    }

    [Fact]
    public void TwoInterstitialUnits_ShareTheCounter_SoTheSecondFailureWaitsFour()
    {
        var s = AdScene.Start(a =>
        {
            // Each unit uses up one of the two failures: the first brings the shared counter to 1,
            // the second to 2, so unit-b waits 4 s and not 2.
            a.Ads.veltro_Interstitial_Id = new[] { "unit-a", "unit-b" };
            a.Local.Settings = new LocalAdSettings
            {
                LoadLatency = 0f,
                Failures = { [AdFormat.Interstitial] = new AdFailureRule { Load = AdErrorCode.NoFill, LoadCount = 2 } },
            };
        });
        s.StepReal(12f);
        var failures = new List<(double time, string unit)>();
        foreach (var c in s.Local.CallbackHistory) if (c.Name == "InterstitialLoadFailed") failures.Add((c.RealTime, c.AdUnitId));
        Assert.Equal(new[] { "unit-a", "unit-b" }, failures.ConvertAll(f => f.unit));
        double retryB = double.NaN;
        int loadsOfB = 0;
        // The && stops early, so only loads of unit-b are counted and retryB takes the second.
        // Without a second load it stays NaN and the assertion below fails.
        foreach (var r in s.Local.RequestHistory)
            if (r.Name == "LoadInterstitial" && r.AdUnitId == "unit-b" && ++loadsOfB == 2) retryB = r.RealTime;
        Assert.Equal(4.0, Math.Round(retryB - failures[1].time));
    }

    [Fact]
    public void RewardedFailure_WhilePaused_IsRetriedOnlyAfterTheGameResumes()
    {
        var s = Failing(AdFormat.Rewarded, 1);
        s.StepReal(9f); // the first rewarded load fails at about 8 s
        Assert.Equal(1, s.Requests("LoadRewardedAd"));
        s.CloseFullScreen();
        s.Runtime.Clock.TimeScale = 0f;
        // The retry falls due two game seconds after the failure, so ten real seconds at time
        // scale 0 must not bring it about.
        s.StepReal(10f);
        Assert.Equal(1, s.Requests("LoadRewardedAd"));

        s.Runtime.Clock.TimeScale = 1f;
        s.StepReal(2.1f);
        Assert.Equal(2, s.Requests("LoadRewardedAd"));
        s.Step();
        Assert.True(s.Ads.RewardedVideoReady);
        Assert.True(s.Logged("Veltro Rewarded Ad loade failed : " + AdsManagerObject.RewardedUnit));
    }

    [Fact]
    public void DisabledAndEnabledAgain_EachCallbackIsHandledOnce()
    {
        var s = AdScene.Start();
        var events = s.Ads.GetComponent<VeltroCustomEvents>()!;
        // Two off-and-on rounds come before set-up: if disabling left handlers attached, the loads
        // below would be logged more than once.
        events.Enabled = false;
        events.Enabled = true;
        events.Enabled = false;
        events.Enabled = true;
        s.UntilSetUp();
        Assert.Equal(1, s.Count("Veltro Interstitial Loaded "));
        Assert.Equal(1, s.Count("Veltro Rewarded Ad loaded succesfully : " + AdsManagerObject.RewardedUnit));
        Assert.Equal(2, s.Count("Veltro Banner Loaded : " + AdsManagerObject.BannerUnit) + s.Count("Veltro Banner Loaded : " + AdsManagerObject.MRecUnit));

        events.Enabled = false;
        s.Ads.ShowRewardedVideo("");
        s.CloseFullScreen();
        s.StepReal(6f);
        Assert.False(s.Logged("Veltro Rewarded Ad hidden : " + AdsManagerObject.RewardedUnit));
    }

    [Fact]
    public void DisplayFailure_IsLoggedAndTheUnitRequestedAgainAtOnce()
    {
        var s = AdScene.Start(a => a.Local.Settings = new LocalAdSettings
        {
            Failures = { [AdFormat.Rewarded] = new AdFailureRule { Display = AdErrorCode.DisplayFailed, DisplayCount = 1 } },
        });
        s.UntilSetUp();
        s.CloseFullScreen();
        // Counted just before the show; as no frame is stepped afterwards, the extra request must
        // come from within the ShowRewardedVideo call.
        int loads = s.Requests("LoadRewardedAd");
        s.Ads.ShowRewardedVideo("");
        Assert.Null(s.Local.FullScreenShowing);
        Assert.True(s.Logged("Veltro Rewarded Ad failed to display : " + AdsManagerObject.RewardedUnit));
        Assert.Equal(loads + 1, s.Requests("LoadRewardedAd"));
    }
}
