using Plinkara.Game.Services.Local;

namespace Plinkara.Game.Services;

/// <summary>The ad configuration that comes from the settings file rather than the scene: the
/// account key (secret, never logged), the switches and how the local ad platform behaves.</summary>
public sealed class AdSettings
{
    public string SdkKey { get; set; } = "";
    public bool CheckInternetConnection { get; set; }
    public bool DebugLogEnable { get; set; }
    public LocalAdSettings Local { get; set; } = new();

    public void Clamp()
    {
        SdkKey ??= "";
        Local ??= new LocalAdSettings();
        Local.Clamp();
    }

    /// <summary>Sets these values on a manager before its first frame.</summary>
    public void ApplyTo(AdsManager ads)
    {
        ads.veltro_SDK_key = SdkKey ?? "";
        ads.checkInternetConnection = CheckInternetConnection;
        ads.debugLogEnable = DebugLogEnable;
        if (ads.Platform is LocalAdPlatform local) local.Settings = Local;
    }
}
