using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Audio;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Navigation;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Enemies;
using Plinkara.Game.Shooting;

namespace Plinkara.Content.Creatures;

/// <summary>What a level sets on one ground dinosaur.</summary>
public sealed record GroundDinoSettings
{
    /// <summary>"Dinosaur" (green) or "DinosaurRust".</summary>
    public string Model { get; init; } = "Dinosaur";
    public float Scale { get; init; } = 1f;
    public float WalkSpeed { get; init; } = 1.6f;
    public float RunSpeed { get; init; } = 4f;
    public float HitPoints { get; init; } = 100f;
    public float AttackRange { get; init; } = 3.5f;
    public float AttackDamage { get; init; } = 20f;
    /// <summary>Goes straight for the player from the start of the mission.</summary>
    public bool Follow { get; init; }
}

/// <summary>
/// The ground dinosaur: a root tagged "Dinosaur" with a kinematic rigid body, a navigation agent,
/// its <see cref="AI"/>, <see cref="CharacterDamage"/> and voice; the art kit's raptor as its first
/// child with the animator; a box on each main part on the creature layer, tagged "Flesh" and
/// carrying <see cref="LocationDamage"/> (the head hurts most); and two glowing marks, heart and
/// brain, that only night view shows and that start the bullet-follow camera. Its corpse is the same
/// raptor as a ragdoll: one body per main part, joined by ball-and-socket joints at the hips, neck
/// root and tail and by hinges at the knees and the head, on the corpse layer.
/// </summary>
public static class GroundDinoTemplates
{
    public const string Tag = GameTags.Dinosaur;

    /// <summary>Damage multipliers by part: the head is the place to aim.</summary>
    public static readonly (string Part, float Multiplier)[] HitZones =
    [
        ("Body", 1f), ("Neck", 1.5f), ("Head", 3f), ("TailBase", 0.5f),
        ("LegLeft", 0.7f), ("LegRight", 0.7f), ("ShinLeft", 0.5f), ("ShinRight", 0.5f),
    ];

    /// <summary>Parts of the ragdoll that get a body of their own, with their mass (kg) and the part they hang from.</summary>
    private static readonly (string Part, float Mass, string? Parent)[] ragdoll =
    [
        ("Body", 6f, null), ("Neck", 1.5f, "Body"), ("Head", 1.2f, "Neck"), ("TailBase", 2f, "Body"),
        ("LegLeft", 2f, "Body"), ("ShinLeft", 1f, "LegLeft"), ("LegRight", 2f, "Body"), ("ShinRight", 1f, "LegRight"),
    ];

    private static readonly Lazy<Mesh> markMesh = new(() =>
    {
        var b = new MeshBuilder { Color = Color.White };
        b.Icosphere(1f, 1);
        return b.Build("dino.sensitive-mark");
    });

    private static readonly Material markMaterial = new(Color.FromHex("#FF3B30"))
    {
        Name = "SensitiveMark",
        Unlit = true,
        Emission = Color.FromHex("#FF3B30"),
    };

    /// <summary>A living ground dinosaur; the level gives it its route (<see cref="AI.waypointGroup"/>).</summary>
    public static Template Dinosaur(GroundDinoSettings settings)
    {
        var controller = ArtKit.DinosaurAnimator();
        var corpse = Corpse(settings.Model, settings.Scale);
        var colour = settings.Model == "DinosaurRust" ? DinosaurColour.Rust : DinosaurColour.Green;
        return new Template("GroundDino", rt =>
        {
            var root = new GameObject(rt, "Dino") { Tag = Tag, Layer = GameLayers.Creature };
            root.Transform.LocalScale = new Vector3(settings.Scale);
            var body = root.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;

            var part = ArtKit.Dinosaur(colour);
            var model = ModelSpawner.Spawn(part, root.Transform);
            SetLayer(model, GameLayers.Creature);
            var animator = model.AddComponent<Animator>();
            animator.Controller = controller;

            var ai = root.AddComponent<AI>();
            foreach (var (name, multiplier) in HitZones)
            {
                var target = model.Transform.FindDeep(name)!;
                var box = target.GameObject.AddComponent<BoxCollider>();
                FitBox(box, part.Find(name)!);
                target.GameObject.Tag = GameTags.Flesh;
                var zone = target.GameObject.AddComponent<LocationDamage>();
                zone.damageMultiplier = multiplier;
                zone.AIComponent = ai;
            }

            var damage = root.AddComponent<CharacterDamage>();
            damage.AIComponent = ai;
            damage.hitPoints = settings.HitPoints;
            damage.deadReplacement = corpse;
            damage.dieSound = SharedSounds.Kit.DinoDeath;
            damage.removeBody = true;
            damage.chestBodyName = "Body";
            damage.sensitiveBodyParts.Add(Mark(rt, model.Transform.FindDeep("Body")!, "HeartMark", new Vector3(0f, 0.02f, -0.45f), 0.16f, damage));
            damage.sensitiveBodyParts.Add(Mark(rt, model.Transform.FindDeep("Head")!, "BrainMark", new Vector3(0f, 0.13f, -0.05f), 0.09f, damage));

            var agent = root.AddComponent<NavMeshAgent>();
            agent.AngularSpeed = 260f;
            agent.Acceleration = 6f;
            agent.Speed = settings.WalkSpeed;

            var voice = root.AddComponent<AudioSource>();
            voice.PlayOnAwake = false;
            voice.SpatialBlend = 1f;
            voice.MinDistance = 4f;
            voice.MaxDistance = 120f;

            ai.agent = agent;
            ai.AnimatorComponent = animator;
            ai.vocalFx = voice;
            var sounds = SharedSounds.Kit;
            ai.roars.Add(sounds.DinoRoar1);
            ai.roars.Add(sounds.DinoRoar2);
            ai.roars.Add(sounds.DinoRoarSmall);
            ai.walkSpeed = settings.WalkSpeed;
            ai.runSpeed = settings.RunSpeed;
            ai.speedAmt = settings.WalkSpeed;
            ai.attackRange = settings.AttackRange;
            ai.attackDamage = settings.AttackDamage;
            ai.followPlayerOrNot = settings.Follow;
            ai.walkAnimSpeed = ArtKit.DinosaurWalkSpeed * settings.Scale;
            ai.runAnimSpeed = ArtKit.DinosaurRunSpeed * settings.Scale;
            ai.eyeHeight = 2.2f * settings.Scale;
            return root;
        });
    }

