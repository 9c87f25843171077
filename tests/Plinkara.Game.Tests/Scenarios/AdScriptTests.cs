/*
 * Plays JSON scenarios through ScenarioRunner and checks the ads, dialogues, timers and log lines
 * they produce. A script's snapshot steps store labelled JSON trees, and the tests look these up
 * by label once the whole run is over, so they compare recorded moments and not the live game.
 * Report() adds what built up over the run, such as impressions, callbacks and requests. Labels
 * and node names used here have to match the scripts and the runner's output. The tests check
 * Errors before they read snapshots, so that a failed step shows up as itself and not as a missing
 * label.
 */
using System.Text.Json.Nodes;
using Plinkara.Content.Scenarios;
using Plinkara.Game.Services;

namespace Plinkara.Game.Tests.Scenarios;

public class AdScriptTests
{
    /// <summary>
    /// Load also parses the setup, which the runner needs at construction, before Start and the
    /// steps. Malformed JSON throws in Load, before any runner exists. The runner comes back after
    /// its last step, so callers see a finished run.
    /// </summary>
    private static ScenarioRunner Play(string json)
    {
        var scenario = ScenarioScript.Load(json);
        var runner = new ScenarioRunner(new ScenarioOptions { Setup = scenario.Setup });
        runner.Start();
        runner.Run(scenario.Steps);
        return runner;
    }

    private static ScenarioRunner PlayFile(string relative) => Play(File.ReadAllText(ShippedScriptTests.RepoFile(relative)));

    /// <summary>
    /// Single throws if the label is missing or used twice, so labels must be unique within a
    /// script.
    /// </summary>
    private static JsonObject Snap(ScenarioRunner runner, string label) => runner.Snapshots.Single(s => (string?)s["label"] == label);

    /// <summary>
    /// A text that is not in the snapshot gives null, so an equality check on it fails with a
    /// readable difference instead of an exception.
    /// </summary>
    private static string? Text(JsonObject snap, string name) => (string?)snap["texts"]![name];

    [Fact]
    public void ContinueScript_TimeUpThroughARewardedVideo_GivesThirtySecondsTheVideoDoesNotEat()
    {
        var runner = PlayFile("scripts/easy-1-continue.json");
        Assert.Empty(runner.Errors);

        var offer = Snap(runner, "time-up-offer");
        Assert.Contains("RewardedVideoTimesUpDialogue", offer["dialogues"]!.AsArray().Select(n => (string?)n));
        Assert.Equal(0f, (float)offer["timeScale"]!);

        var video = Snap(runner, "rewarded-video");
        Assert.Equal("Rewarded", (string?)video["ads"]!["showing"]!["fullScreen"]);
        Assert.Equal("Test ad", Text(video, "AdTagText"));
        Assert.Equal(1f, (float)video["timeScale"]!); // the game's time scale is the mission's
        Assert.Equal("00:30", Text(video, "timerText"));

        // The time scale stays at 1 during the video, yet both snapshots carry exactly the same
        // game time. The hold therefore does not come from the time scale, and a change that
        // relied on it would break this.
        var granted = Snap(runner, "reward-granted");
        Assert.Equal((double)video["gameTime"]!, (double)granted["gameTime"]!); // game time held
        Assert.Equal("Reward granted", Text(granted, "AdCountdown"));

        var continued = Snap(runner, "continued");
        // A JSON null reads back as a C# null, so this says that no full-screen ad is showing any
        // more.
        Assert.Null((string?)continued["ads"]!["showing"]!["fullScreen"]);
        // The timer read 00:30 while the video was up. Two seconds less here is play after the
        // video closed, not time the video used.
        Assert.Equal("00:28", Text(continued, "timerText"));
        Assert.False((bool)continued["constants"]!["timeUp"]!);
        Assert.False((bool)continued["constants"]!["GameFailed"]!);

        var ads = runner.Report()["final"]!["ads"]!;
        Assert.Equal(1, (int)ads["impressions"]!["RewardedVideo"]!);
        var callbacks = ads["callbacks"]!.AsArray().Select(c => (string?)c!["name"]).ToList();
        Assert.Contains("RewardedReceivedReward", callbacks);
        Assert.Contains("RewardedHidden", callbacks);
        // Every request carries its real time, in order.
        var times = ads["requests"]!.AsArray().Select(r => (double)r!["realTime"]!).ToList();
        // Comparing with a sorted copy asks for ascending order but lets equal times pass, as when
        // two requests go out at the same instant.
        Assert.Equal(times.OrderBy(t => t), times);
        Assert.Contains(runner.Report()["final"]!["log"]!.AsArray(), l => (string?)l == "ShowVeltro Rewarded Video At Adsmanager");
    }

