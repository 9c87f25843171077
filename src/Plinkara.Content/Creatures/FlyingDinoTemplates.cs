using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Audio;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Navigation;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Enemies;
using Plinkara.Game.Shooting;

namespace Plinkara.Content.Creatures;

/// <summary>
/// The flying dinosaur: a root tagged "Dinosaur" on the creature layer with a kinematic rigid body,
/// its hit box (tagged "Flesh", so shots draw flesh impacts), the sensing sphere on an object of its
/// own on the layer shots ignore, the path mover, the <see cref="FlyingDinoAi"/>, and the art kit's
/// pterosaur as the child "Model" with its clips and its banking.
/// </summary>
public static class FlyingDinoTemplates
{
    public const string Tag = GameTags.Dinosaur;
    /// <summary>The pterosaur is drawn at twice its model's size: a wingspan of about 6.4 m.</summary>
    public const float DefaultScale = 2f;

    /// <summary>A flying dinosaur with no path yet; the level gives it one (see <see cref="SetPath"/>).</summary>
    public static Template Pterosaur(float scale = DefaultScale)
    {
        var fly = ArtKit.PterosaurFly();
        var attack = ArtKit.PterosaurAttack();
        var death = ArtKit.PterosaurDeath();
        return new Template("FlyingDino", rt =>
        {
            var root = new GameObject(rt, "FlyingDino") { Tag = Tag, Layer = GameLayers.Creature };
            var body = root.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = true;
            body.Mass = 6f;

            var hitBox = new GameObject(rt, "HitBox", root.Transform) { Tag = GameTags.Flesh, Layer = GameLayers.Creature };
            var box = hitBox.AddComponent<BoxCollider>();
            // Body and the inner wings; the wing tips flap in and out of it.
            box.Size = new Vector3(2.4f, 0.5f, 1.5f) * scale;
            box.Center = new Vector3(0f, 0.05f, -0.1f) * scale;

            var sensing = new GameObject(rt, "SensingSphere", root.Transform) { Layer = GameLayers.IgnoreRaycast };
            var sphere = sensing.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;

            var model = ModelSpawner.Spawn(ArtKit.Pterosaur(), root.Transform);
            model.Name = "Model";
            model.Transform.LocalScale = new Vector3(scale);
            var animation = model.AddComponent<Animation>();
            animation.Clip = fly;
            animation.AddClip(attack);
            animation.AddClip(death);

            var mover = root.AddComponent<WaypointPathMover>();
            // Back from an attack it rejoins the path where it is closest, not at its start.
            mover.JoinAtNearest = true;
            mover.TurnSpeed = 90f;

            var voice = root.AddComponent<AudioSource>();
            voice.PlayOnAwake = false;
            voice.SpatialBlend = 1f;

            var ai = root.AddComponent<FlyingDinoAi>();
            ai.pathMover = mover;
            ai.animationComponent = animation;
            ai.body = body;
            ai.sensingSphere = sphere;
            ai.audioSource = voice;
            ai.attackSound = SharedSounds.Kit.DinoRoarSmall;
            ai.deathSound = SharedSounds.Kit.DinoDeath;
            model.AddComponent<FlightBanking>().flyer = ai;
            return root;
        });
    }

    /// <summary>Gives a flying dinosaur its path and starts it at the path's first point, heading for the second.</summary>
    public static void SetPath(GameObject flyer, IReadOnlyList<Vector3> path, float speed, bool autoStart = true)
    {
        var mover = flyer.GetComponent<WaypointPathMover>()!;
        // The mover flies between world positions; the path is given in the level's space.
        var parent = flyer.Transform.Parent;
        var points = new Vector3[path.Count];
        for (int i = 0; i < points.Length; i++) points[i] = parent != null ? parent.TransformPoint(path[i]) : path[i];
        mover.Points = points;
        mover.Speed = speed;
        mover.AutoStart = autoStart;
        flyer.Transform.Position = points[0];
        if (points.Length > 1) flyer.Transform.LookAt(points[1]);
    }
}
