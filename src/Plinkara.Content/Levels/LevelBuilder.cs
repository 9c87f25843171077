using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Audio;
using Plinkara.Content.Creatures;
using Plinkara.Content.Scenes;
using Plinkara.Content.Targets;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Navigation;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Shooting;

namespace Plinkara.Content.Levels;

/// <summary>
/// Turns a <see cref="LevelDefinition"/> into the objects of its level: the place's ground, the
/// post, scenery, the standing targets on their stands, cannons and balloon releasers, protected
/// animals, bombs, dinosaur-pack volumes, flying dinosaurs and the ambience. Targets come from
/// <see cref="TargetTemplates"/> (tag, target layer, body, break component); everything shots should
/// land on has a collider on the scenery layer.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Side of the ground's collider and of its far patch, metres.</summary>
    public const float GroundExtent = 200f;

    /// <summary>
    /// Builds the content of <paramref name="def"/> under <paramref name="level"/>, and its
    /// hard-and-challenging objects under <paramref name="extras"/> (which stays as active as it is).
    /// </summary>
    public static void BuildContent(LevelDefinition def, Transform level, Transform? extras)
    {
        var rt = level.GameObject.Runtime;
        var cache = new Dictionary<string, Template>();
        rt.Build(() =>
        {
            BuildGround(def, level);
            BuildPost(def.Post, level);
            BuildGroup(def.Objects, level, cache);
            if (extras != null) BuildGroup(def.HardAndChallenging, extras, cache);
            if (def.Objects.CreatureCount > 0 || def.HardAndChallenging.CreatureCount > 0) BuildNavigation(def, level);
            BuildAmbience(def.Place, level);
        });
    }

    // --- ground and post ----------------------------------------------------------------------

    private static string GroundModel(LevelPlace place) => place switch
    {
        LevelPlace.Forest => "GroundForest",
        LevelPlace.Desert => "GroundDesert",
        _ => "GroundPort",
    };

    private static void BuildGround(LevelDefinition def, Transform level)
    {
        var rt = level.GameObject.Runtime;
        // The tag decides what a falling target does when it lands: fail the mission or just vanish.
        var ground = new GameObject(rt, "Ground", level) { Tag = def.LandingFails ? GameTags.Ground : GameTags.SafeGround, Layer = GameLayers.Scenery };
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(GroundExtent, 1f, GroundExtent);
        floor.Center = new Vector3(0f, -0.5f, 0f);
        string model = GroundModel(def.Place);
        // A finely mottled patch round the play area over a coarse one that runs out to the trees and the fog.
        Model(model, ground.Transform, Vector3.Zero, Quaternion.Identity, Vector3.One, "Near");
        float wide = GroundExtent / 50f;
        Model(model, ground.Transform, new Vector3(0f, -0.03f, 0f), Quaternion.Identity, new Vector3(wide, 1f, wide), "Far");
    }

    private static void BuildPost(PostPlacement post, Transform level)
    {
        var go = Model(post.Model, level, post.Position, post.Rotation, Vector3.One, "Post");
        // Only the floor is solid: the player's own shots start inside the railing.
        var stand = LevelModels.StandOffset(post.Model);
        var (min, max) = LevelModels.Bounds(post.Model);
        var floor = go.AddComponent<BoxCollider>();
        floor.Center = new Vector3((min.X + max.X) * 0.5f, stand.Y - 0.05f, (min.Z + max.Z) * 0.5f);
        floor.Size = new Vector3((max.X - min.X) * 0.95f, 0.1f, (max.Z - min.Z) * 0.95f);
    }

    private static void BuildAmbience(LevelPlace place, Transform level)
    {
        var ambience = new GameObject(level.GameObject.Runtime, "Ambience", level);
        var source = ambience.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        source.Volume = 0.5f;
        source.Channel = AudioChannel.Music;
        var sounds = SharedSounds.Kit;
        ambience.AddComponent<SoundsController>().sounds.Add(place switch
        {
            LevelPlace.Forest => sounds.AmbienceForest,
            LevelPlace.Desert => sounds.AmbienceDesert,
            _ => sounds.AmbiencePort,
        });
    }

    // --- a group of objects ------------------------------------------------------------------

    private static void BuildGroup(LevelObjects objects, Transform parent, Dictionary<string, Template> cache)
    {
        var rt = parent.GameObject.Runtime;
        var creatureCache = new Dictionary<GroundDinoSettings, Template>();
        Transform Group(string name) => (parent.Find(name) ?? new GameObject(rt, name, parent).Transform);

        if (objects.Scenery.Count > 0)
        {
            var scenery = Group("Scenery");
            foreach (var s in objects.Scenery)
            {
                var go = Model(s.Model, scenery, s.Position, s.Rotation, s.Scale, null);
                if (s.Solid) Solid(go, s.Model);
                else if (s.Model == "Water") Surface(go);
            }
        }

        if (objects.Targets.Count > 0)
        {
            var targets = Group("Targets");
            var stands = Group("Stands");
            int index = 0;
            foreach (var t in objects.Targets)
            {
                float top = Stand(t.On, t.Position, t.Rotation, stands, index++);
                var template = Cached(cache, $"{t.Kind}|{t.Model}|{t.Scale}", () => Standing(t.Kind, t.Model, t.Scale));
                var go = rt.Instantiate(template, targets);
                if (t.Name != null) go.Name = t.Name;
                else go.Name = t.Kind.ToString();
                go.Transform.LocalPosition = t.Position + new Vector3(0f, top + LevelModels.Reach(t.Model, t.Rotation, t.Scale) + 0.005f, 0f);
                go.Transform.LocalRotation = t.Rotation;
            }
        }

        if (objects.Cannons.Count > 0 || objects.BalloonReleasers.Count > 0)
        {
            var launchers = Group("Launchers");
            foreach (var c in objects.Cannons)
            {
                var shots = new Template[c.Shots.Count];
                for (int i = 0; i < shots.Length; i++)
                {
                    string shot = c.Shots[i];
                    if (shot == LevelModels.GrenadeShot)
                    {
                        var b = c.GrenadeBlast;
                        float size = c.Scale ?? TargetTemplates.DefaultGrenadeScale;
                        shots[i] = Cached(cache, $"grenade|{b}|{size}|launched",
                            () => TargetTemplates.ThrownGrenade(b.Radius, b.Damage, b.Delay, b.Force, size));
                        continue;
                    }
                    var kind = LevelModels.KindOfShot(shot)!.Value;
                    string model = kind == TargetKind.Fruit ? (shot == "fruit" ? "Apple" : shot) : LevelModels.DefaultModel(kind);
                    float scale = c.Scale ?? LevelModels.DefaultLaunchedScale(kind, model);
                    shots[i] = Cached(cache, $"{kind}|{model}|{scale}|launched", () => Launched(kind, model, scale));
                }
                var go = rt.Instantiate(TargetTemplates.Cannon(shots, c.FireRate, c.BarrelRaise), launchers);
                go.Transform.LocalPosition = c.Position;
                go.Transform.LocalRotation = LevelMath.Yaw(c.Yaw);
                var cannon = go.GetComponent<CannonShooting>()!;
                cannon.forceup = c.ForceUp;
                cannon.forceForward = c.ForceForward;
                cannon.nextFire = c.FirstShot;
            }
            foreach (var r in objects.BalloonReleasers)
            {
                var balloons = new Template[r.Colours.Count];
                for (int i = 0; i < balloons.Length; i++)
                {
                    var colour = r.Colours[i];
                    balloons[i] = Cached(cache, $"balloon|{colour}|{r.UpForce}|{r.Scale}", () => TargetTemplates.Balloon(colour, r.UpForce, r.Scale));
                }
                var go = rt.Instantiate(TargetTemplates.BalloonReleaser(balloons, r.FireRate), launchers);
                go.Transform.LocalPosition = r.Position;
                go.GetComponent<BalloonsController>()!.nextFire = r.FirstRelease;
            }
        }

        if (objects.Animals.Count > 0)
        {
            var animals = Group("Animals");
            foreach (var a in objects.Animals)
            {
                // Protected: tagged "Animal" on the target layer, so a shot that strikes it fails the mission.
                var go = new GameObject(rt, a.Model, animals) { Tag = GameTags.Animal, Layer = GameLayers.Target };
                go.Transform.LocalPosition = a.Position;
                go.Transform.LocalRotation = LevelMath.Yaw(a.Yaw);
                go.Transform.LocalScale = new Vector3(a.Scale);
                ModelSpawner.Spawn(ArtKit.Build(a.Model), go.Transform).Name = "Model";
                Solid(go, a.Model);
                go.AddComponent<Grazing>();
            }
        }

        Charges(objects.Bombs, "Bombs", "Bomb");
        Charges(objects.Grenades, "Grenades", "Grenade");
        Charges(objects.Mines, "Mines", "Mine");

        // Bombs, grenades and mines: on the default layer, where a shot reaches their handler.
        void Charges(IReadOnlyList<BombPlacement> list, string groupName, string model)
        {
            if (list.Count == 0) return;
            var group = Group(groupName);
            var stands = Group("Stands");
            int index = 0;
            foreach (var b in list)
            {
                var rotation = LevelMath.Yaw(b.Yaw);
                float top = Stand(b.On, b.Position, rotation, stands, index++);
                var go = new GameObject(rt, model, group) { Layer = GameLayers.Default };
                go.Transform.LocalPosition = b.Position + new Vector3(0f, top + LevelModels.Reach(model, rotation, b.Scale) + 0.005f, 0f);
                go.Transform.LocalRotation = rotation;
                go.Transform.LocalScale = new Vector3(b.Scale);
                ModelSpawner.Spawn(ArtKit.Build(model), go.Transform).Name = "Model";
                Charge(go, model, b.Blast);
            }
        }

        if (objects.PackTriggers.Count > 0)
        {
            var packs = new GameObject(rt, "DinoPacks", parent);
            packs.AddComponent<SeaPortLevelController>();
            for (int i = 0; i < objects.PackTriggers.Count; i++)
            {
                var p = objects.PackTriggers[i];
                // Shots pass through the volume: it sits on the layer rays ignore.
                var pack = new GameObject(rt, "Pack " + (i + 1), packs.Transform) { Layer = GameLayers.IgnoreRaycast };
                pack.Transform.LocalPosition = p.Position;
                var volume = pack.AddComponent<BoxCollider>();
                volume.IsTrigger = true;
                volume.Size = p.Size;
                // Armed one after another by the level's controller.
                volume.Enabled = false;
                var trigger = pack.AddComponent<MonsterTrigger>();
                for (int k = 0; k < p.Creatures.Count; k++)
                {
                    // The pack's creatures are exactly its children, waiting inactive until it is released.
                    var creature = Creature(p.Creatures[k], pack.Transform, parent, $"Pack {i + 1} Dino {k + 1}", creatureCache);
                    creature.SetActive(false);
                    trigger.npcsToTrigger.Add(creature);
                }
            }
        }

        if (objects.Creatures.Count > 0)
        {
            var creatures = Group("Creatures");
            for (int i = 0; i < objects.Creatures.Count; i++) Creature(objects.Creatures[i], creatures, parent, "Dino " + (i + 1), creatureCache);
        }

        var zones = new Dictionary<string, BoxCollider>(StringComparer.Ordinal);
        if (objects.FailZones.Count > 0)
        {
            var group = Group("FailZones");
            for (int i = 0; i < objects.FailZones.Count; i++)
            {
                var box = Zone(objects.FailZones[i], group, "FailZone " + (i + 1), zones);
                box.GameObject.Tag = GameTags.GameFailedTrigger;
            }
        }
        if (objects.DeathZones.Count > 0)
        {
            var group = Group("DeathZones");
            for (int i = 0; i < objects.DeathZones.Count; i++)
                Zone(objects.DeathZones[i], group, "DeathZone " + (i + 1), zones).GameObject.AddComponent<DeathInstant>();
        }
        if (objects.TriggerSwitches.Count > 0)
        {
            var group = Group("TriggerSwitches");
            for (int i = 0; i < objects.TriggerSwitches.Count; i++)
            {
                var t = objects.TriggerSwitches[i];
                var box = Zone(new ZonePlacement(t.Position, t.Size, null, true), group, "TriggerSwitch " + (i + 1), zones);
                box.GameObject.AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = zones[t.Enables];
            }
        }

        if (objects.CreatureSpawns.Count > 0)
        {
            var creatures = Group("Creatures");
            for (int i = 0; i < objects.CreatureSpawns.Count; i++)
                new GameObject(rt, "CreatureSpawn " + (i + 1), creatures).Transform.LocalPosition = objects.CreatureSpawns[i];
        }

        if (objects.FlyingDinos.Count > 0)
        {
            var flyers = Group("FlyingDinos");
            var template = Cached(cache, "flyingDino", () => FlyingDinoTemplates.Pterosaur());
            foreach (var f in objects.FlyingDinos)
            {
                var go = rt.Instantiate(template, flyers);
                FlyingDinoTemplates.SetPath(go, f.Path, f.Speed);
                var ai = go.GetComponent<FlyingDinoAi>()!;
                ai.health = f.Health;
                ai.radius = f.Radius;
            }
        }
    }

    // --- creatures and hazards -----------------------------------------------------------------

    /// <summary>A ground dinosaur under <paramref name="holder"/>, placed in the space of
    /// <paramref name="group"/> (the level or its extras), with its route beside it.</summary>
    private static GameObject Creature(CreaturePlacement c, Transform holder, Transform group, string name,
        Dictionary<GroundDinoSettings, Template> cache)
    {
        var rt = group.GameObject.Runtime;
        var settings = new GroundDinoSettings
        {
            Model = c.Model,
            Scale = c.Scale,
            WalkSpeed = c.WalkSpeed,
            RunSpeed = c.RunSpeed,
            HitPoints = c.HitPoints,
            AttackRange = c.AttackRange,
            AttackDamage = c.AttackDamage,
            Follow = c.Follow,
        };
        if (!cache.TryGetValue(settings, out var template)) cache[settings] = template = GroundDinoTemplates.Dinosaur(settings);
        var go = rt.Instantiate(template, holder);
        go.Name = c.Name ?? name;
        go.Transform.Position = group.TransformPoint(c.Position);
        go.Transform.Rotation = group.Rotation * LevelMath.Yaw(c.Yaw);
        if (c.Route.Count > 0)
        {
            var routes = group.Find("Routes") ?? new GameObject(rt, "Routes", group).Transform;
            var route = new GameObject(rt, "Route " + go.Name, routes).Transform;
            for (int i = 0; i < c.Route.Count; i++)
                new GameObject(rt, "Waypoint " + (i + 1), route).Transform.LocalPosition = c.Route[i];
            go.GetComponent<AI>()!.waypointGroup = route;
        }
        return go;
    }

    private static BoxCollider Zone(ZonePlacement zone, Transform parent, string name, Dictionary<string, BoxCollider> named)
    {
        // On the layer rays ignore: shots and the aim check pass through what nobody can see.
        var go = new GameObject(parent.GameObject.Runtime, zone.Name ?? name, parent) { Layer = GameLayers.IgnoreRaycast };
        go.Transform.LocalPosition = zone.Position;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = zone.Size;
        box.Enabled = zone.Enabled;
        if (zone.Name != null) named[zone.Name] = box;
        return box;
    }

    /// <summary>Cell size of the ground creatures' walking grid, metres.</summary>
    public const float NavCellSize = 0.5f;

    /// <summary>
    /// The grid the creatures walk on: flat ground round everything they start at or walk to, with
    /// the post and the solid scenery blocked (grown by a creature's half width).
    /// </summary>
    private static void BuildNavigation(LevelDefinition def, Transform level)
    {
        var min = def.Post.Position;
        var max = min;
        void Grow(Vector3 p) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        foreach (var group in new[] { def.Objects, def.HardAndChallenging })
        {
            foreach (var c in group.Creatures) { Grow(c.Position); foreach (var r in c.Route) Grow(r); }
            foreach (var p in group.PackTriggers)
                foreach (var c in p.Creatures) { Grow(c.Position); foreach (var r in c.Route) Grow(r); }
            foreach (var z in group.FailZones) Grow(z.Position);
        }
        const float margin = 15f;
        min -= new Vector3(margin, 0f, margin);
        max += new Vector3(margin, 0f, margin);
        int width = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / NavCellSize), 1, 2000);
        int depth = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / NavCellSize), 1, 2000);
        var origin = level.TransformPoint(new Vector3(min.X, 0f, min.Z));
        var grid = new NavGrid(origin, NavCellSize, width, depth);
        const float halfWidth = 0.6f;
        Block(grid, level, def.Post.Model, def.Post.Position, def.Post.Rotation, Vector3.One, halfWidth);
        foreach (var group in new[] { def.Objects, def.HardAndChallenging })
            foreach (var s in group.Scenery)
                if (s.Solid) Block(grid, level, s.Model, s.Position, s.Rotation, s.Scale, halfWidth);
        var surface = new GameObject(level.GameObject.Runtime, "NavSurface", level).AddComponent<NavSurface>();
        surface.Grid = grid;
    }

    private static void Block(NavGrid grid, Transform level, string model, Vector3 position, Quaternion rotation, Vector3 scale, float padding)
    {
        var (lo, hi) = LevelModels.Bounds(model);
        var centre = (lo + hi) * 0.5f * scale;
        var half = (hi - lo) * 0.5f * scale;
        // Trees stand on a trunk: their crowns do not bar the way.
        if (model is "PineTree" or "RoundTree" or "Cactus") half = new Vector3(half.X * 0.3f, half.Y, half.Z * 0.3f);
        var worldRotation = level.Rotation * rotation;
        var worldCentre = level.TransformPoint(position + Vector3.Transform(centre, rotation));
        grid.MarkOrientedObstacle(worldCentre, half, worldRotation, padding);
    }

    /// <summary>Puts up the stand (stacked as asked) and returns the height of its top above the foot.</summary>
    /// <summary>The collider and the handler of a bomb, grenade or mine, with its blast.</summary>
    private static void Charge(GameObject go, string model, BlastSettings blast)
    {
        var sound = SharedSounds.Kit.BombBlast;
        switch (model)
        {
            case "Grenade":
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.036f;
                capsule.Height = 0.11f;
                var grenade = go.AddComponent<GrenadeObject>();
                (grenade.radius, grenade.explosionDamageAmt, grenade.damageDelay, grenade.blastForce) = (blast.Radius, blast.Damage, blast.Delay, blast.Force);
                grenade.explosionEffect = BlastEffects.Blast;
                grenade.explosionSound = sound;
                break;
            case "Mine":
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.36f, 0.1f, 0.36f);
                box.Center = new Vector3(0f, 0.05f, 0f);
                var mine = go.AddComponent<MineExplosion>();
                (mine.radius, mine.explosionDamageAmt, mine.damageDelay, mine.blastForce) = (blast.Radius, blast.Damage, blast.Delay, blast.Force);
                mine.explosionEffect = BlastEffects.Blast;
                mine.explosionSound = sound;
                break;
            default:
                go.AddComponent<SphereCollider>().Radius = 0.2f;
                var bomb = go.AddComponent<ExplosiveObject>();
                // One hit is enough: a shot bomb that stood there unexploded would read as a miss.
                bomb.hitPoints = bomb.initialHitPoints = 1f;
                (bomb.radius, bomb.explosionDamageAmt, bomb.damageDelay, bomb.blastForce) = (blast.Radius, blast.Damage, blast.Delay, blast.Force);
                bomb.explosionEffect = BlastEffects.Blast;
                bomb.explosionSound = sound;
                break;
        }
    }

    private static float Stand(StandSpec? on, Vector3 foot, Quaternion facing, Transform parent, int index)
    {
        if (on == null) return 0f;
        float top = LevelModels.StandTop(on.Model);
        for (int level = 0; level < on.Stack; level++)
        {
            // Each one turned a little its own way, as stacked by hand.
            float jitter = ((index * 7 + level * 13) % 17 - 8) * 1.5f;
            var rotation = facing * LevelMath.Yaw(jitter);
            var go = Model(on.Model, parent, foot + new Vector3(0f, top * level, 0f), YawOnly(rotation), Vector3.One, null);
            Solid(go, on.Model);
        }
        return top * on.Stack;
    }

    // A stand stays upright whatever way its target is tipped.
    private static Quaternion YawOnly(Quaternion q)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, q);
        if (MathF.Abs(forward.X) + MathF.Abs(forward.Z) < 1e-4f) forward = Vector3.Transform(Vector3.UnitY, q);
        return LevelMath.Yaw(MathF.Atan2(-forward.X, -forward.Z) * 180f / MathF.PI);
    }

    // --- targets ------------------------------------------------------------------------------

    private static Template Cached(Dictionary<string, Template> cache, string key, Func<Template> make)
    {
        if (!cache.TryGetValue(key, out var t)) cache[key] = t = make();
        return t;
    }

    private static Template Standing(TargetKind kind, string model, float scale) => kind switch
    {
        TargetKind.Fruit => TargetTemplates.Fruit(model, launched: false, scale),
        TargetKind.Plate => TargetTemplates.Plate(launched: false, scale),
        TargetKind.Bottle => TargetTemplates.Bottle(launched: false, scale),
        _ => TargetTemplates.Ball(launched: false, scale),
    };

    private static Template Launched(TargetKind kind, string model, float scale) => kind switch
    {
        TargetKind.Fruit => TargetTemplates.Fruit(model, launched: true, scale),
        TargetKind.Plate => TargetTemplates.Plate(launched: true, scale),
        TargetKind.Bottle => TargetTemplates.Bottle(launched: true, scale),
        _ => TargetTemplates.Ball(launched: true, scale),
    };

    // --- models -------------------------------------------------------------------------------

    /// <summary>The art kit's model under <paramref name="parent"/> on the scenery layer.</summary>
    private static GameObject Model(string model, Transform parent, Vector3 position, Quaternion rotation, Vector3 scale, string? name)
    {
        var go = ModelSpawner.Spawn(ArtKit.Build(model), parent);
        if (name != null) go.Name = name;
        go.Layer = GameLayers.Scenery;
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>
    /// A thin slab under the swell tagged "Water": shots splash on it and carry on to what lies
    /// beneath, and a target that falls in splashes instead of landing on the ground below.
    /// </summary>
    private static void Surface(GameObject go)
    {
        var (min, max) = LevelModels.Bounds("Water");
        go.Tag = GameTags.Water;
        // The water layer: the one the head-shot bullet meets and stops on.
        go.Layer = GameLayers.Water;
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3((min.X + max.X) * 0.5f, -0.1f, (min.Z + max.Z) * 0.5f);
        box.Size = new Vector3(max.X - min.X, 0.2f, max.Z - min.Z);
    }

    /// <summary>A box round the model, so shots land on it and thrown targets bounce off it. A dune is
    /// a long low mound that a box would turn into a wall at its crest height: it collides with its
    /// own surface instead.</summary>
    private static void Solid(GameObject go, string model)
    {
        if (model == "Dune" && go.GetComponent<MeshRenderer>()?.Mesh is { } surface)
        {
            go.AddComponent<MeshCollider>().Mesh = surface;
            return;
        }
        var (min, max) = LevelModels.Bounds(model);
        // Trees are mostly air at their edges: a box round the whole crown would stop what flies past it.
        float narrow = model is "PineTree" or "RoundTree" or "Cactus" or "Crane" ? 0.45f : 1f;
        var box = go.AddComponent<BoxCollider>();
        box.Center = (min + max) * 0.5f;
        var size = max - min;
        box.Size = new Vector3(size.X * narrow, size.Y, size.Z * narrow);
    }
}
