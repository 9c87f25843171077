using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Audio;
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.UI;
using Plinkara.Game.Player;
using Plinkara.Game.State;

namespace Plinkara.Content.Guns;

/// <summary>What <see cref="PlayerRig.Build"/> made, for the scene to wire up.</summary>
public sealed record PlayerRigParts(
    GameObject Player,
    FPSPlayer FPSPlayer,
    SmoothMouseLook Look,
    Camera Camera,
    PlayerWeapons Weapons,
    WeaponEffects Effects,
    LevelLoadFade Fade);

/// <summary>
/// Builds the first-person player of the gameplay scene: the player object with its input mapping,
/// walker and sights; the camera rig and the main camera; the fallback weapon and one weapon per
/// shop gun; the shot effects; and the pain flash, hit marker and screen fade under the HUD.
/// </summary>
public static class PlayerRig
{
    public const float EyeHeight = 1.6f;
    /// <summary>The player's body: a capsule this wide (radius) and tall, standing on its feet.</summary>
    public const float BodyRadius = 0.35f;
    public const float BodyHeight = 1.8f;
    /// <summary>Where a gun's grip sits in view, from the camera, at the hip.</summary>
    public static readonly Vector3 HipGrip = new(0.2f, -0.22f, -0.36f);
    /// <summary>How far in front of the eye a gun's grip sits while aimed.</summary>
    public const float AimDistance = 0.3f;
    /// <summary>
    /// How far under the crosshair the highest point of an aimed gun stays, as a share of half the
    /// view's height: the sights line up just below the crosshair, and what it rests on stays in view.
    /// </summary>
    public const float AimClearance = 0.1f;

    /// <summary>
    /// Builds the rig. <paramref name="ammoText"/> ("clip / reserve"), <paramref name="crosshair"/>
    /// and <paramref name="scopeOverlay"/> are the HUD's; any may be missing. The player may hold the
    /// fallback weapon, and the gun stored under "selectedGun" when that gun is owned.
    /// </summary>
    public static PlayerRigParts Build(Runtime rt, SoundKit? sounds, Text? ammoText = null, Image? crosshair = null, GameObject? scopeOverlay = null, Text? clipText = null, Text? reserveText = null)
    {
        // Built asleep, so every field is in place before anything wakes.
        var player = new GameObject(rt, "FPSplayer") { Tag = "Player", Layer = FPSPlayer.PlayerLayer };
        player.SetActive(false);
        var fps = player.AddComponent<FPSPlayer>();
        var input = player.AddComponent<InputControl>();
        var walker = player.AddComponent<FPSRigidBodyWalker>();
        var sights = player.AddComponent<Ironsights>();
        var body = player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.FreezeRotation = true;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = BodyRadius;
        capsule.Height = BodyHeight;
        capsule.Center = new Vector3(0f, BodyHeight * 0.5f, 0f);

        var rig = new GameObject(rt, "CameraRig", player.Transform) { Layer = FPSPlayer.PlayerLayer };
        rig.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        var look = rig.AddComponent<SmoothMouseLook>();

        var cameraObject = new GameObject(rt, "Main Camera", rig.Transform) { Tag = Camera.MainCameraTag, Layer = FPSPlayer.PlayerLayer };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = sights.defaultFov;
        camera.NearClip = 0.05f;
        cameraObject.AddComponent<AudioListener>();
        var control = cameraObject.AddComponent<CameraControl>();
        control.playerObj = player;
        control.animations = fps.CamAndWeapAnimsComponent;

        walker.InputComponent = input;
        walker.cameraRig = rig.Transform;
        walker.viewTransform = rig.Transform;
        sights.playerCamera = camera;
        sights.FPSPlayerComponent = fps;
        sights.InputComponent = input;
        fps.InputComponent = input;
        fps.crosshairUiImage = crosshair;
        if (crosshair != null) fps.reticleColor = crosshair.Color;

        var effects = new GameObject(rt, "WeaponEffects").AddComponent<WeaponEffects>();

        var holder = new GameObject(rt, "Weapons", cameraObject.Transform) { Layer = FPSPlayer.PlayerLayer };
        var weapons = holder.AddComponent<PlayerWeapons>();
        weapons.ammoText = ammoText;
        weapons.clipText = clipText;
        weapons.reserveText = reserveText;
        weapons.FPSPlayerComponent = fps;
        weapons.InputComponent = input;
        fps.PlayerWeaponsComponent = weapons;
        sights.PlayerWeaponsComponent = weapons;

        var prefs = rt.Preferences;
        int selected = prefs.GetInt(Constants.selectedGun);
        var order = new GameObject[GunCatalogue.ShopCount + 1];
        order[0] = BuildWeapon(rt, holder.Transform, GunCatalogue.Fallback, sounds, fps, weapons, input, look, sights, effects, scopeOverlay, true);
        for (int i = 0; i < GunCatalogue.ShopCount; i++)
        {
            // Only the gun carried into the level, and only if it was bought; the fallback is always there.
            bool held = i == selected && prefs.GetInt("Gun" + i) == 1;
            order[i + 1] = BuildWeapon(rt, holder.Transform, GunCatalogue.Shop[i], sounds, fps, weapons, input, look, sights, effects, scopeOverlay, held);
        }
        weapons.weaponOrder = order;

        fps.levelLoadFade = BuildOverlay(rt, fps, sounds);

        player.SetActive(true);
        return new PlayerRigParts(player, fps, look, camera, weapons, effects, fps.levelLoadFade);
    }

