using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Input;
using Plinkara.Engine.Storage;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Mission;

/// <summary>The gameplay scene as the game builds it, loaded headless for one mode and level.</summary>
internal sealed class MissionScene
{
    /// <summary>A frame of 1/64 s adds up exactly, so one game second is exactly 64 frames.</summary>
    public const float Frame = 1f / 64f;

    private MissionScene(HeadlessHost host) { Host = host; }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameUIController Hud => GameUIController.instance!;
    public TimeManager Countdown => Runtime.FindObjectOfType<TimeManager>()!;
    public AdsManager Ads => AdsManager.instance;

    /// <summary>Loads "GamePlay" for <paramref name="mode"/> and <paramref name="level"/> and runs
    /// its first frame: the briefing is up.</summary>
    public static MissionScene Load(string mode = "EasyMode", int level = 1, Action<Runtime>? beforeLoad = null, IPreferenceStore? preferences = null)
    {
        ResetGameState();
        Constants.selectedMode = mode;
        Constants.level = level;
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true, Preferences = preferences }, Frame);
        GameScenes.Register(host.Runtime);
        host.Runtime.MakeCurrent();
        beforeLoad?.Invoke(host.Runtime);
        Assert.True(host.LoadScene(GameScenes.GamePlay));
        host.Step();
        return new MissionScene(host);
    }

    /// <summary>Loads the scene and presses the objective dialogue's start button.</summary>
    public static MissionScene Running(string mode = "EasyMode", int level = 1, Action<Runtime>? beforeLoad = null, IPreferenceStore? preferences = null)
    {
        var scene = Load(mode, level, beforeLoad, preferences);
        scene.Click("MissionStart");
        return scene;
    }

    public void Click(string button) => Assert.True(Host.Click(button), $"no clickable button '{button}'");

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepGameSeconds(float seconds) => Assert.True(Host.StepGameSeconds(seconds, 10_000), "game time did not advance");

    /// <summary>The back key goes down for one frame and up in the next.</summary>
    public void PressBack()
    {
        Runtime.Input.PressVirtualButton(InputSystem.BackKeyName);
        Host.Step(2);
    }

    public GameObject Object(string name) =>
        Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException($"the scene has no object '{name}'");

    /// <summary>The level object of a mode's level number, from the level controller's lists.</summary>
    public GameObject Level(string mode, int level)
    {
        var c = GameController.instance!;
        var list = mode switch { "EasyMode" => c.levels, "HardMode" => c.HardModelevels, _ => c.ChallengingModelevels };
        return list[level - 1];
    }

    public bool Showing(string name) => Object(name).ActiveInHierarchy;

    public string TextOf(string name) => Object(name).GetComponent<Text>()!.Value;

    /// <summary>A text's row: its parent, holding the text and its icon.</summary>
    public bool RowShowing(string textName) => Object(textName).Transform.Parent!.GameObject.ActiveSelf;

    public float TimeScale => Runtime.Clock.TimeScale;

    public string ActiveSceneName => Runtime.Scenes.ActiveScene.Name;

    /// <summary>Every field of the game state back to its value when the process starts.</summary>
    public static void ResetGameState() => Constants.ResetToStartValues();
}
