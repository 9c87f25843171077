/*
 * Checks how the remote config manager turns a fetched document, a cached one or the defaults into
 * showAd. With registers a local source on the runtime, the manager starts that source, signs in
 * and fetches, and the origin of the response decides which values apply and which line is logged.
 * Loading a listed scene fetches again. Tests give showAd a start value, so that an unapplied
 * response can be seen, and wait with StepUntil where a file or an HTTP answer arrives later.
 */
using System.Net;
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Tests.Services;

public sealed class RemoteConfigManagerTests
{
    /// <summary>
    /// The three lines share the words "settings loaded this session", so counting that fragment
    /// counts responses of whatever origin.
    /// </summary>
    private const string DefaultsLine = "No settings loaded this session and no local cache file exists; using default values.";
    private const string CacheLine = "No settings loaded this session; using cached values from a previous session.";
    private const string RemoteLine = "New settings loaded this session; update values accordingly.";

    /// <summary>
    /// Gives the fixture a registration step. A missing cache becomes an empty one in memory, and
    /// tune runs before the source is registered, so a failure it sets is there when the manager
    /// first uses the source.
    /// </summary>
    private static Action<Runtime> With(RemoteConfigLocation location, IRemoteConfigCache? cache = null, Action<LocalRemoteConfigSource>? tune = null, Func<bool>? reachable = null) =>
        rt =>
        {
            var source = new LocalRemoteConfigSource(location, cache ?? new MemoryRemoteConfigCache(), rt.Log, reachable: reachable);
            tune?.Invoke(source);
            rt.Services.Set<IRemoteConfigSource>(source);
        };

    private static LocalRemoteConfigSource SourceOf(ServiceFixture f) => (LocalRemoteConfigSource)f.Manager.Source!;

    /// <summary>
    /// In each row the start value is the opposite of the expected one, so a response that is not
    /// applied fails the test.
    /// </summary>
    [Theory]
    // Nothing fetched, no cache: the defaults turn ads on.
    [InlineData(null, null, false, true, DefaultsLine)]
    // Nothing fetched: the cache decides, and a cache without the key turns ads off.
    [InlineData(null, "{\"ShowAdsAndroid1\": true}", false, true, CacheLine)]
    [InlineData(null, "{\"ShowAdsAndroid1\": false}", true, false, CacheLine)]
    [InlineData(null, "{\"other\": 1}", true, false, CacheLine)]
    // A fresh fetch wins over the cache; without the key ads go off.
    [InlineData("{\"ShowAdsAndroid1\": true, \"colour\": \"red\"}", "{\"ShowAdsAndroid1\": false}", false, true, RemoteLine)]
    [InlineData("{\"ShowAdsAndroid1\": false}", null, true, false, RemoteLine)]
    [InlineData("{}", null, true, false, RemoteLine)]
    public void Creation_ResponseOrigin_SetsShowAdAndLogsItsLine(string? remote, string? cache, bool startValue, bool expected, string line)
    {
        // Null means there is no remote at all. An empty object is different: it is a fresh
        // document without the key, and turns ads off.
        var location = remote == null ? RemoteConfigLocation.None : RemoteConfigLocation.FromText(remote);
        var f = new ServiceFixture(With(location, new MemoryRemoteConfigCache(cache)), startValue).Start();

        Assert.Equal(expected, f.Manager.showAd);
        Assert.Equal(1, f.LinesWith(line));
        Assert.Equal(1, f.LinesWith("settings loaded this session"));
    }

