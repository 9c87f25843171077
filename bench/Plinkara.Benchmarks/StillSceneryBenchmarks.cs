using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plinkara.Content.Levels;
using Plinkara.Content.Scenarios;
using Plinkara.Engine;
using Plinkara.Engine.Rendering;
using Plinkara.Game.Mission;
using Plinkara.Game.State;

namespace Plinkara.Benchmarks;

/// <summary>
/// A running-mission frame of forest level 1 with its scenery and targets copied 1, 10 and 50
/// times side by side: what stands still should cost nothing per frame, so the three should cost
/// about the same. And the cull the renderer runs for the player's camera turned towards the
/// copies (frustum, size on screen, the far models chosen), with the triangles it keeps.
/// </summary>
[MemoryDiagnoser]
public class StillSceneryBenchmarks
{
    [Params(1, 10, 50)]
    public int Copies;

    private ScenarioRunner running = null!;
    private TimeManager countdown = null!;
    private RenderWorld world = null!;
    private Camera view = null!;
    private readonly List<MeshRenderer> visible = new();

    /// <summary>Level 1 of the forest with its scenery and targets repeated on a grid of 140 m cells.</summary>
    public static LevelDefinition Multiplied(int copies) =>
        LevelFile.Load(LevelLibrary.PathOf(LevelLibrary.DefaultRoot, GameModes.Easy, 1), GameModes.Easy).Tiled(copies, 140f);

    [GlobalSetup]
    public void Setup()
    {
        running = new ScenarioRunner(new ScenarioOptions { Mode = GameModes.Easy, Level = 1 });
        var overrides = new LevelOverrides();
        overrides.Set(GameModes.Easy, 1, Multiplied(Copies));
        running.Runtime.Services.Set(overrides);
        running.Start();
        running.Execute(ScenarioStep.Click("MissionStart"));
        running.Execute(ScenarioStep.Wait(5));
        countdown = running.Runtime.FindObjectOfType<TimeManager>()!;
        world = RenderWorld.Of(running.Runtime);
        var main = world.MainCamera!;
        view = new GameObject(running.Runtime, "CullView").AddComponent<Camera>();
        view.FieldOfView = main.FieldOfView;
        view.CullingMask = main.CullingMask;
        view.Transform.Position = main.Transform.Position;
        // The copies lie towards +X and +Z of the first.
        view.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 1.25f, 0f, 0f);
    }

    [Benchmark]
    public int CullForThePlayersView() => world.CollectVisible(view, visible, 16f / 9f).Triangles;

    [Benchmark(OperationsPerInvoke = 50)]
    public void RunningMissionFrame()
    {
        if (countdown.timer < 20f) countdown.timer = 160f;
        running.Host.Step(50);
    }
}
