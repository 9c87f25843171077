namespace Plinkara.Game.Services;

/// <summary>Where the values of a fetch-completed notification come from.</summary>
public enum ConfigOrigin
{
    /// <summary>Nothing was fetched in this run and there is no cache: the built-in defaults.</summary>
    Default,
    /// <summary>Nothing was fetched in this run; the values cached by an earlier one.</summary>
    Cached,
    /// <summary>A fresh fetch from the remote.</summary>
    Remote,
}

/// <summary>What the fetch-completed notification carries.</summary>
public readonly record struct ConfigResponse(ConfigOrigin RequestOrigin);

/// <summary>Targeting attributes about the player, sent with every fetch.</summary>
public sealed class userAttributes
{
    public bool expansionFlag;
}

/// <summary>Targeting attributes about the app, sent with every fetch.</summary>
public sealed class appAttributes
{
    public int level;
    public int score;
    public string appVersion = "";
}

/// <summary>
/// The remote configuration service as <see cref="RemoteConfigManager"/> uses it: its own
/// connectivity check, the services core and anonymous sign-in, a fetch whose outcome arrives as a
/// notification, and reads from the configuration it holds. Every continuation and notification
/// is delivered on the main thread.
/// </summary>
public interface IRemoteConfigSource
{
    /// <summary>Whether any network is reachable, by the service's own check.</summary>
    bool IsInternetReachable();

    /// <summary>Starts the services core.</summary>
    Task InitializeAsync();

    bool IsSignedIn { get; }

    Task SignInAnonymouslyAsync();

    /// <summary>Raised after each fetch that delivers values, with their origin.</summary>
    event Action<ConfigResponse>? FetchCompleted;

    /// <summary>Fetches the configuration. A response that cannot be used fails the task and
    /// changes nothing; no notification is raised for it.</summary>
    Task FetchConfigsAsync(userAttributes user, appAttributes app);

    /// <summary>The boolean under <paramref name="key"/> in the configuration the last notification
    /// delivered, or <paramref name="defaultValue"/>.</summary>
    bool GetBool(string key, bool defaultValue = false);
}
