using System.Numerics;
using Plinkara.Content.Creatures;
using Plinkara.Engine;
using Plinkara.Engine.Animation;
using Plinkara.Engine.Hosting;
using Plinkara.Engine.Navigation;
using Plinkara.Engine.Physics;
using Plinkara.Engine.UI;
using Plinkara.Game.Enemies;
using Plinkara.Game.Mission;
using Plinkara.Game.Player;
using Plinkara.Game.Services;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Enemies;

/// <summary>
/// A running mission in 0.02 s frames with the HUD and its end dialogue, the player standing at the
/// origin (a kinematic capsule tagged "Player" with its <see cref="FPSPlayer"/>) and one flying
/// dinosaur made from the game's template, on the given path.
/// </summary>
internal sealed class FlyerScene
{
    public const float Frame = 0.02f;

    private FlyerScene(HeadlessHost host) { Host = host; }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GameUIController Hud { get; private set; } = null!;
    public GameObject EndDialogue { get; private set; } = null!;
    public FPSPlayer Player { get; private set; } = null!;
    public GameObject Flyer { get; private set; } = null!;
    public FlyingDinoAi Ai => Flyer.GetComponent<FlyingDinoAi>()!;
    public WaypointPathMover Mover => Flyer.GetComponent<WaypointPathMover>()!;
    public Animation Clips => Ai.animationComponent!;
    public Rigidbody Body => Flyer.GetComponent<Rigidbody>()!;
    public Transform Model => Flyer.Transform.Find("Model")!;

    /// <summary>A flyer on <paramref name="path"/> at <paramref name="speed"/> m/s sensing <paramref name="radius"/> m round it.</summary>
    public static FlyerScene Create(Vector3[] path, float radius = 20f, float speed = 10f, Action<Runtime>? build = null)
    {
        Constants.ResetToStartValues();
        var host = new HeadlessHost(new RuntimeOptions { ThrowOnComponentException = true, Seed = 3 }, Frame);
        host.Runtime.MakeCurrent();
        var s = new FlyerScene(host);
        host.Runtime.Build(() =>
        {
            s.BuildBase();
            var level = new GameObject(host.Runtime, "Level");
            s.Flyer = host.Runtime.Instantiate(FlyingDinoTemplates.Pterosaur(), level.Transform);
            FlyingDinoTemplates.SetPath(s.Flyer, path, speed);
            s.Flyer.GetComponent<FlyingDinoAi>()!.radius = radius;
            build?.Invoke(host.Runtime);
        });
        host.Step();
        s.Hud.MissionStart();
        return s;
    }

    private void BuildBase()
    {
        var rt = Runtime;
        new GameObject(rt, "Adsmanager").AddComponent<AdsManager>();
        var hudObject = new GameObject(rt, "HUD");
        Hud = hudObject.AddComponent<GameUIController>();
        EndDialogue = new GameObject(rt, "gameEndDialogue", hudObject.Transform);
        EndDialogue.SetActive(false);
        Hud.gameEndDialogue = EndDialogue;
        Hud.gameEndHeadingText = new GameObject(rt, "gameEndHeadingText", EndDialogue.Transform).AddComponent<Text>();
        Player = MakePlayer(rt, "FPSplayer", Vector3.Zero).GetComponent<FPSPlayer>()!;
    }

    /// <summary>A kinematic capsule tagged "Player" on the player's layer, with an <see cref="FPSPlayer"/> unless told not to.</summary>
    public static GameObject MakePlayer(Runtime rt, string name, Vector3 at, bool withPlayer = true, Transform? parent = null)
    {
        var go = new GameObject(rt, name, parent) { Tag = FlyingDinoAi.PlayerTag, Layer = FPSPlayer.PlayerLayer };
        go.Transform.Position = at;
        if (withPlayer) go.AddComponent<FPSPlayer>().fadeInAtLevelStart = false;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        return go;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Assert.True(Host.StepGameSeconds(seconds, 100_000), "game time did not advance");

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public void StepUntil(Func<bool> done, float seconds, string what) =>
        Assert.True(Host.StepUntil(done, (int)MathF.Ceiling(seconds / Frame)), $"{what} did not happen within {seconds} s");

    public float DistanceToPlayer => Vector3.Distance(Flyer.Transform.Position, Player.Transform.Position);

    public bool Playing(string clip) => Clips.IsPlayingClip(clip);
}
