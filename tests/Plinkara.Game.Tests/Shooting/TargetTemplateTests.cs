/*
 * Checks that the target factories yield objects the shooting code can hit and break. Targets
 * pairs a name with the expected tag and whether it flies, Make turns that name into a template,
 * and the theory instantiates it in a ShootingScene, steps once and inspects the live object. A
 * new kind needs both a row in Targets and an arm in Make.
 */
using System.Numerics;
using Plinkara.Content.Art;
using Plinkara.Content.Targets;
using Plinkara.Engine.Physics;
using Plinkara.Engine.Rendering;
using Plinkara.Engine.Scenes;
using Plinkara.Game.Shooting;

namespace Plinkara.Game.Tests.Shooting;

public class TargetTemplateTests
{
    public static TheoryData<string, string, bool> Targets => new()
    {
        { "Bottle", GameTags.Bottle, false },
        { "Bottle.Launched", GameTags.Bottle, true },
        { "Plate.Launched", GameTags.Plate, true },
        { "Ball", GameTags.Ball, false },
        { "Apple.Launched", GameTags.Fruit, true },
        { "Watermelon", GameTags.Fruit, false },
        { "BalloonYellow", GameTags.Balloon, false },
    };

    /// <summary>
    /// An unknown name falls to the last arm and gives a yellow balloon instead of an error, so a
    /// row added without its own arm fails on the name check.
    /// </summary>
    private static Template Make(string name) => name switch
    {
        "Bottle" => TargetTemplates.Bottle(launched: false),
        "Bottle.Launched" => TargetTemplates.Bottle(),
        "Plate.Launched" => TargetTemplates.Plate(),
        "Ball" => TargetTemplates.Ball(launched: false),
        "Apple.Launched" => TargetTemplates.Fruit("Apple"),
        "Watermelon" => TargetTemplates.Fruit("Watermelon", launched: false),
        _ => TargetTemplates.Balloon(BalloonColour.Yellow),
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Target_IsAShootableTargetOfItsKind_FlyingOrStanding(string name, string tag, bool flies)
    {
        var s = ShootingScene.Create();
        var go = s.Runtime.Instantiate(Make(name), new Vector3(0f, 1f, -5f), Quaternion.Identity);
        s.Step();

        // The suffix belongs to the test row only: "Bottle.Launched" expects an object named plain
        // "Bottle".
        Assert.Equal(name, go.Name + (flies ? ".Launched" : ""));
        Assert.Equal(tag, go.Tag);
        Assert.Equal(GameLayers.Target, go.Layer);
        var target = go.GetComponent<BreakableTarget>()!;
        Assert.Equal(tag == GameTags.Balloon, target is BalloonsObject);
        Assert.NotNull(target.bottleExplosion);
        Assert.NotNull(target.impactWater);
        Assert.NotNull(target.breakSound);
        Assert.NotNull(target.waterDropSound);
        Assert.NotNull(target.audioSource);
        // Standing targets, the yellow balloon included, must be kinematic; launched ones are left
        // to the physics.
        Assert.Equal(!flies, go.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.NotEmpty(go.Transform.Find("Model")!.GameObject.GetComponentsInChildren<MeshRenderer>());
        // The shot line through its middle finds it.
        Assert.True(s.Runtime.Physics.Raycast(new Vector3(0f, go.Transform.Position.Y, 0f), -Vector3.UnitZ, out var hit, 20f));
        Assert.Same(go, hit.GameObject);
    }
}
