using System.Numerics;
using Plinkara.Content.Audio;
using Plinkara.Content.Guns;
using Plinkara.Content.Levels;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Content.Scenes;

/// <summary>
/// Build index 2: the level objects of every mode (all inactive; the level controller shows the
/// chosen one), the player at the post, the countdown, the sound players and the HUD.
/// </summary>
public static partial class GamePlayScene
{
    public const int LevelsPerMode = GameModes.LevelsPerMode;
    /// <summary>Layer of breakable targets and protected animals.</summary>
    public const int TargetLayer = 24;
    /// <summary>Layer of the ground and scenery the shots only mark.</summary>
    public const int GroundLayer = 8;

    public static void Build(Runtime rt)
    {
        Plinkara.Game.Shooting.GameLayers.ConfigureCollisions(rt.Physics);
        var sounds = SharedSounds.Kit;
        var overrides = rt.Services.Get<LevelOverrides>();
        var easy = LevelLibrary.LoadMode(GameModes.Easy, rt.Log);
        var hard = LevelLibrary.LoadMode(GameModes.Hard, rt.Log);
        var challenging = LevelLibrary.LoadMode(GameModes.Challenging, rt.Log);
        if (overrides != null)
        {
            overrides.Apply(GameModes.Easy, easy);
            overrides.Apply(GameModes.Hard, hard);
            overrides.Apply(GameModes.Challenging, challenging);
        }
        SetSky(rt, SelectedLevel(easy, hard, challenging).Place);

        // The HUD comes first on purpose: its start still runs after the player's, by its execution
        // order and not by the order things were made in.
        var countdown = new GameObject(rt, "TimeManager").AddComponent<TimeManager>();
        var ammoText = BuildHud(rt, sounds, countdown);

        var sun = new GameObject(rt, "Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, -0.9f, 0f);

        var controller = new GameObject(rt, "GameController").AddComponent<GameController>();
        new GameObject(rt, "TelemonManager").AddComponent<TelemonManager>();

        var soundsObject = new GameObject(rt, "SoundsManager");
        var oneShots = soundsObject.AddComponent<AudioSource>();
        oneShots.PlayOnAwake = false;
        soundsObject.AddComponent<SoundsManager>().audioSource = oneShots;

        // The HUD is still being built, so its parts are found under its own root, not by scene look-up.
        var hudRoot = ammoText.Transform.Root;
        var crosshair = hudRoot.FindDeep("crosshair")?.GameObject.GetComponent<Image>();
        var scopeOverlay = hudRoot.FindDeep("scopeOverlay")?.GameObject;
        var reserveText = hudRoot.FindDeep("reserveText")?.GameObject.GetComponent<Text>();
        var rig = PlayerRig.Build(rt, sounds, null, crosshair, scopeOverlay, clipText: ammoText, reserveText: reserveText);
        controller.FPSplayer = rig.Player;
        controller.smoothMouseLook = rig.Look;
        BindSensitivitySlider(hudRoot, rig.Look);

        var levelsRoot = new GameObject(rt, "Levels").Transform;
        controller.levels = BuildMode(levelsRoot, GameModes.Easy, easy);
        controller.HardModelevels = BuildMode(levelsRoot, GameModes.Hard, hard);
        controller.ChallengingModelevels = BuildMode(levelsRoot, GameModes.Challenging, challenging);
    }

    private static void SetSky(Runtime rt, LevelPlace place)
    {
        var s = RenderWorld.Of(rt).Settings;
        (string sky, string top, string fog, float end) = place switch
        {
            LevelPlace.Forest => ("#9FD3F0", "#5FA8DC", "#B9DCEB", 180f),
            LevelPlace.Desert => ("#F3D9A4", "#E8B878", "#F0D8A8", 220f),
            _ => ("#B8D8E8", "#7FA9C4", "#A9BCC8", 160f),
        };
        s.SkyHorizonColor = Color.FromHex(sky);
        s.SkyTopColor = Color.FromHex(top);
        s.SkyBottomColor = Color.FromHex(sky);
        s.FogColor = Color.FromHex(fog);
        s.FogMode = FogMode.Linear;
        s.FogStart = 40f;
        s.FogEnd = end;
    }
}