    [Fact]
    public void BulletsContinueScript_AcceptingSetsTheReserveToTwenty_AndPlayGoesOn()
    {
        var runner = PlayFile("scripts/easy-1-bullets-continue.json");
        Assert.Empty(runner.Errors);
        var offer = Snap(runner, "bullets-offer");
        Assert.Contains("RewardedVideoBulletFinishedDialogue", offer["dialogues"]!.AsArray().Select(n => (string?)n));
        Assert.Equal("0", Text(offer, "reserveText"));

        var continued = Snap(runner, "continued");
        Assert.Equal("20", Text(continued, "reserveText"));
        Assert.False((bool)continued["constants"]!["GameFailed"]!);
        var firing = Snap(runner, "firing-again");
        // Clip and reserve are added together because a reload only moves rounds from one to the
        // other. The sum of 17 is three rounds fewer than the twenty granted.
        Assert.True(int.Parse(Text(firing, "reserveText")!) + int.Parse(Text(firing, "clipText")!) == 17);
    }

    [Fact]
    public void CheckOnAndNoNetwork_ShowsTheInternetDialogue_AndTheNetworkComingBackLetsTheRetryThrough()
    {
        // The first retry is clicked while the network is still out and must leave the dialogue
        // up. The second comes after the network is back: the status text changes at once, but the
        // dialogue is only expected to be gone after a further 1.1 real seconds.
        var runner = Play("""
            { "setup": { "scene": "Loading", "checkInternetConnection": true, "reachability": "none", "debugLogEnable": true },
              "steps": [
                {"waitReal": 16},
                {"snapshot": "offline"},
                {"click": "RecheckInternetConnection"},
                {"snapshot": "still-offline"},
                {"reachability": "lan"},
                {"click": "RecheckInternetConnection"},
                {"snapshot": "connected"},
                {"waitReal": 1.1},
                {"snapshot": "closed"}
              ] }
            """);
        Assert.Empty(runner.Errors);
        var offline = Snap(runner, "offline");
        Assert.Equal("Loading", (string?)offline["activeScene"]);
        Assert.True((bool)offline["ads"]!["showing"]!["internetDialogue"]!);
        Assert.Equal("NOT CONNECTED!", Text(offline, "StatusText"));
        Assert.True((bool)Snap(runner, "still-offline")["ads"]!["showing"]!["internetDialogue"]!);
        Assert.Equal("CONNECTED", Text(Snap(runner, "connected"), "StatusText"));
        Assert.False((bool)Snap(runner, "closed")["ads"]!["showing"]!["internetDialogue"]!);
    }

