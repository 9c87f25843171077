using Plinkara.Content.Levels;
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Diagnostics;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Storage;
using Plinkara.Game.Services;
using Plinkara.Game.Services.Local;
using Plinkara.Game.State;

namespace Plinkara.Fuzz;

/// <summary>Builds a level the loader accepted and plays its first seconds headless, as a mission.</summary>
internal static class LevelPlay
{
    // The game state is one set of statics for the process: one level plays at a time.
    private static readonly Lock Playing = new();

    /// <exception cref="InvalidDataException">The level logged an error while it was built or played.</exception>
    public static void Run(LevelDefinition level, int frames)
    {
        lock (Playing)
        {
            var host = new HeadlessHost(new RuntimeOptions { Preferences = new MemoryPreferenceStore(), Seed = 7 }, 0.02f);
            var runtime = host.Runtime;
            GameScenes.Register(runtime);
            runtime.Services.Set<IAnalyticsSink>(LocalAnalyticsSink.InMemory(runtime.Log));
            runtime.Services.Set<IReviewStore>(new LocalReviewStore(runtime, new MemoryReviewState()));
            var overrides = new LevelOverrides();
            overrides.Set(GameModes.Easy, 1, level);
            runtime.Services.Set(overrides);

            Constants.ResetToStartValues();
            GameModes.Select(GameModes.Easy, 1);
            runtime.MakeCurrent();
            if (!runtime.Scenes.LoadSceneNow(GameScenes.GamePlay)) throw new InvalidDataException("the mission scene did not load");
            host.Step();
            runtime.UI.ClickByName("MissionStart");
            host.Step(frames);
            foreach (var line in host.Capture.Lines)
                if (line.Level >= LogLevel.Error) throw new InvalidDataException("playing the level logged an error: " + line.Message);
        }
    }
}