    // A glowing mark inside a part: hidden until night view shows it, and a target for the bullet camera then.
    private static GameObject Mark(Runtime rt, Transform parent, string name, Vector3 at, float radius, CharacterDamage owner)
    {
        var go = new GameObject(rt, name, parent) { Layer = GameLayers.CreatureHeadShot, Tag = GameTags.Flesh };
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(radius);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = markMesh.Value;
        renderer.Material = markMaterial;
        go.AddComponent<SphereCollider>().Radius = 1.15f;
        var zone = go.AddComponent<LocationDamage>();
        zone.damageMultiplier = 5f;
        zone.owner = owner;
        go.SetActive(false);
        return go;
    }

    /// <summary>The dead raptor: the same model, its main parts loose bodies held by limited joints.</summary>
    public static Template Corpse(string model = "Dinosaur", float scale = 1f)
    {
        var colour = model == "DinosaurRust" ? DinosaurColour.Rust : DinosaurColour.Green;
        return new Template("DinoCorpse", rt =>
        {
            var root = new GameObject(rt, "DinoCorpse") { Tag = GameTags.Flesh, Layer = GameLayers.Corpse };
            root.Transform.LocalScale = new Vector3(scale);
            var part = ArtKit.Dinosaur(colour);
            var modelRoot = ModelSpawner.Spawn(part, root.Transform);
            SetLayer(modelRoot, GameLayers.Corpse);

            // Every body hangs straight off the model's root: bodies nested in bodies would fight over their poses.
            var parts = new Dictionary<string, Rigidbody>();
            foreach (var (name, mass, _) in ragdoll)
            {
                var t = modelRoot.Transform.FindDeep(name)!;
                t.SetParent(modelRoot.Transform, true);
                t.GameObject.Tag = GameTags.Flesh;
                FitBox(t.GameObject.AddComponent<BoxCollider>(), part.Find(name)!);
                var rb = t.GameObject.AddComponent<Rigidbody>();
                rb.Mass = mass;
                // Damped well, so a corpse comes to rest and sleeps instead of twitching for ever.
                rb.Drag = 0.6f;
                rb.AngularDrag = 5f;
                parts[name] = rb;
            }
            foreach (var (name, _, parentName) in ragdoll)
            {
                if (parentName == null) continue;
                var go = parts[name].GameObject;
                Joint joint = name switch
                {
                    "ShinLeft" or "ShinRight" => Hinge(go, -110f, 15f),
                    "Head" => Hinge(go, -45f, 35f),
                    "Neck" => Socket(go, new Vector3(0f, 0.8f, -0.6f), 45f, 20f),
                    "TailBase" => Socket(go, Vector3.UnitZ, 35f, 15f),
                    _ => Socket(go, -Vector3.UnitY, 70f, 25f),
                };
                joint.ConnectedBody = parts[parentName];
            }

            root.AddComponent<CorpseRest>();
            var remover = root.AddComponent<RemoveBody>();
            remover.Enabled = false;
            return root;
        });
    }

    private static HingeJoint Hinge(GameObject go, float min, float max)
    {
        var j = go.AddComponent<HingeJoint>();
        j.Axis = Vector3.UnitX;
        j.MinAngle = min;
        j.MaxAngle = max;
        return j;
    }

    private static BallSocketJoint Socket(GameObject go, Vector3 axis, float swing, float twist)
    {
        var j = go.AddComponent<BallSocketJoint>();
        j.Axis = axis;
        j.SwingLimit = swing;
        j.TwistMin = -twist;
        j.TwistMax = twist;
        return j;
    }

    // The box round a part's own mesh, in the part's space; a little slimmer than the mesh so shots
    // that graze the silhouette's edge go past, as they look.
    private static void FitBox(BoxCollider box, ModelPart part)
    {
        var mesh = part.Mesh!;
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        box.Center = (min + max) * 0.5f;
        box.Size = Vector3.Max((max - min) * 0.9f, new Vector3(0.05f));
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer);
    }
}
