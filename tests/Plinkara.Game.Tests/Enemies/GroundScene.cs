/*
 * Builds a small headless mission for enemy tests and gives them the means to drive it. Create
 * resets the static Constants, makes a runtime with a fixed seed, lays out HUD, player, ground and
 * walking grid, runs the caller's extra setup, steps one frame and, unless told otherwise, starts
 * the mission. Tests add creatures and trigger volumes during that setup or afterwards, then
 * advance time and read the outcome from the scene's objects or from Constants. As Constants is
 * shared by whatever runs in the process, a scene's results have to be read before another scene
 * is created.
 */
using System.Numerics;
using Plinkara.Content.Creatures;
using Plinkara.Engine;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Navigation;
using Plinkara.Engine.Physics;
using Plinkara.Engine.UI;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Enemies;

/// <summary>
/// A running mission in 0.02 s frames on flat ground (a 100 × 100 m walking grid round the
/// origin), with the HUD and its end dialogue, the player's capsule at <see cref="PlayerAt"/> and
/// ground dinosaurs made from the game's template.
/// </summary>
internal sealed class GroundScene
{
    public const float Frame = 0.02f;
    public static readonly Vector3 PlayerAt = new(0f, 0f, 10f);

    private GroundScene(HeadlessHost host) { Host = host; }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    /// <summary>
    /// Null until the build step in Create assigns it, like the three properties after it. The
    /// caller's setup runs after those assignments, so it may use them all.
    /// </summary>
    public GameUIController Hud { get; private set; } = null!;
    public Text Heading { get; private set; } = null!;
    public FPSPlayer Player { get; private set; } = null!;
    public GameObject Level { get; private set; } = null!;

    public static GroundScene Create(Action<GroundScene>? build = null, bool start = true)
    {
        // The counters are static and outlive a scene, so they go back to their start values
        // before any object is built that could write to them.
        Constants.ResetToStartValues();
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true, Seed = 5 }, Frame);
        host.Runtime.MakeCurrent();
        var s = new GroundScene(host);
        host.Runtime.Build(() =>
        {
            var rt = host.Runtime;
            GameLayers.ConfigureCollisions(rt.Physics);
            new GameObject(rt, "Adsmanager").AddComponent<AdsManager>();
            var hud = new GameObject(rt, "HUD");
            s.Hud = hud.AddComponent<GameUIController>();
            var end = new GameObject(rt, "gameEndDialogue", hud.Transform);
            end.SetActive(false);
            s.Hud.gameEndDialogue = end;
            s.Heading = new GameObject(rt, "gameEndHeadingText", end.Transform).AddComponent<Text>();
            s.Hud.gameEndHeadingText = s.Heading;
            s.Player = FlyerScene.MakePlayer(rt, "FPSplayer", PlayerAt).GetComponent<FPSPlayer>()!;

            s.Level = new GameObject(rt, "Level");
            var ground = new GameObject(rt, "Ground", s.Level.Transform) { Layer = GameLayers.Scenery, Tag = GameTags.SafeGround };
            var floor = ground.AddComponent<BoxCollider>();
            // Full edge lengths: with the centre half a metre down, the 1 m thick slab has its top
            // at exactly y = 0 and reaches 100 m each way.
            floor.Size = new Vector3(200f, 1f, 200f);
            floor.Center = new Vector3(0f, -0.5f, 0f);
            var surface = new GameObject(rt, "NavSurface", s.Level.Transform).AddComponent<NavSurface>();
            // 200 cells of 0.5 m from the corner at -50 cover -50 to 50 on x and z. The slab is
            // larger, so a creature put at x = 60 would have floor under it but no grid.
            surface.Grid = new NavGrid(new Vector3(-50f, 0f, -50f), 0.5f, 200, 200);
            // Runs last, so the setup finds HUD, player and level in place, and still before the
            // first frame, so what it adds takes part from the start.
            build?.Invoke(s);
        });
        // The new objects get one frame before the mission starts; with start false the scene is
        // handed over in this state.
        host.Step();
        if (start) s.Hud.MissionStart();
        return s;
    }

    /// <summary>A dinosaur at <paramref name="at"/> facing -Z, walking <paramref name="route"/> when one is given.</summary>
    public GameObject Dino(Vector3 at, Vector3[]? route = null, GroundDinoSettings? settings = null, Transform? parent = null, string name = "Dino")
    {
        var go = Runtime.Instantiate(GroundDinoTemplates.Dinosaur(settings ?? new GroundDinoSettings()), parent ?? Level.Transform);
        go.Name = name;
        // Set after parenting and in world space, so a parent that stands elsewhere, such as a
        // pack, does not shift the creature.
        go.Transform.Position = at;
        if (route != null)
        {
            // The waypoints hang under the level, not under the dinosaur, or they would move along
            // with it as it walks. An empty route still makes a group, one without points.
            var group = new GameObject(Runtime, "Route " + name, Level.Transform).Transform;
            foreach (var p in route) new GameObject(Runtime, "Waypoint", group).Transform.Position = p;
            go.GetComponent<AI>()!.waypointGroup = group;
        }
        return go;
    }

    /// <summary>A trigger box centred on <paramref name="at"/>, on the layer rays ignore.</summary>
    public BoxCollider Zone(string name, Vector3 at, Vector3 size, string? tag = null)
    {
        var go = new GameObject(Runtime, name, Level.Transform) { Layer = GameLayers.IgnoreRaycast };
        if (tag != null) go.Tag = tag;
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return box;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// The second argument bounds the call, so a clock that stands still ends in this failure and
    /// not in endless stepping.
    /// </summary>
    public void StepSeconds(float seconds) => Assert.True(Host.StepGameSeconds(seconds, 100_000), "game time did not advance");

    /// <summary>
    /// Turns seconds into a frame budget, rounded up: 1 s gives 50 frames, 0.03 s gives 2.
    /// </summary>
    public void StepUntil(Func<bool> done, float seconds, string what) =>
        Assert.True(Host.StepUntil(done, (int)MathF.Ceiling(seconds / Frame)), $"{what} did not happen within {seconds} s");

    /// <summary>A player's shot from <paramref name="from"/> into <paramref name="part"/> of a creature.</summary>
    public static void Shoot(GameObject dino, string part, float damage, Vector3 from)
    {
        // Hands the damage straight to the part's LocationDamage without casting a ray, so cover
        // in between does not matter. The part must exist by that name and carry the component,
        // and the shot must not start at the part's own position, as the direction would have no
        // length.
        var zone = dino.Transform.FindDeep(part)!.GameObject.GetComponent<LocationDamage>()!;
        var to = dino.Transform.FindDeep(part)!.Position;
        zone.ApplyDamage(damage, Vector3.Normalize(to - from), from, null, true, false);
    }
}
