using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Game.Services;

namespace Plinkara.Game.Tests.Services;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plinkara-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A headless run with a loading scene that makes the remote configuration manager, and
/// a few plain scenes to load after it.</summary>
internal sealed class ServiceFixture
{
    public ServiceFixture(Action<Runtime>? register = null, bool startShowAd = false, params string[] fetchScenes)
    {
        Host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true });
        register?.Invoke(Runtime);
        Runtime.Scenes.Add("Loading", rt =>
        {
            var manager = new GameObject(rt, "RemoteConfigManager").AddComponent<RemoteConfigManager>();
            manager.showAd = startShowAd;
            manager.fetchData_SceneNames.AddRange(fetchScenes);
        });
        foreach (var name in new[] { "Menu", "GamePlay", "Other" })
            Runtime.Scenes.Add(name, rt => new GameObject(rt, name + "Root"));
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public RemoteConfigManager Manager => RemoteConfigManager.Instance!;

    public ServiceFixture Start()
    {
        Host.LoadScene("Loading");
        Host.Step();
        return this;
    }

    /// <summary>Loads a scene the way the game does (at the end of a frame).</summary>
    public void Load(string scene)
    {
        Runtime.Scenes.LoadScene(scene);
        Host.Step(2);
    }

    /// <summary>Steps until <paramref name="condition"/> holds, giving work on other threads (file
    /// and network reads) up to five seconds of wall time.</summary>
    public bool StepUntil(Func<bool> condition) =>
        SpinWait.SpinUntil(() =>
        {
            Host.Step();
            return condition();
        }, 5000);

    public int LinesWith(string text)
    {
        int n = 0;
        foreach (var l in Host.Capture.Lines) if (l.Message.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }
}