    /// <summary>
    /// An unusable response is an error and does not fall back: the cache says false, yet showAd
    /// keeps its start value of true, and the cached document is left as it was.
    /// </summary>
    [Theory]
    [InlineData("{\"ShowAdsAndroid1\": tru", "not valid JSON")]
    [InlineData("[true]", "not an object")]
    [InlineData("\"ShowAdsAndroid1\"", "not an object")]
    [InlineData("{\"ShowAdsAndroid1\": \"false\"}", "holds a string, not true or false")]
    [InlineData("{\"ShowAdsAndroid1\": 0}", "holds a number, not true or false")]
    [InlineData("{\"ShowAdsAndroid1\": null}", "holds a null, not true or false")]
    [InlineData("oversized", "larger than 65536 bytes")]
    public void Fetch_UnusableResponse_ChangesNothingAndIsLogged(string response, string reason)
    {
        // Swaps the marker for a valid document that says false. Its 70,000 padding characters
        // exceed the 65,536-byte limit, so size alone is the reason to refuse it.
        if (response == "oversized") response = "{\"ShowAdsAndroid1\": false, \"pad\": \"" + new string('x', 70_000) + "\"}";
        var cache = new MemoryRemoteConfigCache("{\"ShowAdsAndroid1\": false}");
        var f = new ServiceFixture(With(RemoteConfigLocation.FromText(response), cache), startShowAd: true).Start();

        Assert.True(f.Manager.showAd);
        Assert.Equal(0, f.LinesWith("settings loaded this session"));
        Assert.Equal("{\"ShowAdsAndroid1\": false}", cache.Document);
        var error = Assert.Single(f.Host.Capture.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Remote config fetch failed: RemoteConfigException: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void SceneLoads_ListedNamesFetchOncePerEntry_OthersNever()
    {
        // Creation fetches once. Menu is listed twice, so one load of it fetches twice: 1 + 2 = 3.
        // Other adds none and GamePlay one, giving 4; gameplay adds none because names are matched
        // by case.
        var f = new ServiceFixture(With(RemoteConfigLocation.FromText("{\"ShowAdsAndroid1\": true}")), false, "Menu", "GamePlay", "Menu").Start();
        var source = SourceOf(f);
        Assert.Equal(1, source.FetchesStarted);

        f.Load("Menu");
        Assert.Equal(3, source.FetchesStarted);
        f.Load("Other");
        Assert.Equal(3, source.FetchesStarted);
        f.Load("GamePlay");
        f.Load("gameplay");
        Assert.Equal(4, source.FetchesStarted);
        Assert.Equal(4, f.LinesWith(RemoteLine));
    }

    [Fact]
    public void SecondManager_DestroysItselfWithoutStartingOrFetching()
    {
        var f = new ServiceFixture(With(RemoteConfigLocation.FromText("{\"ShowAdsAndroid1\": false}")), false, "Menu").Start();
        var first = f.Manager;
        // Loading brings a second manager and is not a listed name, so the count must stay at 1.
        // The later Menu load adds exactly one, which shows that the destroyed manager does not
        // react to scene loads.
        f.Load("Loading");

        Assert.Same(first, RemoteConfigManager.Instance);
        Assert.Single(f.Runtime.FindObjectsOfType<RemoteConfigManager>());
        Assert.Equal(1, SourceOf(f).FetchesStarted);
        f.Load("Menu");
        Assert.Equal(2, SourceOf(f).FetchesStarted);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void StartOrSignInFails_RestOfCreationSkipped_LaterFetchesChangeNothing(bool startFails, bool signInFails)
    {
        var f = new ServiceFixture(With(RemoteConfigLocation.FromText("{\"ShowAdsAndroid1\": false}"), tune: s =>
        {
            if (startFails) s.InitializeFailure = "core did not start";
            if (signInFails) s.SignInFailure = "no anonymous players";
        }), true, "Menu").Start();

        Assert.Equal(0, SourceOf(f).FetchesStarted);
        Assert.Contains(f.Host.Capture.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Remote config start-up failed: RemoteConfigException: "));

        // A listed scene still starts a fetch after the failure, but its result is not applied:
        // the remote says false and showAd stays true.
        f.Load("Menu");
        Assert.Equal(1, SourceOf(f).FetchesStarted);
        Assert.True(f.Manager.showAd);
        Assert.Equal(0, f.LinesWith("settings loaded this session"));
    }

    /// <summary>
    /// Without a network the start and sign-in are skipped, which is not a failure: the fetch still
    /// runs and the cached false is applied.
    /// </summary>
    [Fact]
    public void NoNetworkAtCreation_CoreNotStarted_FetchStillApplies()
    {
        var f = new ServiceFixture(With(RemoteConfigLocation.None, new MemoryRemoteConfigCache("{\"ShowAdsAndroid1\": false}"), reachable: () => false), true).Start();

        var source = SourceOf(f);
        Assert.False(source.IsInitialized);
        Assert.False(source.IsSignedIn);
        Assert.Equal(1, source.FetchesStarted);
        Assert.False(f.Manager.showAd);
        Assert.Equal(1, f.LinesWith(CacheLine));
    }

    [Fact]
    public void FileRemote_FetchedValuesAreCachedOnDisk_ALaterRunWithoutTheRemoteUsesThem()
    {
        using var dir = new TempFolder();
        var remote = dir.File("remote-config.json");
        File.WriteAllText(remote, "{\"ShowAdsAndroid1\": false}");
        var cachePath = dir.File("state/" + FileRemoteConfigCache.DefaultFileName);

        var first = new ServiceFixture(rt => rt.Services.Set<IRemoteConfigSource>(
            new LocalRemoteConfigSource(RemoteConfigLocation.FromFile(remote), new FileRemoteConfigCache(cachePath, rt.Log), rt.Log)), true).Start();
        Assert.True(first.StepUntil(() => first.LinesWith(RemoteLine) == 1));
        Assert.False(first.Manager.showAd);
        Assert.Equal("{\"ShowAdsAndroid1\": false}", File.ReadAllText(cachePath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(cachePath)!, "*.tmp"));

        // With the remote gone, the same location gives a warning instead of an error, and the
        // cache written by the first run decides. The start value is true, so the false must come
        // from it.
        File.Delete(remote);
        var second = new ServiceFixture(rt => rt.Services.Set<IRemoteConfigSource>(
            new LocalRemoteConfigSource(RemoteConfigLocation.FromFile(remote), new FileRemoteConfigCache(cachePath, rt.Log), rt.Log)), true).Start();
        Assert.True(second.StepUntil(() => second.LinesWith(CacheLine) == 1));
        Assert.False(second.Manager.showAd);
        Assert.Contains(second.Host.Capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("does not exist"));
    }

    [Fact]
    public void FileCache_Unreadable_IsIgnoredAndTheDefaultsApply()
    {
        using var dir = new TempFolder();
        var cachePath = dir.File(FileRemoteConfigCache.DefaultFileName);
        // A cut-off cache counts as no cache. showAd starts false, so true shows that the defaults
        // were applied.
        File.WriteAllText(cachePath, "{ half a docu");
        var f = new ServiceFixture(rt => rt.Services.Set<IRemoteConfigSource>(
            new LocalRemoteConfigSource(RemoteConfigLocation.None, new FileRemoteConfigCache(cachePath, rt.Log), rt.Log)), false).Start();

        Assert.True(f.Manager.showAd);
        Assert.Equal(1, f.LinesWith(DefaultsLine));
        Assert.Contains(f.Host.Capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cached configuration is ignored"));
    }

    private sealed class FakeHandler : HttpMessageHandler
    {
        private readonly Func<HttpRequestMessage, HttpResponseMessage> answer;
        public readonly List<Uri> Requests = new();
        public FakeHandler(Func<HttpRequestMessage, HttpResponseMessage> answer) { this.answer = answer; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (Requests) Requests.Add(request.RequestUri!);
            // Answers from a pool thread, so the result does not arrive on the main thread and the
            // test has to step until it is applied.
            return Task.Run(() => answer(request), cancellationToken);
        }
    }

    /// <summary>
    /// A failed status makes the body irrelevant: the 500 answer carries false, yet the defaults
    /// turn ads on.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "{\"ShowAdsAndroid1\": false}", false, RemoteLine)]
    [InlineData(HttpStatusCode.InternalServerError, "{\"ShowAdsAndroid1\": false}", true, DefaultsLine)]
    [InlineData(HttpStatusCode.NotFound, "", true, DefaultsLine)]
    public void UrlRemote_Answer_AppliedOrFallsBack(HttpStatusCode status, string body, bool expected, string line)
    {
        var handler = new FakeHandler(_ => new HttpResponseMessage(status) { Content = new StringContent(body) });
        // The query must reach the handler intact but stay out of the log.
        var url = new Uri("https://config.example/plinkara.json?key=secret");
        var f = new ServiceFixture(With(RemoteConfigLocation.FromUrl(url, handler)), false).Start();

        Assert.True(f.StepUntil(() => f.LinesWith(line) == 1));
        Assert.Equal(expected, f.Manager.showAd);
        Assert.Equal(new[] { url }, handler.Requests);
        Assert.DoesNotContain(f.Host.Capture.Lines, l => l.Message.Contains("secret"));
    }

    /// <summary>
    /// The scheme is checked when the location is made, before a source or a request exists.
    /// </summary>
    [Theory]
    [InlineData("ftp://config.example/x.json")]
    [InlineData("file:///etc/passwd")]
    public void UrlRemote_NotHttp_Refused(string url)
    {
        Assert.Throws<ArgumentException>(() => RemoteConfigLocation.FromUrl(new Uri(url)));
    }
}
