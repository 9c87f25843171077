using BenchmarkDotNet.Attributes;
using Plinkara.Content.Scenarios;
using Plinkara.Content.Scenes;
using Plinkara.Engine.Input;
using Plinkara.Engine.UI;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Benchmarks;

/// <summary>
/// Steady menu frames headless: the loading screen filling its bar, the main menu with a keyboard
/// focus, the level list and the gun shop with its turning gun and its texts. Each should allocate
/// nothing once it has settled.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private ScenarioRunner loading = null!, main = null!, levels = null!, shop = null!;

    [GlobalSetup]
    public void Setup()
    {
        loading = Open(GameScenes.Loading);
        // The bar keeps filling, but the hand-over never comes within the run.
        var ads = AdsManager.Instance!;
        ads.CancelInvoke(nameof(AdsManager.LoadNextScene));
        ads.Invoke(nameof(AdsManager.LoadNextScene), 1e6f);
        main = Open(GameScenes.Menu);
        main.Runtime.UI.MoveFocus(NavigationDirection.Down);
        levels = Open(GameScenes.Menu, "PlayMainMenu", "PlayModeSelction");
        shop = Open(GameScenes.Menu, "PlayMainMenu", "PlayModeSelction", "nextButton");
        // A balance past the number-text cache, which the shop must not format again each frame.
        shop.Runtime.Preferences.SetInt(Constants.totalCoins, 25_000);
        shop.Host.Step(10);
    }

    private static ScenarioRunner Open(string scene, params string[] clicks)
    {
        var runner = new ScenarioRunner(new ScenarioOptions { Scene = scene });
        runner.Start();
        runner.Execute(ScenarioStep.WaitReal(0.6));
        foreach (var click in clicks)
        {
            runner.Execute(ScenarioStep.Click(click));
            runner.Execute(ScenarioStep.WaitReal(0.6));
        }
        // Past the first frames of every text and clip.
        runner.Host.Step(100);
        return runner;
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void LoadingFrame()
    {
        loading.Runtime.MakeCurrent();
        loading.Host.Step(50);
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void MainMenuFrame()
    {
        main.Runtime.MakeCurrent();
        main.Host.Step(50);
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void LevelListFrame()
    {
        levels.Runtime.MakeCurrent();
        levels.Host.Step(50);
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void ShopFrame()
    {
        shop.Runtime.MakeCurrent();
        shop.Host.Step(50);
    }
}
