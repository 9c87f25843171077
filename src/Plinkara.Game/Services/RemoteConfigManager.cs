using Plinkara.Engine;

namespace Plinkara.Game.Services;

/// <summary>
/// The remote switch for ads. Until the remote configuration service is in, nothing is fetched:
/// <see cref="showAd"/> keeps the value the scene gives it.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    private static RemoteConfigManager? live;

    public bool showAd;

    /// <summary>The live manager, or null when no scene has made one.</summary>
    public static RemoteConfigManager? Instance => Live.Is(live) ? live : null;

    public override void Awake()
    {
        if (Instance != null && live != this)
        {
            Destroy(GameObject);
            return;
        }
        live = this;
        Runtime.DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (live == this) live = null;
    }
}
