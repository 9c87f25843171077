using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Platform;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Services;

/// <summary>The loading scene with the game's ad manager and the local ad platform, headless.</summary>
internal sealed class AdScene
{
    public const float Frame = 0.02f;

    private AdScene(HeadlessHost host) { Host = host; }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public AdsManager Ads => AdsManager.instance;
    public LocalAdPlatform Local => (LocalAdPlatform)Ads.Platform;
    public ManualMonotonicClock Monotonic => (ManualMonotonicClock)Runtime.Platform.Monotonic;

    /// <summary>Builds the manager, lets <paramref name="configure"/> set it up before its first
    /// frame, loads the loading scene (build index 0) and runs that first frame.</summary>
    public static AdScene Start(Action<AdScene>? configure = null, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork,
        bool showAd = true, string scene = GameScenes.Loading)
    {
        Constants.ResetToStartValues();
        var host = new HeadlessHost(new RuntimeOptions
        {
            ThrowOnComponentException = true,
            Platform = new PlatformServices(new FixedReachabilityProbe(network), new RecordingLinkOpener()),
        }, Frame);
        GameScenes.Register(host.Runtime);
        host.Runtime.MakeCurrent();
        var s = new AdScene(host);
        s.Ads.debugLogEnable = true;
        configure?.Invoke(s);
        Assert.True(host.LoadScene(scene));
        if (RemoteConfigManager.Instance is { } remote) remote.showAd = showAd;
        host.Step();
        return s;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepReal(float seconds) => Host.StepSeconds(seconds);

    public bool Logged(string line)
    {
        foreach (var l in Host.Capture.Lines) if (l.Message == line) return true;
        return false;
    }

    public int Count(string line)
    {
        int n = 0;
        foreach (var l in Host.Capture.Lines) if (l.Message == line) n++;
        return n;
    }

    public int Requests(string name)
    {
        int n = 0;
        foreach (var r in Local.RequestHistory) if (r.Name == name) n++;
        return n;
    }

    /// <summary>Real time of the first callback or request of that name, or NaN.</summary>
    public double FirstCallback(string name)
    {
        foreach (var c in Local.CallbackHistory) if (c.Name == name) return c.RealTime;
        return double.NaN;
    }

    public double FirstRequest(string name)
    {
        foreach (var r in Local.RequestHistory) if (r.Name == name) return r.RealTime;
        return double.NaN;
    }

    /// <summary>Runs until the staged set-up is through and every format has loaded.</summary>
    public void UntilSetUp() => StepReal(12f);

    /// <summary>Waits until the full-screen ad on screen may be closed, then closes it.</summary>
    public void CloseFullScreen()
    {
        if (Local.FullScreenShowing == null) return;
        Assert.True(Host.StepUntil(() => Local.FullScreenClosable, 1000));
        Assert.True(Host.Click(LocalAdPlatform.CloseButtonName));
        Step();
    }

    public void SetNetwork(NetworkReachability value) => Host.SetReachability(value);
}