    private static GameObject BuildWeapon(Runtime rt, Transform holder, GunEntry gun, SoundKit? sounds, FPSPlayer fps, PlayerWeapons weapons,
        InputControl input, SmoothMouseLook look, Ironsights sights, WeaponEffects effects, GameObject? scopeOverlay, bool held)
    {
        var go = new GameObject(rt, gun.Name, holder) { Tag = gun.Tag, Layer = FPSPlayer.PlayerLayer };
        go.SetActive(false);
        var weapon = go.AddComponent<WeaponBehavior>();
        GunCatalogue.Configure(weapon, gun, sounds);
        weapon.haveWeapon = held;
        weapon.FPSPlayerComponent = fps;
        weapon.PlayerWeaponsComponent = weapons;
        weapon.InputComponent = input;
        weapon.MouseLookComponent = look;
        weapon.IronsightsComponent = sights;
        weapon.WeaponEffectsComponent = effects;
        weapon.scopeOverlay = gun.Scope ? scopeOverlay : null;
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        weapon.audioSource = source;

        var part = ArtKit.Build(gun.Model);
        weapon.weaponParts.weaponObject = ModelSpawner.Spawn(rt, part, go.Transform);

        weapon.hipPosition = HipGrip;
        weapon.zoomPosition = new Vector3(0f, AimedHeight(part, gun.ZoomFov), -AimDistance);
        weapon.hasHipPosition = true;
        go.Transform.LocalPosition = HipGrip;
        return go;
    }

    /// <summary>
    /// How high a gun's grip sits, from the eye, while aimed with a field of view of
    /// <paramref name="zoomFov"/> degrees: as high as it can with every point of the model, near or
    /// far, showing at least <see cref="AimClearance"/> below the centre of the view.
    /// </summary>
    public static float AimedHeight(ModelPart model, float zoomFov)
    {
        // Below the centre by a share of the view's half height is below a plane through the eye,
        // tilted down by that share of the half angle's tangent.
        float slope = AimClearance * MathF.Tan(zoomFov * 0.5f * MathF.PI / 180f);
        float height = float.MaxValue;
        var pending = new Stack<(ModelPart Part, Matrix4x4 Parent)>();
        pending.Push((model, Matrix4x4.Identity));
        while (pending.Count > 0)
        {
            var (part, parent) = pending.Pop();
            var m = part.LocalMatrix * parent;
            if (part.Mesh != null)
                foreach (var vertex in part.Mesh.Vertices)
                {
                    var p = Vector3.Transform(vertex, m);
                    float depth = AimDistance - p.Z;
                    height = MathF.Min(height, -slope * depth - p.Y);
                }
            foreach (var child in part.Children) pending.Push((child, m));
        }
        return height == float.MaxValue ? -0.1f : height;
    }

    // Under the HUD: the fade covers the view but never the dialogues drawn over it.
    private static LevelLoadFade BuildOverlay(Runtime rt, FPSPlayer fps, SoundKit? sounds)
    {
        var canvas = SceneUi.Canvas(rt, "PlayerHud", sortOrder: -10);
        var c = canvas.Transform;

        var pain = SceneUi.FullScreen("painFlash", c).AddComponent<Image>();
        pain.Color = SceneUi.Danger.WithAlpha(0f);
        pain.RaycastTarget = false;
        fps.painImage = pain;
        fps.painSound = sounds?.PlayerHurt;

        var marker = SceneUi.Node("hitMarker", c, SceneUi.Centre, new Vector2(44f, 44f), Vector2.Zero);
        var group = marker.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        // Four ticks on the diagonals round the crosshair.
        Vector2[] corners = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)];
        foreach (var corner in corners)
        {
            var tick = SceneUi.Node("tick", marker.Transform, corner, new Vector2(7f, 7f), Vector2.Zero, SceneUi.Centre).AddComponent<Image>();
            tick.Color = Color.White;
            tick.RaycastTarget = false;
        }
        fps.hitMarkerGroup = group;
        fps.hitMarkerSound = sounds?.HitMarker;

        var fade = canvas.AddComponent<LevelLoadFade>();
        var cover = SceneUi.FullScreen("LevelLoadFadeobj", c);
        var black = cover.AddComponent<Image>();
        black.Color = Color.Black;
        black.RaycastTarget = false;
        cover.SetActive(false);
        fade.LevelLoadFadeobj = cover;
        fade.fadeImage = black;
        return fade;
    }
}
