using System.Text.Json;
using Plinkara.Engine;
using Plinkara.Engine.Platform;
using Plinkara.Engine.Storage;
using Plinkara.Game.Menus;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Plinkara.Game.State;

namespace Plinkara.Content.Scenarios;

/// <summary>
/// A script's "setup" block: where the run starts and what the game holds before its first frame.
/// Each entry is one row of <see cref="Entries"/> (its name and how its value is read) and, for
/// what must reach the game, one line of <see cref="Apply"/>; an entry a later feature needs is
/// added in those two places and the README's table.
/// </summary>
public sealed record ScenarioSetup
{
    public static readonly ScenarioSetup Empty = new();

    /// <summary>The scene the run starts in (one of <see cref="ScenarioScript.Scenes"/>); the mission when unset.</summary>
    public string? Scene { get; init; }
    /// <summary>The game state's mode for the run; its start value when unset.</summary>
    public string? Mode { get; init; }
    /// <summary>The game state's level for the run; its start value when unset.</summary>
    public int? Level { get; init; }
    /// <summary>Preferences written to the store before the first frame, in script order.</summary>
    public IReadOnlyList<KeyValuePair<string, PreferenceValue>> Prefs { get; init; } = [];
    /// <summary>The local ad platform's fill, latency and failures.</summary>
    public AdsSetup? Ads { get; init; }
    /// <summary>The network the game sees from the first frame.</summary>
    public NetworkReachability? Reachability { get; init; }
    /// <summary>The ad manager's connectivity check (off unless set).</summary>
    public bool? CheckInternetConnection { get; init; }
    /// <summary>The ad manager's logging switch.</summary>
    public bool? DebugLogEnable { get; init; }
    /// <summary>The screen's dots per inch, which size the banner and the medium rectangle.</summary>
    public float? Dpi { get; init; }
    /// <summary>What the remote configuration serves and caches; the host's (offline headless) when unset.</summary>
    public ScenarioRemoteConfig? RemoteConfig { get; init; }
    /// <summary>The store and privacy links; the host's when unset.</summary>
    public StoreLinks? Links { get; init; }

    private delegate ScenarioSetup Reader(ScenarioSetup setup, JsonElement value, string label);

    private static readonly (string Name, Reader Read)[] Entries =
    [
        ("scene", (s, v, at) => s with { Scene = ScenarioScript.Scene(ScenarioScript.Text(v, at), at) }),
        ("mode", (s, v, at) => s with { Mode = ModeName(ScenarioScript.Text(v, at), at) }),
        ("level", (s, v, at) => s with { Level = (int)ScenarioScript.Integer(v, at, 1, GameModes.LevelsPerMode) }),
        ("prefs", (s, v, at) => s with { Prefs = ReadPrefs(v, at) }),
        ("ads", (s, v, at) => s with { Ads = AdsSetup.Parse(v, at) }),
        ("reachability", (s, v, at) => s with { Reachability = AdsSetup.Reachability(v, at) }),
        ("checkInternetConnection", (s, v, at) => s with { CheckInternetConnection = ScenarioScript.Bool(v, at) }),
        ("debugLogEnable", (s, v, at) => s with { DebugLogEnable = ScenarioScript.Bool(v, at) }),
        ("dpi", (s, v, at) => s with { Dpi = (float)ScenarioScript.Number(v, at, 40, 1000) }),
        ("remoteConfig", (s, v, at) => s with { RemoteConfig = ScenarioRemoteConfig.Read(v, at) }),
        ("links", (s, v, at) => s with { Links = ReadLinks(v, at) }),
    ];

    /// <summary>The names a setup block may hold.</summary>
    public static IEnumerable<string> Names
    {
        get { foreach (var e in Entries) yield return e.Name; }
    }

    /// <summary>Writes what the setup puts into the game before the first frame: the preferences
    /// (with the first-run values under them), the remote configuration service and the links, the
    /// network and the screen, and the ad manager's settings (which makes the manager).</summary>
    public void Apply(Runtime runtime)
    {
        // Before anything makes a manager that would take the host's service instead.
        if (RemoteConfig != null) runtime.Services.Set<IRemoteConfigSource>(RemoteConfig.CreateSource(runtime));
        if (Links != null) runtime.Services.Set(Links);
        if (Reachability is { } network && !AdsSetup.SetReachability(runtime, network))
            runtime.Log.Warning("setup (\"reachability\"): this host's network cannot be replaced; the machine's is used");
        if (Dpi is { } dpi) runtime.Platform.ScreenDpi = dpi;
        if (Ads != null || CheckInternetConnection != null || DebugLogEnable != null)
        {
            runtime.MakeCurrent();
            var ads = AdsManager.instance;
            if (CheckInternetConnection is { } check) ads.checkInternetConnection = check;
            if (DebugLogEnable is { } log) ads.debugLogEnable = log;
            Ads?.Apply(runtime);
        }
        var store = runtime.Preferences;
        foreach (var (key, value) in Prefs)
        {
            if (value.Kind == PreferenceKind.Int && value.TryGetInt(out var i)) store.SetInt(key, i);
            else if (value.Kind == PreferenceKind.Float && value.TryGetFloat(out var f)) store.SetFloat(key, f);
            else store.SetString(key, value.Text);
        }
        // What the loading scene writes on a first run, so a run that starts straight in a mission
        // or the menu carries the pistol a player has, not the fallback weapon; what the setup
        // wrote stays.
        PreferancesSetting.Apply(store);
    }

