/*
 * Turns the ad and network parts of a scenario script into settings and reports back what the ads
 * did. Parse reads the JSON into an immutable AdsSetup, throwing a ScenarioFormatException whose
 * label names the offending key, and touches no running game. Apply later writes the values onto
 * the live ad manager's platform, provided that is the local simulated one. Reachability and
 * SetReachability split the network setting the same way, into parsing and applying. Report only
 * reads, building a JSON snapshot from the manager and the local platform's histories.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Plinkara.Engine;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Content.Scenarios;

/// <summary>
/// How a script sets the local ad platform: {"fill": 0.5, "latency": 2, "failures":
/// {"interstitial": {"load": "NoFill", "count": 3}, "rewarded": {"display": "DisplayFailed"}}}.
/// What is left out keeps its value.
/// </summary>
public sealed record AdsSetup
{
    /// <summary>
    /// Null means the script did not give the key, so Apply skips it; a given 0 is a real value and
    /// is applied.
    /// </summary>
    public float? Fill { get; init; }
    public float? Latency { get; init; }
    public IReadOnlyDictionary<AdFormat, AdFailureRule>? Failures { get; init; }

    /// <summary>
    /// Script spellings of the formats, matched exactly, case included. The error text in
    /// ParseFailures repeats these names by hand, so a new entry has to be added there too.
    /// </summary>
    private static readonly (string Name, AdFormat Format)[] Formats =
    [
        ("banner", AdFormat.Banner), ("mrec", AdFormat.MRec), ("interstitial", AdFormat.Interstitial),
        ("rewarded", AdFormat.Rewarded), ("appOpen", AdFormat.AppOpen),
    ];

    /// <summary>Applies these values to the ad platform of the live ad manager (made if need be).</summary>
    public void Apply(Runtime runtime)
    {
        if (AdsManager.instance.Platform is not LocalAdPlatform local)
        {
            runtime.Log.Warning("the ad platform is not the local one; the script's ad settings are ignored");
            return;
        }
        var s = local.Settings;
        if (Fill is { } fill) s.Fill = fill;
        if (Latency is { } latency) s.LoadLatency = latency;
        // Each named format has its rule replaced whole, not merged: a new rule with only "load"
        // drops an earlier "display" code. Formats the script leaves out keep the rule they had.
        if (Failures != null) foreach (var (format, rule) in Failures) s.Failures[format] = rule;
        // The edited settings go back through the property, so this assignment has to stay after
        // the edits above.
        local.Settings = s;
    }

    /// <summary>
    /// An empty object is valid and yields a setup that changes nothing. If a key appears twice the
    /// later value wins, and a second "failures" replaces the first one's whole dictionary.
    /// </summary>
    internal static AdsSetup Parse(JsonElement v, string label)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new ScenarioFormatException($"{label}: expected an object such as {{\"fill\": 0}}, found {ScenarioScript.Describe(v)}");
        var setup = new AdsSetup();
        foreach (var p in v.EnumerateObject())
        {
            // Labels grow with depth, so an error deep in the script reads like: label
            // ("failures") ("interstitial") ("count").
            string at = $"{label} (\"{p.Name}\")";
            setup = p.Name switch
            {
                "fill" => setup with { Fill = (float)ScenarioScript.Number(p.Value, at, 0, 1) },
                "latency" => setup with { Latency = (float)ScenarioScript.Number(p.Value, at, 0, 600) },
                "failures" => setup with { Failures = ParseFailures(p.Value, at) },
                _ => throw new ScenarioFormatException($"{label}: unknown key \"{p.Name}\"; expected fill, latency or failures"),
            };
        }
        return setup;
    }

    private static Dictionary<AdFormat, AdFailureRule> ParseFailures(JsonElement v, string label)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new ScenarioFormatException($"{label}: expected an object such as {{\"interstitial\": {{\"load\": \"NoFill\", \"count\": 3}}}}, found {ScenarioScript.Describe(v)}");
        var rules = new Dictionary<AdFormat, AdFailureRule>();
        foreach (var p in v.EnumerateObject())
        {
            string at = $"{label} (\"{p.Name}\")";
            AdFormat? format = null;
            foreach (var f in Formats) if (p.NameEquals(f.Name)) format = f.Format;
            if (format == null)
                throw new ScenarioFormatException($"{label}: unknown format \"{p.Name}\"; expected banner, mrec, interstitial, rewarded or appOpen");
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw new ScenarioFormatException($"{at}: expected an object such as {{\"load\": \"NoFill\", \"count\": 3}}, found {ScenarioScript.Describe(p.Value)}");
            var rule = new AdFailureRule();
            foreach (var q in p.Value.EnumerateObject())
            {
                string qat = $"{at} (\"{q.Name}\")";
                switch (q.Name)
                {
                    case "load": rule.Load = Code(q.Value, qat); break;
                    case "display": rule.Display = Code(q.Value, qat); break;
                    case "count":
                        // One count serves both kinds of failure: {"load": "NoFill", "count": 3}
                        // sets LoadCount and DisplayCount to 3 but leaves Display alone. Without
                        // the key, both keep the values a new AdFailureRule starts with.
                        int n = (int)ScenarioScript.Integer(q.Value, qat, 1, 10000);
                        rule.LoadCount = n;
                        rule.DisplayCount = n;
                        break;
                    default: throw new ScenarioFormatException($"{at}: unknown key \"{q.Name}\"; expected load, display or count");
                }
            }
            rules[format.Value] = rule;
        }
        return rules;
    }

    private static AdErrorCode Code(JsonElement v, string label)
    {
        var text = ScenarioScript.Text(v, label);
        // TryParse also takes numeric text, so "3" is turned away by its leading digit, and
        // IsDefined rejects values with no named member. Empty text already fails TryParse, which
        // keeps text[0] from being reached on it.
        if (Enum.TryParse<AdErrorCode>(text, ignoreCase: false, out var code) && Enum.IsDefined(code) && !char.IsDigit(text[0])) return code;
        throw new ScenarioFormatException($"{label}: unknown error code \"{text}\"; expected one of {string.Join(", ", Enum.GetNames<AdErrorCode>())}");
    }

    internal static NetworkReachability Reachability(JsonElement v, string label) => ScenarioScript.Text(v, label) switch
    {
        "none" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
        var other => throw new ScenarioFormatException($"{label}: expected \"none\", \"carrier\" or \"lan\", found \"{other}\""),
    };

    /// <summary>Sets the network the game sees; false when this host's network cannot be replaced.</summary>
    internal static bool SetReachability(Runtime runtime, NetworkReachability value) => runtime.Platform.TrySetReachability(value);

    /// <summary>The report's view of the ads: what shows, impressions by format, every request
    /// with its real time and every callback delivered.</summary>
    internal static JsonNode? Report(Runtime runtime)
    {
        var ads = AdsManager.Instance;
        // A manager can outlive or belong to another runtime than the one reported on; null then
        // says there are no ads to report.
        if (ads == null || ads.IsDestroyed || ads.Runtime != runtime) return null;
        var showing = new JsonObject();
        var impressions = new JsonObject();
        foreach (var (format, n) in ads.Impressions) impressions[format] = n;
        var requests = new JsonArray();
        var callbacks = new JsonArray();
        // With any other platform the request and callback arrays stay empty and "banners", "mrec"
        // and "fullScreen" are absent from the report, while the impressions and the two flags
        // below are still filled in.
        if (ads.Platform is LocalAdPlatform local)
        {
            var banners = new JsonArray();
            // The cast picks the JsonNode overload of Add over the generic one.
            foreach (var unit in ads.veltro_Banner_Id) if (local.IsBannerOnScreen(unit)) banners.Add((JsonNode)unit);
            showing["banners"] = banners;
            showing["mrec"] = local.IsMRecOnScreen;
            // Written as JSON null when no full-screen ad shows, so the key is still present.
            showing["fullScreen"] = local.FullScreenShowing?.ToString();
            foreach (var r in local.RequestHistory) requests.Add((JsonNode)Event(r));
            foreach (var c in local.CallbackHistory) callbacks.Add((JsonNode)Event(c));
        }
        // The pattern also fails on null, so a splash that was never set, was destroyed or is
        // inactive reports false.
        showing["loadingSplash"] = ads.LoadingAd_Splash is { IsAlive: true, ActiveInHierarchy: true };
        showing["internetDialogue"] = ads.internetStatusDialoge is { IsAlive: true, ActiveInHierarchy: true };
        return new JsonObject
        {
            ["showing"] = showing,
            ["impressions"] = impressions,
            ["requests"] = requests,
            ["callbacks"] = callbacks,
        };
    }

    /// <summary>
    /// Times are rounded to milliseconds, so 1.23456 is reported as 1.235.
    /// </summary>
    private static JsonObject Event(AdPlatformEvent e) => new()
    {
        ["realTime"] = Math.Round(e.RealTime, 3),
        ["name"] = e.Name,
        ["unit"] = e.AdUnitId,
    };
}