    [Fact]
    public void AdsStep_FailingInterstitialLoads_IsRetriedWithTheBackOff()
    {
        // The setup makes two interstitial loads fail with NoFill, at no latency, and the 16 real
        // seconds leave room for the retries up to the load that succeeds. The fill rate drops to
        // 0 only after that wait.
        var runner = Play("""
            { "setup": { "mode": "EasyMode", "level": 1, "debugLogEnable": true,
                         "ads": { "latency": 0, "failures": { "interstitial": { "load": "NoFill", "count": 2 } } } },
              "steps": [ {"waitReal": 16}, {"ads": {"fill": 0}}, {"snapshot": "after"} ] }
            """);
        Assert.Empty(runner.Errors);
        var log = runner.Report()["final"]!["log"]!.AsArray().Select(l => (string?)l).ToList();
        // Exactly two failures must be logged, the count given in the setup. With the loaded line
        // below, this shows that the retries went on past both and then succeeded.
        Assert.Equal(2, log.Count(l => l == "Interstitial failed to load with error code: NoFill"));
        // Contains on a list compares whole entries, so the space at the end of this text is part
        // of the match.
        Assert.Contains("Veltro Interstitial Loaded ", log);
        // The pattern checks the platform's type and its fill rate together, which shows that the
        // script's ads step reached the running platform and not only the setup.
        Assert.True(AdsManager.instance.Platform is Plinkara.Game.Services.Local.LocalAdPlatform { Settings.Fill: 0f });
    }

    /// <summary>
    /// Each message names the path from the outside in, then what was expected and what was found.
    /// One row is a bare array without a setup, where the path starts from the step, counted from
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("""{"setup": {"reachability": "wifi"}, "steps": []}""", "setup (\"reachability\"): expected \"none\", \"carrier\" or \"lan\", found \"wifi\"")]
    [InlineData("""{"setup": {"ads": {"fill": 2}}, "steps": []}""", "setup (\"ads\") (\"fill\"): expected a number of at most 1, found 2")]
    [InlineData("""{"setup": {"ads": {"failures": {"video": {}}}}, "steps": []}""", "setup (\"ads\") (\"failures\"): unknown format \"video\"; expected banner, mrec, interstitial, rewarded or appOpen")]
    [InlineData("""[{"ads": {"failures": {"rewarded": {"load": "Oops"}}}}]""", "step 1 (\"ads\") (\"failures\") (\"rewarded\") (\"load\"): unknown error code \"Oops\"")]
    [InlineData("""{"setup": {"dpi": 5}, "steps": []}""", "setup (\"dpi\"): expected a number of at least 40, found 5")]
    public void MalformedAdEntries_AreRefusedWithWhereAndWhat(string json, string message)
    {
        var e = Assert.Throws<ScenarioFormatException>(() => ScenarioScript.Load(json));
        // Only the start is compared, so the message may go on with further detail after the
        // expected text.
        Assert.StartsWith(message, e.Message);
    }
}

/// <summary>
/// Plays shipped scripts by file name and reads what was on screen at each labelled moment, so the
/// labels below have to exist in those scripts.
/// </summary>
public class AdTourScriptTests
{
    private static JsonObject Snap(ScenarioRunner runner, string label) => runner.Snapshots.Single(s => (string?)s["label"] == label);

    private static JsonNode Showing(ScenarioRunner runner, string label) => Snap(runner, label)["ads"]!["showing"]!;

    [Fact]
    public void AdsTour_BannerInPlay_MRecOverThePauseDialogue_InterstitialAfterLeaving()
    {
        var runner = ShippedScriptTests.PlayShipped("ads-tour.json");
        Assert.Empty(runner.Errors);
        Assert.Equal("AppOpen", (string?)Showing(runner, "app-open")["fullScreen"]);
        // Single asks for exactly one banner as well as giving its name, so a second banner left
        // showing would fail here.
        Assert.Equal("plinkara-banner", (string?)Showing(runner, "mission-banner")["banners"]!.AsArray().Single());

        var paused = Showing(runner, "paused-mrec");
        Assert.True((bool)paused["mrec"]!);
        Assert.Empty(paused["banners"]!.AsArray()); // the medium rectangle takes the banner's place
        Assert.Contains("pausedDialogue", Snap(runner, "paused-mrec")["dialogues"]!.AsArray().Select(n => (string?)n));

        Assert.True((bool)Showing(runner, "won-mrec")["mrec"]!);
        Assert.True((bool)Showing(runner, "loading-splash")["loadingSplash"]!);
        Assert.Equal("Interstitial", (string?)Showing(runner, "interstitial")["fullScreen"]);

        var back = Snap(runner, "back-in-menu");
        Assert.Equal("Menu", (string?)back["activeScene"]);
        Assert.Null((string?)back["ads"]!["showing"]!["fullScreen"]);
        // Impressions add up over the whole run, while the snapshot above catches one moment of
        // one interstitial. The check is a lower bound, so further interstitials in the tour do
        // not break it.
        Assert.True((int)back["ads"]!["impressions"]!["Interstitial"]! >= 2);
    }

