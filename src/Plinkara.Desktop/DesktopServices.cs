using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;

namespace Plinkara.Desktop;

/// <summary>The machine's calendar, for the game's day counts (the review quota, event times).</summary>
public sealed class SystemDateSource : IDateSource
{
    public DateTimeOffset Now() => DateTimeOffset.UtcNow;
}

/// <summary>
/// Builds the online services of a desktop run from the settings and registers them with the
/// runtime: the remote configuration (an address from the settings, else a file in the config
/// folder, else none), the analytics queue and the review state in the state folder, the store
/// links. Nothing reaches the network unless the settings name an address.
/// </summary>
public static class DesktopServices
{
    public const string RemoteConfigFileName = "remote-config.json";

    /// <summary>Registers the services; dispose the result when the run ends.</summary>
    public static IDisposable Register(Runtime runtime, DesktopSettings settings, UserPaths.Folders folders, DebugLog log)
    {
        runtime.Platform.Dates = new SystemDateSource();

        var cache = new FileRemoteConfigCache(Path.Combine(folders.State, FileRemoteConfigCache.DefaultFileName), log);
        runtime.Services.Set<IRemoteConfigSource>(new LocalRemoteConfigSource(RemoteConfigFrom(settings, folders, log), cache, log,
            reachable: () => runtime.Platform.InternetReachability != NetworkReachability.NotReachable));

        var analytics = LocalAnalyticsSink.Open(Path.Combine(folders.State, LocalAnalyticsSink.DefaultFileName), log, new AnalyticsSinkOptions
        {
            CollectionAllowed = settings.AnalyticsEnabled,
            Endpoint = EndpointFrom(settings, log),
            MainThread = runtime.MainThread,
            Dates = runtime.Platform.Dates,
        });
        runtime.Services.Set<IAnalyticsSink>(analytics);

        runtime.Services.Set<IReviewStore>(new LocalReviewStore(runtime,
            new FileReviewState(Path.Combine(folders.State, FileReviewState.DefaultFileName), log)));
        runtime.Services.Set(new StoreLinks
        {
            RateUs = settings.RateUsLink,
            MoreApps = settings.MoreAppsLink,
            PrivacyPolicy = settings.PrivacyPolicyUrl,
        });
        return analytics;
    }

    internal static RemoteConfigLocation RemoteConfigFrom(DesktopSettings settings, UserPaths.Folders folders, DebugLog log)
    {
        if (settings.RemoteConfigUrl.Length > 0)
        {
            if (Uri.TryCreate(settings.RemoteConfigUrl, UriKind.Absolute, out var url)
                && (url.Scheme == Uri.UriSchemeHttps || url.Scheme == Uri.UriSchemeHttp) && url.Host.Length > 0)
                return RemoteConfigLocation.FromUrl(url);
            log.Warning($"settings: 'remoteConfigUrl' is not an http or https address; no remote configuration is fetched");
            return RemoteConfigLocation.None;
        }
        var file = Path.Combine(folders.Config, RemoteConfigFileName);
        return File.Exists(file) ? RemoteConfigLocation.FromFile(file) : RemoteConfigLocation.None;
    }

    internal static Uri? EndpointFrom(DesktopSettings settings, DebugLog log)
    {
        if (settings.AnalyticsEndpoint.Length == 0) return null;
        if (Uri.TryCreate(settings.AnalyticsEndpoint, UriKind.Absolute, out var url) && url.Scheme == Uri.UriSchemeHttps && url.Host.Length > 0)
            return url;
        log.Warning("settings: 'analyticsEndpoint' is not an https address; analytics events stay on this machine");
        return null;
    }
}
