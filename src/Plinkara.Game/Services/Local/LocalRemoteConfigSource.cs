using Plinkara.Engine.Diagnostics;

namespace Plinkara.Game.Services.Local;

/// <summary>
/// The remote configuration service of our own: it fetches a JSON document from a
/// <see cref="RemoteConfigLocation"/>, keeps the last good one in a cache for later runs and tells
/// where the values it delivers come from. A place that cannot be reached gives the cached values
/// (or, with no cache, the defaults); a place that answers with something unusable changes nothing
/// and fails the fetch. Call it on the main thread: its continuations return to the caller's
/// context, which on the main thread is the runtime's queue.
/// </summary>
public sealed class LocalRemoteConfigSource : IRemoteConfigSource
{
    private readonly RemoteConfigLocation location;
    private readonly IRemoteConfigCache cache;
    private readonly DebugLog log;
    private readonly IReadOnlyCollection<string> booleanKeys;
    private readonly Func<bool> reachable;
    private RemoteConfigDocument current = RemoteConfigDocument.Empty;
    private RemoteConfigDocument? cached;
    private bool cacheRead, fetchedThisRun;

    /// <summary>A source fetching from <paramref name="location"/>. <paramref name="booleanKeys"/> must
    /// hold true or false in any document accepted (the game's switch by default);
    /// <paramref name="reachable"/> is the service's own connectivity check (always true when null).</summary>
    public LocalRemoteConfigSource(RemoteConfigLocation location, IRemoteConfigCache cache, DebugLog log,
        IReadOnlyCollection<string>? booleanKeys = null, Func<bool>? reachable = null)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(log);
        this.location = location;
        this.cache = cache;
        this.log = log;
        this.booleanKeys = booleanKeys ?? new[] { RemoteConfigManager.ShowAdsKey };
        this.reachable = reachable ?? (static () => true);
    }

    /// <summary>A stand-in with no remote and a cache in memory: it always delivers the defaults.
    /// Its connectivity check asks <paramref name="reachable"/> (always true when null).</summary>
    public static LocalRemoteConfigSource Offline(DebugLog log, Func<bool>? reachable = null) =>
        new(RemoteConfigLocation.None, new MemoryRemoteConfigCache(), log, reachable: reachable);

    /// <summary>When set, starting the services core fails with this message.</summary>
    public string? InitializeFailure { get; set; }

    /// <summary>When set, signing in fails with this message.</summary>
    public string? SignInFailure { get; set; }

    public bool IsInitialized { get; private set; }
    public bool IsSignedIn { get; private set; }
    public int FetchesStarted { get; private set; }

    public event Action<ConfigResponse>? FetchCompleted;

    public bool IsInternetReachable() => reachable();

    public Task InitializeAsync()
    {
        if (InitializeFailure != null) return Task.FromException(new RemoteConfigException(InitializeFailure));
        ReadCache();
        IsInitialized = true;
        return Task.CompletedTask;
    }

    public Task SignInAnonymouslyAsync()
    {
        if (SignInFailure != null) return Task.FromException(new RemoteConfigException(SignInFailure));
        IsSignedIn = true;
        return Task.CompletedTask;
    }

    public async Task FetchConfigsAsync(userAttributes user, appAttributes app)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(app);
        FetchesStarted++;
        var text = await location.ReadAsync();
        if (text != null)
        {
            // Throws for an unusable response before anything is replaced.
            var document = RemoteConfigDocument.Parse(text, booleanKeys);
            current = document;
            fetchedThisRun = true;
            cache.Write(document.Text);
            FetchCompleted?.Invoke(new ConfigResponse(ConfigOrigin.Remote));
            return;
        }

        if (location != RemoteConfigLocation.None)
            log.Warning($"Remote config: {location.LastFailure}; the fetch falls back to earlier values");
        if (fetchedThisRun)
        {
            FetchCompleted?.Invoke(new ConfigResponse(ConfigOrigin.Cached));
            return;
        }
        ReadCache();
        if (cached != null)
        {
            current = cached;
            FetchCompleted?.Invoke(new ConfigResponse(ConfigOrigin.Cached));
        }
        else
        {
            current = RemoteConfigDocument.Empty;
            FetchCompleted?.Invoke(new ConfigResponse(ConfigOrigin.Default));
        }
    }

    public bool GetBool(string key, bool defaultValue = false) => current.TryGetBool(key, out bool v) ? v : defaultValue;

    private void ReadCache()
    {
        if (cacheRead) return;
        cacheRead = true;
        var text = cache.Read();
        if (text == null) return;
        try
        {
            cached = RemoteConfigDocument.Parse(text, booleanKeys);
        }
        catch (RemoteConfigException e)
        {
            log.Warning($"Remote config: the cached configuration is ignored: {e.Message}");
        }
    }
}