    [Fact]
    public void OfflineStart_BlocksOnTheInternetDialogue_UntilARetryFindsTheNetwork()
    {
        var runner = ShippedScriptTests.PlayShipped("offline-start.json");
        Assert.Empty(runner.Errors);
        Assert.True((bool)Showing(runner, "no-internet")["internetDialogue"]!);
        Assert.True((bool)Showing(runner, "still-no-internet")["internetDialogue"]!);
        Assert.Equal("CONNECTED", (string?)Snap(runner, "connected")["texts"]!["StatusText"]);
        Assert.False((bool)Showing(runner, "dialogue-closed")["internetDialogue"]!);
        // Reaching the menu shows that the start really goes on once the dialogue has closed, and
        // does not just lose the dialogue.
        Assert.Equal("Menu", (string?)Snap(runner, "menu")["activeScene"]);
    }
}

public class AwayScriptTests
{
    [Fact]
    public void AwayScript_TwentySecondsAwayShowsNothing_FortyFiveShowsTheAppOpenAd_OverAPausedMission()
    {
        var runner = ShippedScriptTests.PlayShipped("away-app-open.json");
        Assert.Empty(runner.Errors);
        // These local functions capture the runner, so the checks below need only a label.
        JsonObject Snap(string label) => runner.Snapshots.Single(s => (string?)s["label"] == label);
        JsonNode Showing(string label) => Snap(label)["ads"]!["showing"]!;
        string? Timer(string label) => (string?)Snap(label)["texts"]!["timerText"];
        // No ad after 20 seconds and one after 45 places the limit somewhere between the two. The
        // test does not pin its exact value.
        Assert.Null((string?)Showing("back-after-20s")["fullScreen"]);
        Assert.Equal("AppOpen", (string?)Showing("back-after-45s")["fullScreen"]);
        Assert.Null((string?)Showing("closed")["fullScreen"]);
        Assert.Equal("plinkara-banner", (string?)Showing("closed")["banners"]!.AsArray().Single()); // back after the card
        var log = runner.Report()["final"]!["log"]!.AsArray().Select(l => (string?)l).ToList();
        // The logged spans show that both absences were noticed and measured. Without them, the
        // missing ad after 20 seconds could also mean that the return was never seen.
        Assert.Contains("span : 20", log);
        Assert.Contains("span : 45", log);

        // Away from a mission in play: it pauses, the card comes up over the pause, and no second
        // of the mission went by meanwhile.
        Assert.Null((string?)Showing("mission-playing")["fullScreen"]);
        Assert.Equal("AppOpen", (string?)Showing("mission-back-after-45s")["fullScreen"]);
        Assert.True((bool)Snap("mission-back-after-45s")["objects"]!["pausedDialogue"]!["active"]!);
        Assert.Null((string?)Showing("mission-paused")["fullScreen"]);
        Assert.True((bool)Snap("mission-paused")["objects"]!["pausedDialogue"]!["active"]!);
        Assert.Equal(0f, (float)Snap("mission-paused")["timeScale"]!);
        // The timer texts are compared as shown, so they agree to the displayed second across the
        // time away, the ad and the pause.
        Assert.Equal(Timer("mission-playing"), Timer("mission-paused"));
        // Resuming must bring the time scale back to 1, which shows that neither the ad nor the
        // pause left the mission frozen.
        Assert.Equal(1f, (float)Snap("mission-resumed")["timeScale"]!);
    }
}
