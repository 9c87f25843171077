using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Physics;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Shooting;

/// <summary>
/// A small headless mission in 0.02 s frames: the HUD with its end and bullet dialogues, the ad
/// manager, the shared sound player, and a camera at the origin looking down -Z. The gun the shots
/// come from sits with its player on an inactive object, so only its shot routine and hit handling
/// run (no input, no reload); a live carried gun joins when a test needs its reserve.
/// </summary>
internal sealed class ShootingScene
{
    public const float Frame = 0.02f;

    private ShootingScene(HeadlessHost host) { Host = host; }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameUIController Hud { get; private set; } = null!;
    public GameObject EndDialogue { get; private set; } = null!;
    public Text Heading { get; private set; } = null!;
    public GameObject BulletOffer { get; private set; } = null!;
    public GameObject ZoomUi { get; private set; } = null!;
    public AdsManager Ads { get; private set; } = null!;
    public AudioSource OneShots { get; private set; } = null!;
    public Transform Camera { get; private set; } = null!;
    public WeaponBehavior Weapon { get; private set; } = null!;
    /// <summary>The carried gun of a scene made with a live weapon.</summary>
    public WeaponBehavior Gun { get; private set; } = null!;
    public Image Crosshair { get; private set; } = null!;

    /// <summary>Builds the scene and runs its first frame; with <paramref name="start"/> the
    /// objective dialogue's start button is pressed, so game time runs. A <paramref name="liveWeapon"/>
    /// is active (its start refreshes the reserve) and comes with the level controller.</summary>
    public static ShootingScene Create(bool start = true, bool liveWeapon = false, Action<Runtime>? build = null)
    {
        Constants.ResetToStartValues();
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true, Seed = 7 }, Frame);
        host.Runtime.MakeCurrent();
        var s = new ShootingScene(host);
        host.Runtime.Build(() =>
        {
            s.BuildBase(liveWeapon);
            build?.Invoke(host.Runtime);
        });
        host.Step();
        if (start) s.Hud.MissionStart();
        return s;
    }

    private void BuildBase(bool liveWeapon)
    {
        var rt = Runtime;
        var ads = new GameObject(rt, "Adsmanager");
        Ads = ads.AddComponent<AdsManager>();

        var sounds = new GameObject(rt, "SoundsManager");
        OneShots = sounds.AddComponent<AudioSource>();
        OneShots.PlayOnAwake = false;
        sounds.AddComponent<SoundsManager>().audioSource = OneShots;

        var hudObject = new GameObject(rt, "HUD");
        Hud = hudObject.AddComponent<GameUIController>();
        EndDialogue = Child(hudObject, "gameEndDialogue", active: false);
        Heading = Child(EndDialogue, "gameEndHeadingText").AddComponent<Text>();
        BulletOffer = Child(hudObject, "RewardedVideoBulletFinishedDialogue", active: false);
        ZoomUi = Child(hudObject, "zoomUi");
        Hud.gameEndDialogue = EndDialogue;
        Hud.gameEndHeadingText = Heading;
        Hud.RewardedVideoBulletFinishedDialogue = BulletOffer;
        Hud.zoomUi = ZoomUi;

        Camera = new GameObject(rt, "Main Camera").Transform;

        Crosshair = Child(hudObject, "Crosshair").AddComponent<Image>();
        var rig = new GameObject(rt, "Rig", Camera);
        rig.SetActive(false);
        var player = rig.AddComponent<FPSPlayer>();
        player.crosshairUiImage = Crosshair;
        Weapon = new GameObject(rt, "Weapon", rig.Transform).AddComponent<WeaponBehavior>();
        Weapon.mainCamTransform = Camera;
        Weapon.myTransform = Weapon.Transform;
        Weapon.FPSPlayerComponent = player;

        if (!liveWeapon) return;
        BuildController(rt);
        Gun = new GameObject(rt, "Gun", Camera).AddComponent<WeaponBehavior>();
    }

    // One level per mode, each with its post: all the level controller needs to start.
    private static void BuildController(Runtime rt)
    {
        var controller = new GameObject(rt, "GameController").AddComponent<GameController>();
        foreach (var list in new[] { controller.levels, controller.HardModelevels, controller.ChallengingModelevels })
        {
            var level = new GameObject(rt, "Level 1");
            level.SetActive(false);
            new GameObject(rt, "PlayerPosition", level.Transform);
            list.Add(level);
        }
    }

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var go = new GameObject(parent.Runtime, name, parent.Transform);
        if (!active) go.SetActive(false);
        return go;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Assert.True(Host.StepGameSeconds(seconds, 100_000), "game time did not advance");

    /// <summary>A box on <paramref name="layer"/>, centred on the shot line at <paramref name="distance"/> m.</summary>
    public GameObject Box(string name, int layer, float distance, string tag = GameObject.Untagged, Transform? parent = null, bool trigger = false)
    {
        var go = new GameObject(Runtime, name, parent) { Layer = layer, Tag = tag };
        go.Transform.Position = new Vector3(0f, 0f, -distance);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 0.2f);
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>One ray of a shot through the gun's own cast, straight down the camera's view.</summary>
    public ShotTrace Fire(Vector3? direction = null)
    {
        var shot = Weapon.NextShot();
        return Weapon.CastShot(in shot, Camera.Position, direction ?? -Vector3.UnitZ);
    }

    /// <summary>The hit a ray down the view makes, for calling the hit handler by hand.</summary>
    public RaycastHit RayHit()
    {
        Assert.True(Runtime.Physics.Raycast(Camera.Position, -Vector3.UnitZ, out var hit, 100f), "the ray struck nothing");
        return hit;
    }

    /// <summary>The end dialogue's heading once it shows (within 2 s of game time for a failure).</summary>
    public string EndHeading()
    {
        Assert.True(Host.StepUntil(() => EndDialogue.ActiveSelf, 2 * 60), "the end dialogue is not showing");
        return Heading.Value;
    }

    public IReadOnlyList<PlayedSound> Played => ((HeadlessAudioBackend)Runtime.Audio.Backend).Played;

    public bool PlayedClip(string clip)
    {
        foreach (var p in Played) if (p.ClipName == clip) return true;
        return false;
    }

    public static AudioClip Clip(string name) => new(name, new float[441]);
}
