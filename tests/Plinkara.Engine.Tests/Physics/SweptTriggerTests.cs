/*
 * Checks that a fast trigger body can report colliders it jumps over between two physics steps.
 * Flyer builds a small kinematic ball, lets it enter the world while standing still, and then
 * switches on its Stepper, which moves the Transform in Update. The tests put thin boxes in its
 * path, run frames and read the Recorder logs. They also cover what a sweep must leave out: barred
 * layers, objects off the path and jumps made through the Rigidbody.
 */
using System.Numerics;
using Plinkara.Engine.Physics;

namespace Plinkara.Engine.Tests.Physics;

public class SweptTriggerTests
{
    private const int MoverLayer = 23;
    private const int OtherLayer = 9;

    /// <summary>Moves its object by a fixed amount each frame, as a per-frame projectile does.</summary>
    private sealed class Stepper : Component
    {
        public Vector3 StepPerFrame;
        public override void Update() => Transform.Position += StepPerFrame;
    }

    // A small trigger ball flying down -Z at 1.5 m a frame: at each physics step it stands clear of a
    // 10 cm sheet it crosses between two of them.
    private static (PhysicsScene Scene, Recorder MoverLog, Rigidbody Body) Flyer(bool sweep, int layer = MoverLayer)
    {
        var s = new PhysicsScene();
        var go = new GameObject(s.Runtime, "bullet") { Layer = layer };
        // From z = 0.2 the ball stops at -1.3, -2.8, -4.3 and -5.8. With a radius of 0.1 it
        // touches no sheet at z = -5 from either side, so only a sweep can find it.
        go.Transform.Position = new Vector3(0f, 1f, 0.2f);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.1f;
        sphere.IsTrigger = true;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.SweepTriggers = sweep;
        var stepper = go.AddComponent<Stepper>();
        stepper.StepPerFrame = new Vector3(0f, 0f, -1.5f);
        // Kept off for the first frame, so the ball has entered the world at its start before it
        // makes a move that could be swept.
        stepper.Enabled = false;
        var log = go.AddComponent<Recorder>();
        s.Frames(1); // in the world, standing still
        stepper.Enabled = true;
        return (s, log, rb);
    }

    /// <summary>
    /// Whether the sheet is a trigger or solid makes no difference, because the ball is a trigger
    /// itself; the sweep setting alone decides.
    /// </summary>
    [Theory]
    [InlineData(true, true, "enter sheet")]
    [InlineData(true, false, "enter sheet")]
    [InlineData(false, true, null)]
    [InlineData(false, false, null)]
    public void FastKinematicTrigger_CrossingAThinSheetBetweenSteps_MeetsItOnlyWhenSwept(bool sweep, bool sheetIsTrigger, string? expected)
    {
        var (s, log, _) = Flyer(sweep);
        var sheet = s.Box("sheet", new Vector3(0f, 1f, -5f), new Vector3(4f, 4f, 0.1f), OtherLayer, trigger: sheetIsTrigger);
        var sheetLog = sheet.GameObject.AddComponent<Recorder>();

        s.Frames(8);

        Assert.Equal(expected == null ? [] : new[] { expected }, log.Calls.Where(c => c.StartsWith("enter")));
        Assert.Equal(expected == null ? [] : new[] { "enter bullet" }, sheetLog.Calls.Where(c => c.StartsWith("enter")));
        // It ends like any pair that no longer overlaps.
        if (expected != null) Assert.Equal(["enter sheet", "exit sheet"], log.Calls);
    }

    [Fact]
    public void SweptMover_InAFrameWithoutPhysicsStep_HearsTheCrossingBeforeTheNextFrame()
    {
        var (s, log, _) = Flyer(sweep: true);
        s.Box("sheet", new Vector3(0f, 1f, -1f), new Vector3(4f, 4f, 0.1f), OtherLayer, trigger: true);

        s.Runtime.Frame(0.005f); // a quarter of a fixed step: no step runs, the ball moves to z = -1.3

        // The ball's rear is at -1.2 and the sheet ends at -1.05, so they no longer overlap; the
        // call must come from the path between.
        Assert.Equal(["enter sheet"], log.Calls);
    }

    [Fact]
    public void SweptMover_PassesWhatItsLayerDoesNotMeetAndWhatLiesBesideItsPath()
    {
        var (s, log, _) = Flyer(sweep: true);
        s.Runtime.Physics.SetLayerCollision(MoverLayer, OtherLayer, false);
        s.Box("offLayer", new Vector3(0f, 1f, -3f), new Vector3(4f, 4f, 0.1f), OtherLayer, trigger: true);
        // This box begins at x = 0.4, while the ball reaches only to 0.1.
        s.Box("beside", new Vector3(0.5f, 1f, -6f), new Vector3(0.2f, 4f, 0.1f), 0, trigger: true);
        // This one begins at x = 0.05: the line of the centre misses it, but the ball's radius
        // does not, so the sweep has to use the whole sphere.
        s.Box("hit", new Vector3(0.15f, 1f, -9f), new Vector3(0.2f, 4f, 0.1f), 0, trigger: true);

        s.Frames(10);

        Assert.Equal(["enter hit"], log.Calls.Where(c => c.StartsWith("enter")));
    }

    [Fact]
    public void SweptMover_JumpedThroughItsRigidbody_DoesNotSweepTheJump()
    {
        var (s, log, body) = Flyer(sweep: true);
        // With the Stepper off, the jump below is the only motion.
        body.GetComponent<Stepper>()!.Enabled = false;
        s.Box("sheet", new Vector3(0f, 1f, -5f), new Vector3(4f, 4f, 0.1f), OtherLayer, trigger: true);

        // The straight line to z = -10 runs through the sheet, but a position set on the body
        // counts as a jump and not as a flight.
        body.Position = new Vector3(0f, 1f, -10f);
        s.Frames(3);

        Assert.Empty(log.Calls);
    }
}
