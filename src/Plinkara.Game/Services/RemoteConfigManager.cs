using Plinkara.Engine;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Services;

/// <summary>
/// Turns the game's remote settings into the ad switch <see cref="showAd"/>. It persists across
/// scenes, starts the remote configuration service when created, fetches then and again whenever a
/// scene named in <see cref="fetchData_SceneNames"/> loads. Every step of the service continues on
/// the main thread; a step that fails is logged and the rest of it skipped, never more.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    /// <summary>The remote key behind <see cref="showAd"/>.</summary>
    public const string ShowAdsKey = "ShowAdsAndroid1";

    private static RemoteConfigManager? live;

    /// <summary>Ads on or off; the scene may give a start value, each applied fetch replaces it.</summary>
    public bool showAd;

    /// <summary>Scenes whose loading triggers a fetch; a name listed twice fetches twice.</summary>
    public List<string> fetchData_SceneNames = new();

    private IRemoteConfigSource? source;
    private bool handlerSubscribed, sceneHandlerSubscribed;

    /// <summary>The live manager, or null when no scene has made one.</summary>
    public static RemoteConfigManager? Instance => Live.Is(live) ? live : null;

    /// <summary>The service this manager talks to (the runtime's, or the offline stand-in).</summary>
    public IRemoteConfigSource? Source => source;

    public override void Awake()
    {
        if (Instance != null && live != this)
        {
            Destroy(GameObject);
            return;
        }
        live = this;
        Runtime.DontDestroyOnLoad(GameObject);
        var rt = Runtime;
        source = rt.Services.GetOrAdd<IRemoteConfigSource>(() => LocalRemoteConfigSource.Offline(rt.Log,
            () => rt.Platform.InternetReachability != Plinkara.Engine.Platform.NetworkReachability.NotReachable));
        Runtime.MainThread.Start(CreationSequence, "Remote config start-up");
    }

    private async Task CreationSequence()
    {
        if (source!.IsInternetReachable()) await InitializeRemoteConfigAsync();
        source.FetchCompleted += ApplyRemoteConfig;
        handlerSubscribed = true;
        FetchRemoteConfigData();
    }

    /// <summary>Starts the services core, then signs in anonymously unless a player is signed in.</summary>
    public async Task InitializeRemoteConfigAsync()
    {
        await source!.InitializeAsync();
        if (!source.IsSignedIn) await source.SignInAnonymouslyAsync();
    }

    /// <summary>Requests a fetch; its outcome arrives through <see cref="ApplyRemoteConfig"/>.</summary>
    public void FetchRemoteConfigData()
    {
        if (source == null) return;
        Runtime.MainThread.Start(() => source.FetchConfigsAsync(new userAttributes(), new appAttributes()), "Remote config fetch");
    }

    /// <summary>The service's fetch-completed handler.</summary>
    public void ApplyRemoteConfig(ConfigResponse response)
    {
        switch (response.RequestOrigin)
        {
            case ConfigOrigin.Default:
                showAd = true;
                Runtime.Log.Info("No settings loaded this session and no local cache file exists; using default values.");
                break;
            case ConfigOrigin.Cached:
                SetAdSettings();
                Runtime.Log.Info("No settings loaded this session; using cached values from a previous session.");
                break;
            case ConfigOrigin.Remote:
                SetAdSettings();
                Runtime.Log.Info("New settings loaded this session; update values accordingly.");
                break;
        }
    }

    public void SetAdSettings() => showAd = source?.GetBool(ShowAdsKey, false) ?? false;

    public void DefaultValues() => showAd = true;

    public override void OnEnable()
    {
        if (live != this || sceneHandlerSubscribed) return;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        sceneHandlerSubscribed = true;
    }

    public override void OnDisable()
    {
        if (!sceneHandlerSubscribed) return;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        sceneHandlerSubscribed = false;
    }

    private void OnSceneLoaded(Scene scene)
    {
        var names = fetchData_SceneNames;
        for (int i = 0; i < names.Count; i++)
            if (string.Equals(names[i], scene.Name, StringComparison.Ordinal)) FetchRemoteConfigData();
    }

    public override void OnDestroy()
    {
        if (handlerSubscribed && source != null) source.FetchCompleted -= ApplyRemoteConfig;
        handlerSubscribed = false;
        if (live == this) live = null;
    }
}
