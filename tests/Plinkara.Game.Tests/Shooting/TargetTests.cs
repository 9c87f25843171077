/*
 * Follows targets from the shot or the landing to what the mission records: counters, coins,
 * sounds, removal, completion and failure. A test builds its objects in the build callback of
 * ShootingScene.Create, sets any objectives afterwards, then fires, calls Explosion() or steps
 * time before reading the outcome. Progress sits in the static Constants, so the exact counts hold
 * only if they start from zero and nothing else writes them during a test. Floor supplies the
 * surface for the landing tests, and its tag selects the reaction.
 */
using System.Numerics;
using Plinkara.Content.Targets;
using Plinkara.Engine;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Game.Shooting;
using Plinkara.Game.State;

namespace Plinkara.Game.Tests.Shooting;

public class TargetTests
{
    /// <summary>
    /// Both shots are fired with no step between them, so the second meets a target that is already
    /// broken but not yet removed. Its sideways slope of 0.005 shifts it by only 0.025 over five
    /// units, which keeps it on the apple. A break that did not guard against repeats would show up
    /// as 2 counts and 20 coins.
    /// </summary>
    [Fact]
    public void TwoRaysOnOneTarget_BreakItOnce_CountOnce_PayOnce()
    {
        GameObject fruit = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            fruit = rt.Instantiate(TargetTemplates.Fruit("Apple", launched: false), new Vector3(0f, 0f, -5f), Quaternion.Identity);
        });
        s.Step();

        s.Fire();
        s.Fire(new Vector3(0.005f, 0f, -1f));

        Assert.Equal(1, Constants.FruitShotsCounter);
        Assert.Equal(1, Constants.enemyCounter);
        Assert.Equal(10, Constants.coinsEarn);
        Assert.Equal(10, s.Runtime.Preferences.GetInt(Constants.totalCoins));
        Assert.True(s.PlayedClip("break_fruit"));
        // The pieces stand in for the model until the target is gone a tenth of a second later.
        foreach (var r in fruit.GetComponentsInChildren<MeshRenderer>()) Assert.False(r.Visible);
        var pieces = s.Runtime.Find("Break.Apple");
        Assert.NotNull(pieces);
        Assert.True(pieces!.GetComponent<ParticleBurst>()!.AliveCount > 0);
        // Just past the 0.1 s removal delay. The pieces run on their own, longer clock, so they
        // get a separate wait, and their reference was taken earlier because they are looked up by
        // name.
        s.StepSeconds(0.12f);
        Assert.True(fruit.IsDestroyed);
        s.StepSeconds(1f);
        Assert.True(pieces.IsDestroyed);
    }

    /// <summary>
    /// Each row breaks one more target on top of the "before" counts. With two fruits required, one
    /// before plus this one completes the mission, but not while a plate is still owed, nor when
    /// the target broken is a plate. A total of 3 is met by 2 + 1 whatever the tag. The last row
    /// goes from 2 to 3 against a total of 2 and must not complete: the total has to be hit
    /// exactly, not passed.
    /// </summary>
    [Theory]
    // required fruit, required plates, objective total, fruit and total broken before, tag broken → completed
    [InlineData(2, 0, 0, 0, 0, "Fruit", false)]
    [InlineData(2, 0, 0, 1, 1, "Fruit", true)]
    [InlineData(2, 1, 0, 1, 1, "Fruit", false)]
    [InlineData(2, 0, 0, 1, 1, "Plate", false)]
    [InlineData(0, 0, 3, 0, 1, "Fruit", false)]
    [InlineData(0, 0, 3, 0, 2, "Fruit", true)]
    [InlineData(0, 0, 3, 0, 2, "Untagged", true)]
    [InlineData(0, 0, 2, 0, 2, "Fruit", false)]
    public void Break_CompletesTheMission_WhenItMeetsTheObjectives(int fruits, int plates, int total, int fruitsBefore, int before, string tag, bool completed)
    {
        BottleExplosion target = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            // A bare object with no model, body or collider: the tag alone tells the break which
            // counter to raise.
            var go = new GameObject(rt, "Target") { Tag = tag };
            target = go.AddComponent<BottleExplosion>();
        });
        // Set after Create and directly before Explosion(), with no step in between, so the break
        // counts from exactly these values.
        Constants.requiredfruitShots = fruits;
        Constants.requiredplatesShots = plates;
        Constants.totalEnemies = total;
        Constants.FruitShotsCounter = fruitsBefore;
        Constants.enemyCounter = before;

        target.Explosion();

        Assert.Equal(before + 1, Constants.enemyCounter);
        Assert.Equal(completed, Constants.GameCompleted);
        // The text must match the logged line to the letter, trailing space included. Despite its
        // wording, it is expected on completion and absent otherwise.
        Assert.Equal(completed, s.Host.Capture.Contains("faield here "));
        Assert.False(Constants.GameFailed);
    }

    [Fact]
    public void RisingBalloon_PaysTwenty_CountsAsBalloon()
    {
        GameObject balloon = null!;
        var s = ShootingScene.Create(build: rt =>
            balloon = rt.Instantiate(TargetTemplates.Balloon(), new Vector3(0f, 0f, -5f), Quaternion.Identity));
        // Two are required so that a single pop is counted and paid without also ending the
        // mission.
        Constants.requiredBalloonShots = 2;

        s.Fire();

        Assert.Equal(1, Constants.BalloonShotsCounter);
        Assert.Equal(20, Constants.coinsEarn);
        Assert.True(s.PlayedClip("balloon_pop"));
        Assert.False(Constants.GameCompleted);
    }

    /// <summary>
    /// With start: false the scene stays in its briefing until MissionStart(). From then on upForce
    /// works as a speed: 3 units per second for 2 s gives the 6 units checked below, to one
    /// decimal. The lifetime is bracketed from both sides: 2 + 12.9 = 14.9 s is still alive, and
    /// 0.2 s more makes 15.1 s and gone. Had the 50 briefing steps counted as age, the balloon
    /// would vanish too early.
    /// </summary>
    [Fact]
    public void Balloon_RisesAtItsSpeed_AndIsGoneFifteenSecondsAfterItsFirstFrame()
    {
        GameObject balloon = null!;
        var s = ShootingScene.Create(start: false, build: rt =>
            balloon = rt.Instantiate(TargetTemplates.Balloon(upForce: 3f), new Vector3(0f, 1f, -5f), Quaternion.Identity));
        // The briefing holds the game still (from the frame the HUD starts in): no rising, no ageing.
        float y = balloon.Transform.Position.Y;
        s.Step(50);
        Assert.Equal(y, balloon.Transform.Position.Y, 4);

        s.Hud.MissionStart();
        s.StepSeconds(2f);
        Assert.Equal(y + 6f, balloon.Transform.Position.Y, 1);
        s.StepSeconds(12.9f);
        Assert.False(balloon.IsDestroyed);
        s.StepSeconds(0.2f);
        Assert.True(balloon.IsDestroyed);
    }

    /// <summary>
    /// The tag comparison is case-sensitive and the two spellings mean opposite things: "ground"
    /// quietly removes the target, "Ground" fails the mission and leaves the target in place. An
    /// untagged floor does neither.
    /// </summary>
    [Theory]
    [InlineData("ground", true, false)]
    [InlineData("Ground", false, true)]
    [InlineData("Untagged", false, false)]
    public void FallingTarget_OnGround_DisappearsOrFailsTheMission(string groundTag, bool removed, bool failed)
    {
        GameObject bottle = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            Floor(rt, groundTag);
            bottle = rt.Instantiate(TargetTemplates.Bottle(launched: true), new Vector3(0f, 1.5f, -5f), Quaternion.Identity);
        });

        s.StepSeconds(1.2f);

        Assert.Equal(removed, bottle.IsDestroyed);
        Assert.Equal(failed, Constants.GameFailed);
        // The heading is built from the kind of target that fell, and the bottle must still exist
        // after the failure.
        if (failed)
        {
            Assert.Equal("Bottle hit to the ground", s.EndHeading());
            Assert.False(bottle.IsDestroyed);
        }
    }

    /// <summary>
    /// The same two spellings as for other targets, but a balloon that lands on "Ground" is neither
    /// removed nor counted as a failure.
    /// </summary>
    [Theory]
    [InlineData("ground", true)]
    [InlineData("Ground", false)]
    public void FallingBalloon_OnGround_NeverFailsTheMission(string groundTag, bool removed)
    {
        GameObject balloon = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            Floor(rt, groundTag);
            // Built by hand instead of from the template, because this one has to come down: with
            // upForce at 0 nothing lifts it, and the plain Rigidbody lets it fall the 0.8 units
            // between its underside and the floor.
            balloon = new GameObject(rt, "Balloon") { Tag = GameTags.Balloon, Layer = GameLayers.Target };
            balloon.Transform.Position = new Vector3(0f, 1f, -5f);
            balloon.AddComponent<SphereCollider>().Radius = 0.2f;
            balloon.AddComponent<Rigidbody>();
            balloon.AddComponent<BalloonsObject>().upForce = 0f;
        });

        s.StepSeconds(1.2f);

        Assert.Equal(removed, balloon.IsDestroyed);
        Assert.False(Constants.GameFailed);
    }

    /// <summary>
    /// The break comes first and the landing second. At 10 units per second downwards the 0.4 units
    /// to the floor take about 0.04 s, well inside the 0.1 s for which a broken target still
    /// exists, so the contact can happen while it is waiting to be removed.
    /// </summary>
    [Fact]
    public void BrokenTarget_LandingOnGroundBeforeItIsGone_DoesNotFailTheMission()
    {
        GameObject bottle = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            Floor(rt, GameTags.Ground);
            bottle = rt.Instantiate(TargetTemplates.Bottle(launched: true), new Vector3(0f, 0.4f, -5f), Quaternion.Identity);
        });
        var body = bottle.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0f, -10f, 0f);

        bottle.GetComponent<BottleExplosion>()!.Explosion();
        s.StepSeconds(0.12f);

        Assert.True(bottle.IsDestroyed);
        Assert.False(Constants.GameFailed);
    }

    /// <summary>
    /// Landing on water is not a failure. The drop sound is matched by source name as well as clip,
    /// which proves it came from the bottle's own AudioSource. The splash object must then clear
    /// itself away, here within a further 2.1 s.
    /// </summary>
    [Fact]
    public void TargetLandingOnWater_Splashes_AndPlaysItsDropOnItsOwnSource()
    {
        GameObject bottle = null!;
        var s = ShootingScene.Create(build: rt =>
        {
            Floor(rt, GameTags.Water);
            bottle = rt.Instantiate(TargetTemplates.Bottle(launched: true), new Vector3(0f, 1f, -5f), Quaternion.Identity);
        });

        s.StepSeconds(0.8f);

        Assert.NotNull(s.Runtime.Find("Splash"));
        Assert.Contains(s.Played, p => p.ClipName == "splash" && p.SourceName == bottle.Name);
        Assert.False(Constants.GameFailed);
        s.StepSeconds(2.1f);
        Assert.Null(s.Runtime.Find("Splash"));
    }

    /// <summary>
    /// Tag and name both count. "Chest" and "Rock" are equally untagged, yet only the chest
    /// splashes, so the name decides there; a balloon is turned down although it is a target.
    /// </summary>
    [Theory]
    [InlineData(GameTags.Bottle, "Bottle", true)]
    [InlineData(GameTags.Plate, "Plate", true)]
    [InlineData(GameTags.Fruit, "Apple", true)]
    [InlineData(GameTags.Ball, "Ball", true)]
    [InlineData("Wood", "Crate", true)]
    [InlineData("Untagged", "Chest", true)]
    [InlineData(GameTags.Balloon, "Balloon", false)]
    [InlineData("Untagged", "Rock", false)]
    public void WaterZone_SplashesForTargetsAndKitObjects_NotBalloons(string tag, string name, bool splashes)
    {
        Assert.Equal(splashes, WaterZone.Splashes(tag, name));
    }

    [Fact]
    public void WaterZone_OneSplashForTwoTargetsFallingInTogether()
    {
        var s = ShootingScene.Create(build: rt =>
        {
            var water = new GameObject(rt, "Water");
            // Centre at -1 with a height of 2 puts the water surface at y = 0, the height at which
            // the splash is expected below.
            water.Transform.Position = new Vector3(0f, -1f, -5f);
            var volume = water.AddComponent<BoxCollider>();
            volume.Size = new Vector3(10f, 2f, 10f);
            volume.IsTrigger = true;
            var zone = water.AddComponent<WaterZone>();
            zone.splashSound = ShootingScene.Clip("zone_splash");
            zone.splashEffect = TargetTemplates.Splash();
            // Both start 0.6 above the surface, one unit apart, so they enter the trigger at
            // practically the same moment. Two separate splashes would play zone_splash twice and
            // break the Assert.Single.
            rt.Instantiate(TargetTemplates.Bottle(launched: true), new Vector3(0f, 0.6f, -5f), Quaternion.Identity);
            rt.Instantiate(TargetTemplates.Plate(launched: true), new Vector3(1f, 0.6f, -5f), Quaternion.Identity);
        });

        s.StepSeconds(1f);

        Assert.Single(s.Played, p => p.ClipName == "zone_splash");
        var splash = s.Runtime.Find("Splash");
        Assert.NotNull(splash);
        Assert.Equal(0f, splash!.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The box is 1 thick and centred at -0.5, so its top lies at y = 0 and a target's starting y
    /// is its height above the floor. It is centred on z = -5, where the tests drop their targets.
    /// </summary>
    private static void Floor(Runtime rt, string tag)
    {
        var floor = new GameObject(rt, "Floor") { Tag = tag, Layer = GameLayers.Scenery };
        floor.Transform.Position = new Vector3(0f, -0.5f, -5f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
    }
}
