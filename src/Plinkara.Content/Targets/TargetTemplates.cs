using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Audio;
using Plinkara.Content.Scenes;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Shooting;

namespace Plinkara.Content.Targets;

/// <summary>
/// Templates of the breakable targets, their effects and their launchers, for levels to place or
/// launchers to throw. A target is a root on the target layer with its kind's tag, a collider, a
/// rigid body (dynamic when it flies, kinematic when it stands), its own audio source for the water
/// drop, its break component and the art kit's model as a child named "Model".
/// </summary>
public static class TargetTemplates
{
    /// <summary>Targets are drawn larger than life so they can be hit at shooting distance.</summary>
    public const float DefaultScale = 1.5f;
    /// <summary>How far the cannon's barrel is raised, degrees.</summary>
    public const float DefaultBarrelRaise = 35f;

    private static SoundKit Sounds => SharedSounds.Kit;

    // --- breakable targets --------------------------------------------------------------------
    // Each template builds its model's part tree once: copies made at every shot only spawn it.

    /// <summary>A fruit ("Apple", "Orange", "Watermelon", "Pineapple" or "Banana") tagged "Fruit".</summary>
    public static Template Fruit(string model = "Apple", bool launched = true, float scale = DefaultScale)
    {
        var (skin, flesh, radius) = model switch
        {
            "Orange" => (Palette.OrangePeel, Color.FromHex("#FFC46B"), 0.05f),
            "Watermelon" => (Palette.MelonGreen, Color.FromHex("#F2445A"), 0.14f),
            "Pineapple" => (Palette.PineappleGold, Color.FromHex("#FBE27A"), 0.075f),
            "Banana" => (Palette.BananaYellow, Color.FromHex("#FFF3C4"), 0.08f),
            _ => (Palette.AppleRed, Color.FromHex("#F6EBC0"), 0.06f),
        };
        var pieces = Pieces("Break." + model, skin, flesh, juicy: true);
        var art = ArtKit.Build(model);
        return new Template(model + (launched ? ".Launched" : ""), rt =>
        {
            var root = TargetRoot(rt, model, GameTags.Fruit, launched, scale);
            var ball = root.AddComponent<SphereCollider>();
            ball.Radius = radius;
            AddBreak<BottleExplosion>(root, pieces, Sounds.BreakFruit);
            Model(root, art);
            return root;
        });
    }

