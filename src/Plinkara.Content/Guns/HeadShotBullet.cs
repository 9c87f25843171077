using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Audio;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Shooting;

namespace Plinkara.Content.Guns;

/// <summary>
/// The projectile the long rifles fire at a creature's head: a spinning brass bullet with a glowing
/// trail ("Laser"), its own camera that takes the view and the death sound on it, a small trigger
/// ball on the projectile layer that sweeps its path each frame (so it meets water it steps over),
/// and the blood splash it leaves on arrival.
/// </summary>
public static class HeadShotBullet
{
    public const float TrailLength = 0.45f;
    /// <summary>The model is drawn larger than life, so it reads in its own camera.</summary>
    public const float ModelScale = 2.5f;

    private static readonly Lazy<Mesh> bulletMesh = new(() =>
    {
        var b = new MeshBuilder { Color = Palette.Brass };
        // Nose towards -Z, the way the projectile flies.
        b.CylinderBetween(new Vector3(0f, 0f, 0.05f), new Vector3(0f, 0f, -0.02f), 0.012f, 0.012f, 8);
        b.CylinderBetween(new Vector3(0f, 0f, -0.02f), new Vector3(0f, 0f, -0.06f), 0.012f, 0f, 8, capTo: false);
        b.Color = Color.FromHex("#8C6A2A");
        b.CylinderBetween(new Vector3(0f, 0f, 0.05f), new Vector3(0f, 0f, 0.058f), 0.013f, 0.013f, 8);
        // A fin off the axis makes the spin visible.
        b.Box(new Vector3(0.004f, 0.01f, 0.03f), new Vector3(0f, 0.014f, 0.03f));
        return b.Build("bullet.headshot");
    });

    private static readonly Lazy<Mesh> splatMesh = new(() =>
    {
        var b = new MeshBuilder { Color = Color.White };
        // A ragged disc facing +Z; CamView turns it to the player.
        const int Points = 10;
        for (int i = 0; i < Points; i++)
        {
            float a0 = i * MathF.Tau / Points, a1 = (i + 1) * MathF.Tau / Points;
            float r0 = i % 2 == 0 ? 0.22f : 0.13f, r1 = (i + 1) % 2 == 0 ? 0.22f : 0.13f;
            b.Triangle(Vector3.Zero, new Vector3(MathF.Cos(a0) * r0, MathF.Sin(a0) * r0, 0f), new Vector3(MathF.Cos(a1) * r1, MathF.Sin(a1) * r1, 0f));
        }
        return b.Build("bullet.blood-splat");
    });

    private static readonly Material bulletMaterial = new(Color.White) { Name = "HeadShotBullet" };
    private static readonly Material splatMaterial = new(Color.FromHex("#9E0F0B").WithAlpha(0.9f)) { Name = "BloodSplat", Transparent = true, Unlit = true };

    private static readonly AnimatorController finishController = FinishController();

    /// <summary>The projectile template; <see cref="BulletMover.BulletFire"/> starts it.</summary>
    public static Template Template { get; } = new("Bullet", Build);

    /// <summary>Red spray and a splat, for the 0.4 s the splash stays.</summary>
    public static Template BloodSplash { get; } = new("BloodSplash", rt =>
    {
        var root = new GameObject(rt, "BloodSplash");
        var burst = root.AddComponent<ParticleBurst>();
        burst.Capacity = 64;
        burst.Drag = 2f;
        Spray(root, 30, new Vector3(0f, 1.5f, 0f), 3.2f, Color.FromHex("#B3140F"), 0.035f, 0.4f);
        Spray(root, 14, new Vector3(0f, 0.6f, 0f), 1.4f, Color.FromHex("#6E0906"), 0.06f, 0.4f);
        var splat = new GameObject(rt, "Splat", root.Transform);
        var renderer = splat.AddComponent<MeshRenderer>();
        renderer.Mesh = splatMesh.Value;
        renderer.Material = splatMaterial;
        renderer.CastShadows = false;
        splat.AddComponent<CamView>();
        return root;
    });

    private static GameObject Build(Runtime rt)
    {
        var root = new GameObject(rt, "Bullet") { Layer = GameLayers.Projectile };
        var mover = root.AddComponent<BulletMover>();
        mover.EnemyDeathSound = SharedSounds.Kit.DinoDeath;
        mover.bloodSplash = BloodSplash;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.SweepTriggers = true;
        var ball = root.AddComponent<SphereCollider>();
        ball.Radius = 0.05f;
        ball.IsTrigger = true;

        // First child: the animator the arrival sets "Finish" on.
        var anim = new GameObject(rt, "BulletAnim", root.Transform) { Layer = GameLayers.Projectile };
        anim.AddComponent<Animator>().Controller = finishController;

        // Second child: the bullet itself, spinning.
        var model = new GameObject(rt, "BulletModel", root.Transform) { Layer = GameLayers.Projectile };
        model.Transform.LocalScale = new Vector3(ModelScale);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = bulletMesh.Value;
        renderer.Material = bulletMaterial;
        model.AddComponent<RotatBullet>();

        var laser = new GameObject(rt, BulletMover.LaserName, root.Transform) { Layer = GameLayers.Projectile };
        var line = laser.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = 0.012f;
        line.Color = Color.FromHex("#FFD27A").WithAlpha(0.75f);
        line.SetPositions([new Vector3(0f, 0f, 0.06f * ModelScale), new Vector3(0f, 0f, 0.06f * ModelScale + TrailLength)]);

        var cameraObject = new GameObject(rt, "BulletCamera", root.Transform) { Layer = GameLayers.Projectile };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.NearClip = 0.02f;
        camera.FarClip = 600f;
        cameraObject.AddComponent<BulletFollowCamera>();
        // On the camera, so the sound outlives the bullet while the camera holds on the hit.
        var voice = cameraObject.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        voice.SpatialBlend = 0f;
        return root;
    }

    private static AnimatorController FinishController()
    {
        var c = new AnimatorController("HeadShotBullet").AddBool(BulletMover.FinishParameter);
        var flight = c.AddState("Flight", null);
        var finish = c.AddState("Finish", null, loop: false);
        c.DefaultState = flight;
        flight.AddTransition(finish).If(BulletMover.FinishParameter).WithDuration(0f);
        return c;
    }

    private static void Spray(GameObject root, int count, Vector3 velocity, float spread, Color color, float size, float lifetime)
    {
        var e = root.AddComponent<BurstEmitter>();
        e.count = count;
        e.velocity = velocity;
        e.spread = spread;
        e.color = color;
        e.size = size;
        e.lifetime = lifetime;
        e.radius = 0.08f;
    }
}
