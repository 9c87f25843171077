using Plinkara.Content.Guns;
using System.Numerics;
using Plinkara.Engine;
using Plinkara.Engine.Audio;
using Plinkara.Engine.Physics;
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
    public const int LevelsPerMode = 20;
    /// <summary>Layer of breakable targets and protected animals.</summary>
    public const int TargetLayer = 24;
    /// <summary>Layer of the ground and scenery the shots only mark.</summary>
    public const int GroundLayer = 8;

    private enum Place { Forest, Desert, Port }

    /// <summary>A level's objectives and the direction its post faces.</summary>
    private sealed record LevelDesign(string Title, int Fruits = 0, int Plates = 0, int Balloons = 0, int Bottles = 0, int Balls = 0,
        int TotalEnemies = 0, string? Objective = null, float PostYaw = 0f);

    // Three designs for now; the twenty slots of every mode cycle through them.
    private static readonly LevelDesign[] Designs =
    [
        new("Orchard", Fruits: 5),
        new("Kitchen yard", Fruits: 2, Plates: 3, Bottles: 4, PostYaw: 15f),
        new("Dino trail", TotalEnemies: 6, Objective: "Stop all 6 dinosaurs before they reach your post.", PostYaw: -20f),
    ];

    public static void Build(Runtime rt)
    {
        var sounds = SceneArt.Sounds;
        var place = PlaceOf(Constants.selectedMode);
        SetSky(rt, place);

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
        var rig = PlayerRig.Build(rt, sounds, ammoText, crosshair, scopeOverlay);
        controller.FPSplayer = rig.Player;
        controller.smoothMouseLook = rig.Look;

        var levelsRoot = new GameObject(rt, "Levels").Transform;
        controller.levels = BuildMode(levelsRoot, "EasyMode", Place.Forest);
        controller.HardModelevels = BuildMode(levelsRoot, "HardMode", Place.Desert);
        controller.ChallengingModelevels = BuildMode(levelsRoot, "ChallengingMode", Place.Port);
    }

    private static Place PlaceOf(string mode) => mode switch
    {
        "EasyMode" => Place.Forest,
        "HardMode" => Place.Desert,
        _ => Place.Port,
    };

    private static void SetSky(Runtime rt, Place place)
    {
        var s = RenderWorld.Of(rt).Settings;
        (string sky, string top, string fog, float end) = place switch
        {
            Place.Forest => ("#9FD3F0", "#5FA8DC", "#B9DCEB", 180f),
            Place.Desert => ("#F3D9A4", "#E8B878", "#F0D8A8", 220f),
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

    // --- levels -------------------------------------------------------------------------------

    private static List<GameObject> BuildMode(Transform root, string mode, Place place)
    {
        var rt = root.GameObject.Runtime;
        var group = new GameObject(rt, mode, root).Transform;
        var list = new List<GameObject>(LevelsPerMode);
        for (int n = 1; n <= LevelsPerMode; n++)
            list.Add(BuildLevel(group, n, Designs[(n - 1) % Designs.Length], place));
        return list;
    }

    private static GameObject BuildLevel(Transform parent, int number, LevelDesign design, Place place)
    {
        var rt = parent.GameObject.Runtime;
        var level = new GameObject(rt, "Level " + number, parent);
        level.SetActive(false);
        var t = level.Transform;

        var settings = level.AddComponent<LevelHandler>();
        settings.numberOfFruits = design.Fruits;
        settings.numberOfPlates = design.Plates;
        settings.numberOfBalloons = design.Balloons;
        settings.numberOfBottles = design.Bottles;
        settings.numberOfBalls = design.Balls;
        settings.totalEnemies = design.TotalEnemies;
        settings.levelObjective = design.Objective;

        var post = new GameObject(rt, "PlayerPosition", t);
        post.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        post.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, design.PostYaw * MathF.PI / 180f);

        var ground = SceneArt.Place(place switch { Place.Forest => "GroundForest", Place.Desert => "GroundDesert", _ => "GroundPort" },
            t, Vector3.Zero, name: "Ground");
        ground.Tag = "Ground";
        ground.Layer = GroundLayer;
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(200f, 1f, 200f);
        floor.Center = new Vector3(0f, -0.5f, 0f);

        BuildScenery(t, place, number);
        BuildTargets(t, design, post.Transform.LocalPosition, post.Transform.LocalRotation);
        // In the sea port the dinosaurs come in packs, one after another.
        if (place == Place.Port && design.TotalEnemies > 0) BuildPacks(t, post.Transform.LocalPosition);

        // Two more targets that only the harder modes put up.
        var extras = new GameObject(rt, "HardAndChallengingObjects", t);
        extras.SetActive(false);
        Target(extras.Transform, "Bottle", "Bottle", post.Transform.LocalPosition + new Vector3(-7f, 0f, -22f), "Crate");
        Target(extras.Transform, "Bottle", "Bottle", post.Transform.LocalPosition + new Vector3(7f, 0f, -22f), "Crate");
        settings.hardAndChallengingLevelsObects.Add(extras);

        var ambience = new GameObject(rt, "Ambience", t);
        var source = ambience.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        source.Volume = 0.5f;
        source.Channel = AudioChannel.Music;
        var sounds = SceneArt.Sounds;
        ambience.AddComponent<SoundsController>().sounds.Add(place switch
        {
            Place.Forest => sounds.AmbienceForest,
            Place.Desert => sounds.AmbienceDesert,
            _ => sounds.AmbiencePort,
        });
        return level;
    }

    private static void BuildScenery(Transform level, Place place, int seed)
    {
        var parent = new GameObject(level.GameObject.Runtime, "Scenery", level).Transform;
        string[] models = place switch
        {
            Place.Forest => ["PineTree", "RoundTree", "Rock", "Stump", "PineTree", "Log"],
            Place.Desert => ["Dune", "Cactus", "DesertRock", "Cactus", "WatchTower", "DesertRock"],
            _ => ["ContainerRed", "Crate", "ContainerBlue", "Bollard", "ContainerYellow", "Crane"],
        };
        // A ring of scenery behind the targets, turned a little per level so they do not all look alike.
        for (int i = 0; i < models.Length; i++)
        {
            float angle = (i / (float)models.Length) * MathF.PI * 1.2f - MathF.PI * 0.6f + seed * 0.17f;
            var at = new Vector3(MathF.Sin(angle) * 34f, 0f, -MathF.Cos(angle) * 34f);
            var item = SceneArt.Place(models[i], parent, at, yawDegrees: seed * 37f + i * 53f);
            item.Layer = GroundLayer;
        }
    }

    private static void BuildTargets(Transform level, LevelDesign design, Vector3 post, Quaternion facing)
    {
        var parent = new GameObject(level.GameObject.Runtime, "Targets", level).Transform;
        int total = design.Fruits + design.Plates + design.Balloons + design.Bottles + design.Balls;
        int index = 0;
        void Row(int count, string tag, string model)
        {
            for (int i = 0; i < count; i++, index++)
            {
                // An arc 14 to 20 m in front of the post.
                float spread = total > 1 ? (index / (float)(total - 1) - 0.5f) * 1.6f : 0f;
                float distance = 14f + (index % 3) * 3f;
                var local = new Vector3(MathF.Sin(spread) * distance, 0f, -MathF.Cos(spread) * distance);
                Target(parent, tag, model, post + Vector3.Transform(local, facing), "WoodenPost");
            }
        }
        Row(design.Fruits, "Fruit", "Apple");
        Row(design.Plates, "Plate", "Plate");
        Row(design.Bottles, "Bottle", "Bottle");
        Row(design.Balloons, "Balloon", "BalloonRed");
        Row(design.Balls, "Ball", "Ball");
        if (total == 0)
        {
            // Where the dinosaurs will come from.
            for (int i = 0; i < 3; i++)
                new GameObject(level.GameObject.Runtime, "CreatureSpawn " + (i + 1), parent).Transform.LocalPosition =
                    post + Vector3.Transform(new Vector3((i - 1) * 12f, 0f, -45f), facing);
        }
    }

    private static void BuildPacks(Transform level, Vector3 post)
    {
        var rt = level.GameObject.Runtime;
        var packs = new GameObject(rt, "DinoPacks", level);
        packs.AddComponent<SeaPortLevelController>();
        for (int i = 0; i < 3; i++)
        {
            // Trigger volumes further and further out; each is armed once the pack before it is down.
            var pack = new GameObject(rt, "Pack " + (i + 1), packs.Transform);
            pack.Transform.LocalPosition = post + new Vector3(0f, 1f, -4f - i * 12f);
            var volume = pack.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            volume.Size = new Vector3(30f, 4f, 8f);
            volume.Enabled = false;
        }
    }

    private static void Target(Transform parent, string tag, string model, Vector3 at, string stand)
    {
        var rt = parent.GameObject.Runtime;
        var spot = new GameObject(rt, tag + " stand", parent);
        spot.Transform.LocalPosition = at;
        SceneArt.Place(stand, spot.Transform, Vector3.Zero).Layer = GroundLayer;
        var target = SceneArt.Place(model, spot.Transform, new Vector3(0f, 1.25f, 0f), name: tag);
        target.Tag = tag;
        target.Layer = TargetLayer;
    }
}
