using System.Numerics;
using Plinkara.Content.Guns;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Storage;
using Plinkara.Engine.UI;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Player;

/// <summary>
/// The player rig as the game builds it, headless in fixed frames, standing at the origin and
/// looking down -Z at a plain wall 12 m away. No HUD: the game runs from the first frame.
/// </summary>
internal sealed class PlayerScene
{
    public const float Frame = 0.02f;
    public const float WallDistance = 12f;

    private PlayerScene(HeadlessHost host, PlayerRigParts rig, Text ammoText, Image crosshair, GameObject scopeOverlay)
    {
        Host = host;
        Rig = rig;
        AmmoText = ammoText;
        Crosshair = crosshair;
        ScopeOverlay = scopeOverlay;
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PlayerRigParts Rig { get; }
    public FPSPlayer Player => Rig.FPSPlayer;
    public SmoothMouseLook Look => Rig.Look;
    public PlayerWeapons Weapons => Rig.Weapons;
    public WeaponBehavior Weapon => Weapons.CurrentWeapon!;
    public InputControl Input => Rig.Player.GetComponent<InputControl>()!;
    public Text AmmoText { get; }
    public Image Crosshair { get; }
    public GameObject ScopeOverlay { get; }
    public HeadlessAudioBackend Audio => (HeadlessAudioBackend)Runtime.Audio.Backend;

    /// <summary>Preferences that arm shop gun <paramref name="index"/>: selected and owned.</summary>
    public static Action<IPreferenceStore> Armed(int index) => p =>
    {
        p.SetInt(Constants.selectedGun, index);
        p.SetInt("Gun" + index, 1);
    };

    public static PlayerScene Create(Action<IPreferenceStore>? prefs = null, bool wall = true, float frame = Frame,
        Action<Runtime, PlayerRigParts>? build = null)
    {
        Constants.ResetToStartValues();
        // Singletons of earlier runs must not answer for this one.
        GameController.instance = null;
        GameUIController.instance = null;
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true, Seed = 3 }, frame);
        var rt = host.Runtime;
        rt.MakeCurrent();
        prefs?.Invoke(rt.Preferences);
        PlayerRigParts rig = null!;
        Text ammo = null!;
        Image crosshair = null!;
        GameObject scope = null!;
        rt.Build(() =>
        {
            ammo = new GameObject(rt, "ammoText").AddComponent<Text>();
            crosshair = new GameObject(rt, "crosshair").AddComponent<Image>();
            crosshair.Color = new Engine.Rendering.Color(1f, 1f, 1f, 0.9f);
            scope = new GameObject(rt, "scopeOverlay");
            scope.SetActive(false);
            rig = PlayerRig.Build(rt, null, ammo, crosshair, scope);
            if (wall) Block(rt, "Wall", new Vector3(0f, 1.6f, -WallDistance), new Vector3(40f, 40f, 0.5f), 8);
            build?.Invoke(rt, rig);
        });
        host.Step();
        return new PlayerScene(host, rig, ammo, crosshair, scope);
    }

    /// <summary>A static box collider on <paramref name="layer"/>.</summary>
    public static GameObject Block(Runtime rt, string name, Vector3 at, Vector3 size, int layer, string tag = GameObject.Untagged)
    {
        var go = new GameObject(rt, name) { Layer = layer, Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public void Hold(string button) => Runtime.Input.SetVirtualButtonDown(button);
    public void Release(string button) => Runtime.Input.SetVirtualButtonUp(button);
    /// <summary>Down for exactly the next frame.</summary>
    public void Press(string button) => Runtime.Input.PressVirtualButton(button);
    public void Axis(string axis, float value) => Runtime.Input.SetVirtualAxis(axis, value);
    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public int Played(string clipName)
    {
        int n = 0;
        foreach (var s in Audio.Played) if (s.ClipName == clipName) n++;
        return n;
    }

    /// <summary>The view's yaw in degrees, positive to the right of -Z.</summary>
    public float ViewYaw
    {
        get
        {
            var f = Look.Transform.Forward;
            return MathF.Atan2(f.X, -f.Z) * 180f / MathF.PI;
        }
    }

    /// <summary>The view's pitch in degrees, positive up.</summary>
    public float ViewPitch => MathF.Asin(Math.Clamp(Look.Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>A short clip, for sounds whose playing is what a test looks for.</summary>
    public static AudioClip Clip(string name) => new(name, new float[64]);
}
