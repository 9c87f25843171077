/*
 * Runs scenario scripts through a ScenarioRunner and checks the game's services in its snapshots
 * and report. A script is parsed by ScenarioScript.Load, its set-up goes into the runner's
 * options, and Start comes before Run plays the steps. Snapshots are read by label for states in
 * mid-script, the report's "final" part for the state at the end. The remote-config tests feed
 * small JSON fragments, valid and malformed, to the same loader.
 */
using System.Text.Json.Nodes;
using Plinkara.Content.Scenarios;
using Plinkara.Content.Scenes;
using Plinkara.Game.Services;

namespace Plinkara.Game.Tests.Scenarios;

public sealed class ServiceScriptTests
{
    /// <summary>
    /// Single throws unless exactly one snapshot carries the label, so a missing or repeated label
    /// fails here and not in a later assertion.
    /// </summary>
    private static JsonObject Snap(ScenarioRunner runner, string label) => runner.Snapshots.Single(s => (string?)s["label"] == label);

    [Fact]
    public void ReviewScript_WinsAnOddLevel_ThePromptShowsAndRatingOpensTheStorePage()
    {
        var scenario = ScenarioScript.Load(File.ReadAllText(ShippedScriptTests.RepoFile("scripts/easy-1-review.json")));
        var runner = new ScenarioRunner(new ScenarioOptions { Setup = scenario.Setup });
        runner.Start();
        runner.Run(scenario.Steps);
        Assert.Empty(runner.Errors);

        var prompt = Snap(runner, "review-prompt");
        Assert.Equal("Enjoying the game?", (string?)prompt["texts"]!["Question"]);
        Assert.True((bool)prompt["reviews"]!["promptShowing"]!);
        Assert.Equal(1, (int)prompt["reviews"]!["requests"]!);

        var rated = Snap(runner, "rated");
        Assert.False((bool)rated["reviews"]!["promptShowing"]!);
        Assert.True((bool)rated["reviews"]!["rated"]!);
        // The whole list is compared in order, so a second request, or a rating without a shown
        // prompt, would fail.
        Assert.Equal(["requested", "shown", "rated"], rated["reviews"]!["outcomes"]!.AsArray().Select(o => (string?)o!["what"]));
        Assert.Equal(["https://store.example/plinkara"], rated["links"]!["opened"]!.AsArray().Select(l => (string?)l));
        Assert.Empty(rated["links"]!["refused"]!.AsArray());
    }

    [Theory]
    [InlineData("\"none\"", true, "using default values")]
    [InlineData("{\"values\": {\"ShowAdsAndroid1\": false}}", false, "New settings loaded this session")]
    [InlineData("{\"cache\": {\"ShowAdsAndroid1\": false}}", false, "using cached values from a previous session")]
    [InlineData("{\"response\": \"{oops\", \"cache\": {\"ShowAdsAndroid1\": false}}", false, "Remote config fetch failed")]
    public void SetupRemoteConfig_DecidesWhatTheGameFetches(string remoteConfig, bool showAd, string logged)
    {
        // The fragment is pasted in as raw JSON, which is why the plain-string case carries its
        // own quotes. In the fourth case the response "{oops" isn't valid JSON, so the fetch fails
        // and showAd is false, as the cache has it.
        var scenario = ScenarioScript.Load("{\"setup\": {\"scene\": \"Loading\", \"remoteConfig\": " + remoteConfig + "}, \"steps\": [{\"waitFrames\": 3}]}");
        var runner = new ScenarioRunner(new ScenarioOptions { Setup = scenario.Setup });
        runner.Start();
        runner.Run(scenario.Steps);

        Assert.Equal(showAd, RemoteConfigManager.Instance!.showAd);
        Assert.Contains(runner.Report()["final"]!["log"]!.AsArray(), l => ((string?)l)!.Contains(logged));
    }

    [Theory]
    [InlineData("\"some\"", "expected \"none\" or an object")]
    [InlineData("{\"values\": [true]}", "expected an object of keys")]
    [InlineData("{\"remote\": {}}", "unknown key \"remote\"")]
    [InlineData("{}", "give \"values\", \"response\" or \"cache\"")]
    public void SetupRemoteConfig_Malformed_NamesWhatIsExpected(string remoteConfig, string message)
    {
        // Load itself must throw; no runner is built, so a malformed set-up is turned down before
        // a scene starts.
        var e = Assert.Throws<ScenarioFormatException>(() =>
            ScenarioScript.Load("{\"setup\": {\"remoteConfig\": " + remoteConfig + "}, \"steps\": []}"));
        Assert.Contains("remoteConfig", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Report_RefusedLinks_AreListedWithTheirReason()
    {
        var scenario = ScenarioScript.Load("{\"setup\": {\"mode\": \"EasyMode\", \"links\": {\"rateUs\": \"javascript:alert(1)\"}}, \"steps\": []}");
        var runner = new ScenarioRunner(new ScenarioOptions { Setup = scenario.Setup });
        runner.Start();
        // The prompt is asked for directly on the manager, as the script has no steps; three
        // frames then pass before ReviewRate is clicked.
        InAppReviewManager.instance.InAppReview();
        runner.Run([ScenarioStep.WaitFrames(3), ScenarioStep.Click("ReviewRate")]);

        var refused = Assert.Single(runner.Report()["final"]!["links"]!["refused"]!.AsArray());
        Assert.Equal("javascript:alert(1)", (string?)refused!["url"]);
        Assert.Contains("not http or https", (string?)refused["reason"]);
    }
}