    internal static ScenarioSetup Parse(JsonElement block)
    {
        const string Label = "setup";
        if (block.ValueKind != JsonValueKind.Object)
            throw new ScenarioFormatException($"{Label}: expected an object such as {{\"prefs\": {{\"totalCoins\": 500}}}}, found {ScenarioScript.Describe(block)}");
        var setup = Empty;
        foreach (var p in block.EnumerateObject())
        {
            Reader? read = null;
            foreach (var e in Entries) if (p.NameEquals(e.Name)) read = e.Read;
            if (read == null)
                throw new ScenarioFormatException($"{Label}: unknown key \"{p.Name}\"; expected one of {string.Join(", ", Names)}");
            setup = read(setup, p.Value, $"{Label} (\"{p.Name}\")");
        }
        if (setup.Level != null && setup.Mode == null) throw new ScenarioFormatException($"{Label} (\"level\"): needs \"mode\" beside it");
        return setup;
    }

    private static string ModeName(string name, string label) => GameModes.IsMode(name)
        ? name
        : throw new ScenarioFormatException($"{label}: expected EasyMode, HardMode or ChallengingMode, found \"{name}\"");

    // Numbers written without a point or an exponent are integers, the others floats (1.0 is a float of one); texts are strings.
    private static IReadOnlyList<KeyValuePair<string, PreferenceValue>> ReadPrefs(JsonElement v, string label)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new ScenarioFormatException($"{label}: expected an object of keys and values, found {ScenarioScript.Describe(v)}");
        var prefs = new List<KeyValuePair<string, PreferenceValue>>();
        foreach (var p in v.EnumerateObject())
        {
            string at = $"{label} (\"{p.Name}\")";
            if (string.IsNullOrWhiteSpace(p.Name)) throw new ScenarioFormatException($"{label}: a preference key cannot be empty");
            var value = p.Value;
            PreferenceValue stored = value.ValueKind switch
            {
                JsonValueKind.String => PreferenceValue.FromString(value.GetString()!),
                JsonValueKind.Number when WrittenAsInteger(value) && value.TryGetInt32(out var i) => PreferenceValue.FromInt(i),
                JsonValueKind.Number when !WrittenAsInteger(value) && value.TryGetSingle(out var f) && float.IsFinite(f) => PreferenceValue.FromFloat(f),
                _ => throw new ScenarioFormatException($"{at}: expected an integer (such as 500), a float (such as 0.0012) or a text, found {ScenarioScript.Describe(value)}"),
            };
            prefs.Add(new(p.Name, stored));
        }
        return prefs;
    }

    private static StoreLinks ReadLinks(JsonElement v, string label)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new ScenarioFormatException($"{label}: expected an object such as {{\"rateUs\": \"https://…\"}}, found {ScenarioScript.Describe(v)}");
        string rate = "", more = "", privacy = "";
        foreach (var p in v.EnumerateObject())
        {
            string at = $"{label} (\"{p.Name}\")";
            if (p.NameEquals("rateUs")) rate = ScenarioScript.Text(p.Value, at);
            else if (p.NameEquals("moreApps")) more = ScenarioScript.Text(p.Value, at);
            else if (p.NameEquals("privacyPolicy")) privacy = ScenarioScript.Text(p.Value, at);
            else throw new ScenarioFormatException($"{label}: unknown key \"{p.Name}\"; expected rateUs, moreApps or privacyPolicy");
        }
        return new StoreLinks { RateUs = rate, MoreApps = more, PrivacyPolicy = privacy };
    }

    // An integer too large for the store (2147483648) is refused rather than stored as a float.
    private static bool WrittenAsInteger(JsonElement v) => v.GetRawText().IndexOfAny(['.', 'e', 'E']) < 0;
}

/// <summary>
/// A setup's "remoteConfig": "none" (nothing fetched, no cache: the defaults apply), or an object
/// with "values" (an object the remote serves), "response" (a text the remote answers with as it
/// is, to play an unusable answer) and "cache" (an object cached by an earlier run).
/// </summary>
public sealed record ScenarioRemoteConfig(string? Remote, string? Cache)
{
    public LocalRemoteConfigSource CreateSource(Runtime runtime) => new(
        Remote == null ? RemoteConfigLocation.None : RemoteConfigLocation.FromText(Remote),
        new MemoryRemoteConfigCache(Cache), runtime.Log,
        reachable: () => runtime.Platform.InternetReachability != Plinkara.Engine.Platform.NetworkReachability.NotReachable);

    internal static ScenarioRemoteConfig Read(JsonElement v, string label)
    {
        if (v.ValueKind == JsonValueKind.String && v.GetString() == "none") return new(null, null);
        if (v.ValueKind != JsonValueKind.Object)
            throw new ScenarioFormatException($"{label}: expected \"none\" or an object with \"values\", \"response\" or \"cache\", found {ScenarioScript.Describe(v)}");
        string? remote = null, cache = null;
        foreach (var p in v.EnumerateObject())
        {
            string at = $"{label} (\"{p.Name}\")";
            if (p.NameEquals("values") || p.NameEquals("cache"))
            {
                if (p.Value.ValueKind != JsonValueKind.Object)
                    throw new ScenarioFormatException($"{at}: expected an object of keys such as {{\"ShowAdsAndroid1\": false}}, found {ScenarioScript.Describe(p.Value)}");
                if (p.NameEquals("cache")) cache = p.Value.GetRawText();
                else remote = p.Value.GetRawText();
            }
            else if (p.NameEquals("response")) remote = ScenarioScript.Text(p.Value, at);
            else throw new ScenarioFormatException($"{label}: unknown key \"{p.Name}\"; expected values, response or cache");
        }
        if (remote == null && cache == null) throw new ScenarioFormatException($"{label}: give \"values\", \"response\" or \"cache\" (or \"none\")");
        return new(remote, cache);
    }
}