    /// <summary>A clay plate tagged "Plate".</summary>
    public static Template Plate(bool launched = true, float scale = DefaultScale)
    {
        var pieces = Pieces("Break.Plate", Palette.Clay, Palette.ClayLight, juicy: false);
        var art = ArtKit.Plate();
        return new Template("Plate" + (launched ? ".Launched" : ""), rt =>
        {
            var root = TargetRoot(rt, "Plate", GameTags.Plate, launched, scale);
            var box = root.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.15f, 0.035f, 0.15f);
            AddBreak<BottleExplosion>(root, pieces, Sounds.BreakClay);
            Model(root, art);
            return root;
        });
    }

    /// <summary>A glass bottle tagged "Bottle".</summary>
    public static Template Bottle(bool launched = true, float scale = DefaultScale)
    {
        var pieces = Pieces("Break.Bottle", Palette.BottleGlass.WithAlpha(0.8f), new Color(0.9f, 1f, 0.92f, 0.9f), juicy: false);
        var art = ArtKit.Bottle();
        return new Template("Bottle" + (launched ? ".Launched" : ""), rt =>
        {
            var root = TargetRoot(rt, "Bottle", GameTags.Bottle, launched, scale);
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.035f;
            capsule.Height = 0.28f;
            capsule.Direction = CapsuleDirection.Y;
            AddBreak<BottleExplosion>(root, pieces, Sounds.BreakGlass);
            Model(root, art);
            return root;
        });
    }

    /// <summary>A beach ball tagged "Ball".</summary>
    public static Template Ball(bool launched = true, float scale = DefaultScale)
    {
        var pieces = Pieces("Break.Ball", Palette.BallRed, Palette.BallWhite, juicy: false);
        var art = ArtKit.Ball();
        return new Template("Ball" + (launched ? ".Launched" : ""), rt =>
        {
            var root = TargetRoot(rt, "Ball", GameTags.Ball, launched, scale);
            root.AddComponent<SphereCollider>().Radius = 0.15f;
            AddBreak<BottleExplosion>(root, pieces, Sounds.BalloonPop);
            Model(root, art);
            return root;
        });
    }

    /// <summary>A rising balloon tagged "Balloon"; it climbs at <paramref name="upForce"/> m/s.</summary>
    public static Template Balloon(BalloonColour colour = BalloonColour.Red, float upForce = 3f, float scale = DefaultScale)
    {
        var skin = colour switch
        {
            BalloonColour.Orange => Palette.BalloonOrange,
            BalloonColour.Yellow => Palette.BalloonYellow,
            BalloonColour.Pink => Palette.BalloonPink,
            _ => Palette.BalloonRed,
        };
        var pop = Pop("Break.Balloon" + colour, skin);
        var name = "Balloon" + colour;
        var art = ArtKit.Balloon(colour);
        return new Template(name, rt =>
        {
            // Kinematic: it rises by its own motion, not by buoyancy against gravity.
            var root = TargetRoot(rt, name, GameTags.Balloon, launched: false, scale);
            root.AddComponent<SphereCollider>().Radius = 0.14f;
            var balloon = AddBreak<BalloonsObject>(root, pop, Sounds.BalloonPop);
            balloon.upForce = upForce;
            Model(root, art);
            return root;
        });
    }

    /// <summary>Name of a thrown grenade's root, and of the object its shell collider sits on.</summary>
    public const string ThrownGrenadeName = "Grenade";
    public const string GrenadeShellName = "Shell";

    /// <summary>
    /// A grenade for a cannon to throw among its targets: not to be shot. A hit on its shell fails
    /// the mission and sets off the explosive it carries, in the air if it is still flying; one
    /// nobody shoots lands and lies there until the cannon's copy is removed. It is no target (no
    /// target tag, on the default layer), so the crosshair stays plain over it.
    /// </summary>
    public static Template ThrownGrenade(float radius = Blast.DefaultRadius, float damage = Blast.DefaultDamage,
        float delay = Blast.DefaultDelay, float force = Blast.DefaultForce, float scale = DefaultGrenadeScale)
    {
        var art = ArtKit.Build("Grenade");
        return new("Grenade.Launched", rt =>
        {
            var root = new GameObject(rt, ThrownGrenadeName) { Layer = GameLayers.Default };
            root.Transform.LocalScale = new Vector3(scale);
            var body = root.AddComponent<Rigidbody>();
            body.ContinuousCollision = true;
            body.AngularVelocity = rt.Random.OnUnitSphere * rt.Random.Range(2f, 6f);
            // A grenade that lands stops where it fell rather than rolling away on its round body.
            body.AngularDrag = 2f;
            var explosive = root.AddComponent<ExplosiveObject>();
            // One hit is all it takes, whoever deals it.
            explosive.hitPoints = explosive.initialHitPoints = 1f;
            (explosive.radius, explosive.explosionDamageAmt, explosive.damageDelay, explosive.blastForce) = (radius, damage, delay, force);
            explosive.explosionEffect = BlastEffects.Blast;
            explosive.explosionSound = Sounds.BombBlast;

            // The shell is what a shot strikes: it reaches the grenade's handler, which finds the explosive on its parent.
            var shell = new GameObject(rt, GrenadeShellName, root.Transform) { Layer = GameLayers.Default };
            var capsule = shell.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.036f;
            capsule.Height = 0.11f;
            capsule.Direction = CapsuleDirection.Y;
            shell.AddComponent<GrenadeObject>();
            Model(root, art);
            return root;
        });
    }

    /// <summary>How big a thrown grenade is drawn: large enough to tell from the targets at 20 m.</summary>
    public const float DefaultGrenadeScale = 6.5f;

    /// <summary>The four breakable kinds a cannon throws.</summary>
    public static Template[] CannonShots(float scale = DefaultScale) =>
        [Bottle(true, scale), Fruit("Apple", true, scale), Plate(true, scale), Ball(true, scale)];

    /// <summary>One balloon of each colour.</summary>
    public static Template[] AllBalloons(float upForce = 3f, float scale = DefaultScale) =>
        [Balloon(BalloonColour.Red, upForce, scale), Balloon(BalloonColour.Orange, upForce, scale),
         Balloon(BalloonColour.Yellow, upForce, scale), Balloon(BalloonColour.Pink, upForce, scale)];

    // --- launchers ----------------------------------------------------------------------------

    /// <summary>
    /// A field cannon that throws one of <paramref name="shots"/> (the four kinds when none are
    /// given) every <paramref name="fireRate"/> seconds, out of the muzzle of its raised barrel.
    /// </summary>
    public static Template Cannon(Template[]? shots = null, float fireRate = 3f, float barrelRaise = DefaultBarrelRaise)
    {
        var loads = shots ?? CannonShots();
        var smoke = MuzzleSmoke();
        return new Template("Cannon", rt =>
        {
            var root = new GameObject(rt, "Cannon") { Layer = GameLayers.Scenery };
            var model = ModelSpawner.Spawn(rt, ArtKit.Cannon(), root.Transform);
            model.Name = "Model";
            var barrel = model.Transform.Find("Barrel")!;
            barrel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, barrelRaise * MathF.PI / 180f);

            // The carriage only, below the barrel, so what the cannon throws never starts inside it.
            var carriage = root.AddComponent<BoxCollider>();
            carriage.Size = new Vector3(0.9f, 0.6f, 1.1f);
            carriage.Center = new Vector3(0f, 0.3f, 0.3f);

            var cannon = root.AddComponent<CannonShooting>();
            cannon.m_cannonRot = barrel;
            cannon.m_muzzle = barrel.Find("Muzzle");
            cannon.m_shotPrefab = loads;
            cannon.fireRate = fireRate;
            cannon.smokeParticles = smoke;
            cannon.fireSound = Sounds.CannonBoom;
            return root;
        });
    }

    /// <summary>A spot that lets one of <paramref name="balloons"/> (one of each colour when none are
    /// given) go every <paramref name="fireRate"/> seconds.</summary>
    public static Template BalloonReleaser(Template[]? balloons = null, float fireRate = 10f)
    {
        var choice = balloons ?? AllBalloons();
        return new Template("BalloonsController", rt =>
        {
            var root = new GameObject(rt, "BalloonsController");
            var releaser = root.AddComponent<BalloonsController>();
            releaser.balloons = choice;
            releaser.fireRate = fireRate;
            return root;
        });
    }

    // --- effects ------------------------------------------------------------------------------

    /// <summary>Spray thrown up where something lands in water.</summary>
    public static Template Splash() => new("Splash", rt =>
    {
        var root = Effect(rt, "Splash", 64);
        Layer(root, 22, new Vector3(0f, 3.2f, 0f), 1.4f, new Color(0.85f, 0.95f, 1f, 0.9f), 0.05f, 0.8f, ParticleBurst.EarthGravity);
        Layer(root, 14, new Vector3(0f, 1.2f, 0f), 2.2f, Palette.Water.WithAlpha(0.85f), 0.07f, 0.6f, ParticleBurst.EarthGravity);
        return root;
    });

    /// <summary>A flash and a grey puff out of the muzzle, turning with it.</summary>
    public static Template MuzzleSmoke() => new("MuzzleSmoke", rt =>
    {
        var root = Effect(rt, "MuzzleSmoke", 64);
        var flash = Layer(root, 10, new Vector3(0f, 0f, -4f), 1.5f, Color.FromHex("#FFC23D"), 0.08f, 0.15f, 0f);
        flash.local = true;
        var puff = Layer(root, 24, new Vector3(0f, 0f, -1.6f), 0.6f, new Color(0.78f, 0.78f, 0.76f, 0.7f), 0.22f, 1.6f, -0.4f);
        puff.local = true;
        puff.radius = 0.1f;
        root.GetComponent<ParticleBurst>()!.Drag = 1.2f;
        root.GetComponent<ParticleBurst>()!.EndSizeFactor = 2.5f;
        return root;
    });

    // Chunks of the skin flying apart, a spray of the inside and a puff of crumbs or juice.
    private static Template Pieces(string name, Color skin, Color inside, bool juicy) => new(name, rt =>
    {
        var root = Effect(rt, name, 96);
        Layer(root, 14, new Vector3(0f, 1.8f, 0f), 3.4f, skin, 0.07f, 0.95f, ParticleBurst.EarthGravity).radius = 0.06f;
        Layer(root, 8, new Vector3(0f, 1.2f, 0f), 2.6f, skin.Scaled(0.8f), 0.1f, 0.9f, ParticleBurst.EarthGravity).radius = 0.05f;
        Layer(root, juicy ? 26 : 18, new Vector3(0f, 0.8f, 0f), juicy ? 2.2f : 1.6f, inside, juicy ? 0.035f : 0.03f, 0.6f,
            juicy ? ParticleBurst.EarthGravity : 3f);
        return root;
    });

    // A balloon goes with a snap: scraps of rubber thrown out fast and fluttering down slowly.
    private static Template Pop(string name, Color skin) => new(name, rt =>
    {
        var root = Effect(rt, name, 64);
        root.GetComponent<ParticleBurst>()!.Drag = 2.5f;
        Layer(root, 18, Vector3.Zero, 4.5f, skin, 0.05f, 0.9f, 2f).radius = 0.1f;
        Layer(root, 8, Vector3.Zero, 2f, new Color(1f, 1f, 1f, 0.8f), 0.03f, 0.25f, 0f);
        return root;
    });

    private static GameObject Effect(Runtime rt, string name, int capacity)
    {
        var root = new GameObject(rt, name);
        var burst = root.AddComponent<ParticleBurst>();
        burst.Capacity = capacity;
        return root;
    }

    private static BurstEmitter Layer(GameObject root, int count, Vector3 velocity, float spread, Color color, float size, float lifetime, float gravity)
    {
        var layer = root.AddComponent<BurstEmitter>();
        layer.count = count;
        layer.velocity = velocity;
        layer.spread = spread;
        layer.color = color;
        layer.size = size;
        layer.lifetime = lifetime;
        layer.gravity = gravity;
        return layer;
    }

    // --- parts --------------------------------------------------------------------------------

    private static GameObject TargetRoot(Runtime rt, string name, string tag, bool launched, float scale)
    {
        var root = new GameObject(rt, name) { Tag = tag, Layer = GameLayers.Target };
        root.Transform.LocalScale = new Vector3(scale);
        var body = root.AddComponent<Rigidbody>();
        if (launched)
        {
            // Small and fast: swept, so it cannot slip through the ground between two steps.
            body.ContinuousCollision = true;
            body.AngularVelocity = rt.Random.OnUnitSphere * rt.Random.Range(2f, 6f);
        }
        else
        {
            body.IsKinematic = true;
            body.UseGravity = false;
        }

        var own = root.AddComponent<AudioSource>();
        own.PlayOnAwake = false;
        own.SpatialBlend = 1f;
        own.MinDistance = 3f;
        return root;
    }

    private static T AddBreak<T>(GameObject root, Template pieces, AudioClip breakSound) where T : BreakableTarget, new()
    {
        var target = root.AddComponent<T>();
        target.bottleExplosion = pieces;
        target.impactWater = SplashTemplate;
        target.breakSound = breakSound;
        target.waterDropSound = Sounds.Splash;
        return target;
    }

    private static readonly Template SplashTemplate = Splash();

    private static void Model(GameObject root, ModelPart part)
    {
        var model = ModelSpawner.Spawn(root.Runtime, part, root.Transform);
        model.Name = "Model";
    }
}
