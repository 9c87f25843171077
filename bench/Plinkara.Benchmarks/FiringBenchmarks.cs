using BenchmarkDotNet.Attributes;
using Plinkara.Content.Scenarios;
using Plinkara.Engine.Storage;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Benchmarks;

/// <summary>
/// Frames of a running mission while the fire button is held down, with a full magazine-fed gun
/// spraying a level full of targets: shots, ray casts, hits, effects and reloads in steady state.
/// </summary>
[MemoryDiagnoser]
public class FiringBenchmarks
{
    private ScenarioRunner runner = null!;
    private TimeManager countdown = null!;
    private PlayerWeapons weapons = null!;

    [Params(1, 2)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("selectedGun", 2); // the submachine gun: the most shots a second
        prefs.SetInt("Gun0", 1);
        prefs.SetInt("Gun2", 1);
        runner = new ScenarioRunner(new ScenarioOptions { Mode = "EasyMode", Level = Level, Preferences = prefs });
        runner.Start();
        runner.Execute(ScenarioStep.Click("MissionStart"));
        runner.Execute(ScenarioStep.Wait(2));
        countdown = runner.Runtime.FindObjectOfType<TimeManager>()!;
        weapons = runner.Runtime.FindObjectOfType<PlayerWeapons>()!;
        // Objectives out of reach, so breaking targets never ends the mission mid-measurement.
        Constants.requiredfruitShots = Constants.requiredplatesShots = Constants.requiredBottleShots = 9999;
        Constants.requiredBalloonShots = Constants.requiredBallsShots = 9999;
        Constants.totalEnemies = 99999;
        runner.Runtime.Input.SetVirtualButtonDown(PlayerInput.Fire);
        Keep();
        runner.Host.Step(500); // warm every path: shots, impacts, marks, reloads
    }

    // The mission must neither end nor run dry while it is measured. The headless audio backend
    // keeps a record of every sound for tests; cleared here, it never grows past its warm-up size,
    // so the figures are the game's own.
    private void Keep()
    {
        runner.Audio.ClearRecord();
        if (countdown.timer < 30f) countdown.timer = 160f;
        var w = weapons.CurrentWeapon;
        if (w != null && w.ammo < 100) w.ammo = 500;
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void FiringFrame()
    {
        Keep();
        runner.Host.Step(50);
    }
}
