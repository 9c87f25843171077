/*
 * Follows the head-shot bullet frame by frame from the shot to its end: arrival and kill, a stop
 * in water, a pause, or a target that vanishes. HeadShotScene adds a creature with a small head to
 * the shared ShootingScene and loads the bullet template. A test then fires, steps frames, and
 * reads the bullet, the creature's damage and the static Constants. Those statics are reset by
 * ShootingScene.Create, so each test has to build its scene before it reads them.
 */
using System.Numerics;
using Plinkara.Content.Guns;
using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Enemies;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Shooting;

public class BulletMoverTests
{
    /// <summary>A creature whose head (layer 22) is centred on the line of fire, and the gun loaded with the head-shot bullet.</summary>
    private sealed class HeadShotScene
    {
        public ShootingScene S = null!;
        public GameObject Creature = null!, Head = null!;
        public AI Ai = null!;
        public CharacterDamage Damage = null!;

        public static HeadShotScene Create(float distance, Template? bullet = null, Action<Runtime>? build = null)
        {
            var h = new HeadShotScene();
            h.S = ShootingScene.Create(build: rt =>
            {
                GameLayers.ConfigureCollisions(rt.Physics);
                // The base scene is built before this callback runs, so its camera can already be
                // found by name.
                var eye = rt.Find("Main Camera")!;
                eye.Tag = Camera.MainCameraTag;
                eye.AddComponent<Camera>();
                h.Creature = new GameObject(rt, "Dino") { Layer = GameLayers.Creature };
                h.Creature.AddComponent<Rigidbody>().IsKinematic = true;
                h.Ai = h.Creature.AddComponent<AI>();
                h.Damage = h.Creature.AddComponent<CharacterDamage>();
                h.Head = new GameObject(rt, "Head", h.Creature.Transform) { Layer = GameLayers.CreatureHeadShot, Tag = GameTags.Flesh };
                h.Head.Transform.Position = new Vector3(0f, 0f, -distance);
                // The box reaches 0.15 m towards the camera, so a head at 10 m is struck at 9.85
                // m. The distances in the tests below rest on this.
                h.Head.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
                h.Head.AddComponent<LocationDamage>().damageMultiplier = 3f;
                // Runs last, so a test's extra objects can rely on the creature being there.
                build?.Invoke(rt);
            });
            h.S.Weapon.Bullet = bullet ?? HeadShotBullet.Template;
            return h;
        }

        /// <summary>
        /// Searches the run on each read, so it turns null once the bullet has been removed.
        /// </summary>
        public BulletMover? Bullet => S.Runtime.FindObjectOfType<BulletMover>();
    }

    /// <summary>
    /// Measured to the stored hit point on the head's surface, not to its centre. It needs a bullet
    /// still in flight.
    /// </summary>
    private static float DistanceLeft(HeadShotScene h) => Vector3.Distance(h.Bullet!.Transform.Position, h.Bullet.detectedPos);

    /// <summary>
    /// From 10 m: 9.85 − 6 × 1.5 leaves 0.85 m. From 60 m: 59.85 − 20 × 1 − 26 × 1.5 leaves 0.85 m
    /// as well.
    /// </summary>
    [Theory]
    // distance, frames at 1 m, frames at 1.5 m before it stands within 1 m; it arrives the frame after
    [InlineData(10f, 0, 6)]
    [InlineData(60f, 20, 26)]
    public void Flight_FixedStepsPerFrame_ThenArrivalKillsWithTheDirectionFromTheCamera(float distance, int slowFrames, int fastFrames)
    {
        var h = HeadShotScene.Create(distance);
        h.S.Fire();
        var bullet = h.Bullet!;
        Assert.Equal(distance + 20f - 0.15f, bullet.d, 3);

        var model = bullet.Transform.GetChild(1);
        float before = DistanceLeft(h);
        for (int frame = 1; frame <= slowFrames + fastFrames; frame++)
        {
            h.S.Step();
            float now = DistanceLeft(h);
            Assert.Equal(frame <= slowFrames ? BulletMover.FirstStep : BulletMover.LastStep, before - now, 3);
            before = now;
            // A quaternion's angle is twice the arc cosine of W, so 60 degrees means W is about
            // 0.866. Abs treats q and −q as the same turn, and Min keeps a rounding excess over 1
            // from giving NaN.
            if (frame == 3) Assert.Equal(60f, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(model.LocalRotation.W))) * 180f / MathF.PI, 1);
        }
        // The bullet is within range but has not arrived: the head shot is still active and the
        // creature unhurt until one more frame runs.
        Assert.True(before <= BulletMover.ArrivalDistance && before > 0f);
        Assert.True(Constants.isHeadShotActive);
        Assert.False(h.S.Weapon.showZoomedUIFullScreenImage);
        Assert.Equal(100f, h.Damage.hitPoints);

        h.S.Step();

        Assert.Equal(0f, h.Damage.hitPoints);
        // A kill through the head raises bodyShotCounter too.
        Assert.Equal(1, Constants.bodyShotCounter);
        Assert.Equal(1, Constants.enemyCounter);
        // The corpse is pushed along the shot: from the camera, towards the hit.
        Assert.Equal(h.S.Camera.Position, h.Damage.attackerPos2);
        Assert.Equal(-Vector3.UnitZ, h.Damage.attackDir2);
        Assert.False(Constants.isHeadShotActive);
        Assert.True(h.S.ZoomUi.ActiveSelf);
        Assert.True(h.S.Weapon.showZoomedUIFullScreenImage);
        Assert.True(h.S.PlayedClip("dino_death"));
        h.S.Step();
        Assert.Null(h.Bullet);
        // The follow camera outlives the bullet. It and the splash are both gone after a further
        // 1.1 s of game time.
        Assert.Single(h.S.Runtime.FindObjectsOfType<BulletFollowCamera>());
        Assert.NotNull(h.S.Runtime.Find("BloodSplash"));

        h.S.StepSeconds(1.1f);
        Assert.Null(h.S.Runtime.Find("BloodSplash"));
        Assert.Empty(h.S.Runtime.FindObjectsOfType<BulletFollowCamera>());
    }

    [Fact]
    public void ThinWater_SteppedOverBetweenTwoFrames_StopsTheBulletWithoutAKill()
    {
        // The bullet stands 1.5, 3 and 4.5 m out at the ends of its frames: never inside a 4 cm sheet at 3.75 m.
        var h = HeadShotScene.Create(10f, build: rt =>
        {
            var water = new GameObject(rt, "Stream") { Layer = GameLayers.Water, Tag = GameTags.Water };
            water.Transform.Position = new Vector3(0f, 0f, -3.75f);
            var sheet = water.AddComponent<BoxCollider>();
            // The sheet spans 3.73 to 3.77 m, so only a check of the path between 3 m and 4.5 m
            // can find it.
            sheet.Size = new Vector3(3f, 3f, 0.04f);
            sheet.IsTrigger = true;
        });
        h.S.Fire();

        // Without the water the kill would come in frame 7, so 12 frames show that the bullet was
        // stopped and not merely late.
        h.S.Step(12);

        Assert.Null(h.Bullet);
        Assert.False(Constants.isHeadShotActive);
        Assert.True(h.S.ZoomUi.ActiveSelf);
        Assert.True(h.S.Weapon.showZoomedUIFullScreenImage);
        Assert.Equal(100f, h.Damage.hitPoints);
        Assert.Equal(0, Constants.enemyCounter);
        Assert.Null(h.S.Runtime.Find("BloodSplash"));
        // Left standing as the shot froze it.
        Assert.Equal(0f, h.Ai.walkSpeed);
    }

    [Fact]
    public void WaterTheLevelBuilds_OnTheWay_StopsTheBulletWithoutAKill()
    {
        // A pool whose near edge lies 7 m out, its surface level with the line of flight.
        const string pool = """
            { "place": "port", "post": { "position": [0, 0, 5] }, "objectives": { "bottles": 1 },
              "targets": [ { "kind": "bottle", "position": [20, 0, -10] } ],
              "scenery": [ { "model": "Water", "position": [0, 0.1, -37] } ] }
            """;
        // Parsing and building the level takes the water's layer, tag and collider from the game's
        // own code, where the test above sets them by hand.
        var def = Plinkara.Content.Levels.LevelFile.Parse(pool, "pool.json");
        var h = HeadShotScene.Create(10f, build: rt =>
            Plinkara.Content.Levels.LevelBuilder.BuildContent(def, new GameObject(rt, "Level 1").Transform, null));
        h.S.Fire();

        // At 1.5 m a frame the bullet crosses the 7 m edge in its fifth frame, well inside these
        // 12.
        h.S.Step(12);

        Assert.Null(h.Bullet);
        Assert.False(Constants.isHeadShotActive);
        Assert.Equal(100f, h.Damage.hitPoints);
        Assert.Equal(0, Constants.enemyCounter);
        Assert.Null(h.S.Runtime.Find("BloodSplash"));
    }

    [Fact]
    public void GameTimeSuspended_InFlight_HoldsTheBulletWhereItIs_ThenItFliesOn()
    {
        var h = HeadShotScene.Create(20f);
        h.S.Fire();
        h.S.Step(2);
        var at = h.Bullet!.Transform.Position;
        var clock = h.S.Runtime.Clock;
        var ad = new object();

        // The suspension is held under this object, and the same object is passed to resume it.
        clock.SuspendGameTime(ad);
        // Frames go on while game time stands still. Even at 1 m a frame, 30 of them would cover
        // the 19.85 m to the head.
        h.S.Step(30);
        Assert.Equal(at, h.Bullet!.Transform.Position);
        Assert.Equal(100f, h.Damage.hitPoints);

        clock.ResumeGameTime(ad);
        h.S.Step(30);
        Assert.Equal(0f, h.Damage.hitPoints);
    }

    [Theory]
    [InlineData(GameLayers.Player)] // the player's capsule, pack volumes, sensing spheres
    [InlineData(GameLayers.Default)]
    [InlineData(GameLayers.Scenery)]
    [InlineData(GameLayers.Target)]
    public void TriggersOfOtherLayersOnTheWay_NeverTakeTheKill(int layer)
    {
        var h = HeadShotScene.Create(10f, build: rt =>
        {
            var volume = new GameObject(rt, "Volume") { Layer = layer };
            volume.Transform.Position = new Vector3(0f, 0f, -5f);
            var box = volume.AddComponent<BoxCollider>();
            // Centred 5 m out, the box fills the path from 2 m to 8 m, so the bullet has to pass
            // through it.
            box.Size = new Vector3(6f, 6f, 6f);
            box.IsTrigger = true;
        });
        h.S.Fire();

        // Three frames put the bullet 4.5 m out, inside the volume, while its target must still be
        // the head.
        h.S.Step(3);
        Assert.Same(h.Head, h.Bullet!.detectedBody);
        h.S.Step(5);

        Assert.Equal(0f, h.Damage.hitPoints);
        Assert.Equal(1, Constants.enemyCounter);
    }

    [Theory]
    [InlineData("creature destroyed")]
    [InlineData("head without collider")]
    public void TargetGoneBeforeArrival_SplashesAtTheHitPoint_NoKill_HeadShotEnds(string what)
    {
        var h = HeadShotScene.Create(10f);
        h.S.Fire();
        h.S.Step(2);
        // The second case keeps the creature and its head alive and removes only the collider, so
        // a check for a living object would not notice the loss.
        if (what == "creature destroyed") h.S.Runtime.Destroy(h.Creature);
        else h.S.Runtime.Destroy(h.Head.GetComponent<BoxCollider>()!);

        h.S.Step(6);

        Assert.Null(h.Bullet);
        Assert.False(Constants.isHeadShotActive);
        Assert.True(h.S.ZoomUi.ActiveSelf);
        Assert.Equal(0, Constants.enemyCounter);
        Assert.Equal(0, Constants.bodyShotCounter);
        var splash = h.S.Runtime.Find("BloodSplash");
        Assert.NotNull(splash);
        // The splash stands at the hit point stored when the shot was fired, 10 − 0.15 m out,
        // although nothing is there to be struck any more.
        Assert.Equal(-9.85f, splash!.Transform.Position.Z, 2);
    }

    [Fact]
    public void ProjectileWithoutItsMover_CountsAsABodyShot_NothingStaysFrozen()
    {
        // This template builds a bare object with no BulletMover, so nothing would ever fly it to
        // the target or end the head shot.
        var h = HeadShotScene.Create(10f, new Template("BrokenBullet", rt => new GameObject(rt, "BrokenBullet")));
        // A non-zero speed makes a freeze visible: a creature left frozen would read 0 below.
        h.Ai.walkSpeed = 1.6f;

        h.S.Fire();
        h.S.Step();

        Assert.False(Constants.isHeadShotActive);
        Assert.True(h.S.ZoomUi.ActiveSelf);
        Assert.True(h.S.Weapon.showZoomedUIFullScreenImage);
        Assert.False(h.Ai.StopAnim);
        Assert.Equal(1.6f, h.Ai.walkSpeed);
        Assert.Null(h.S.Runtime.Find("BrokenBullet"));
        Assert.Null(h.S.Weapon.firedBullet);
        // The gun's damage, on the head: 10 × 3.
        Assert.Equal(70f, h.Damage.hitPoints);
    }
}
