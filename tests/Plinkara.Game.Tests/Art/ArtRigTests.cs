/*
 * Checks the skeletons of the ArtKit models: which parts exist, what they hang from and where they
 * turn. Most motion tests follow one pattern: read positions, set a part's LocalRotation, then
 * read them again, because PositionOf follows the current pose. Models face -Z with +Y up and the
 * left side on -X, and the signs of the angles depend on that. Each test builds its own model, so
 * posing it does not disturb another test.
 */
using System.Numerics;
using Plinkara.Content.Art;

namespace Plinkara.Game.Tests.Art;

/// <summary>The parts animation and shooting code look up by name, and where their pivots sit.</summary>
public sealed class ArtRigTests
{
    /// <summary>
    /// A positive angle lifts what points forwards (-Z) and swings what hangs down (-Y) forwards.
    /// That is why the cannon rises with +40 while the jaw and the broken barrels drop with
    /// negative angles.
    /// </summary>
    private static Quaternion RotX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);

    [Theory]
    [InlineData("Dinosaur")]
    [InlineData("DinosaurRust")]
    public void Dinosaur_HasEveryAnimatedPartUnderItsJoint(string name)
    {
        var dino = ArtKit.Build(name);

        (string Child, string Parent)[] joints =
        [
            ("Body", name), ("Neck", "Body"), ("Head", "Neck"), ("Jaw", "Head"), ("TailBase", "Body"), ("TailTip", "TailBase"),
            ("LegLeft", "Body"), ("ShinLeft", "LegLeft"), ("FootLeft", "ShinLeft"),
            ("LegRight", "Body"), ("ShinRight", "LegRight"), ("FootRight", "ShinRight"),
            ("ArmLeft", "Body"), ("ArmRight", "Body"),
        ];
        foreach (var (child, parent) in joints)
        {
            // Only direct children count, so a part moved one level deeper fails even though a
            // search by name would still find it. The Body row uses the model's own name because
            // the root carries it.
            Assert.Contains(dino.Get(parent).Children, c => c.Name == child);
            Assert.NotNull(dino.Get(child).Mesh);
        }
    }

    [Fact]
    public void Dinosaur_Pivots_SitOnTheJoints()
    {
        var dino = ArtKit.Dinosaur();
        var (_, max) = dino.ComputeBounds();

        var hipLeft = dino.PositionOf("LegLeft");
        var hipRight = dino.PositionOf("LegRight");
        Assert.InRange(hipLeft.Y, 1.1f, 1.5f);
        Assert.True(hipLeft.X < -0.15f && hipRight.X > 0.15f, "left is -X, right is +X");
        Assert.Equal(hipLeft.Y, hipRight.Y, 4);
        // Knee below hip, ankle below knee, head near the top, tail behind (+Z), head ahead (-Z).
        Assert.True(dino.PositionOf("ShinLeft").Y < hipLeft.Y - 0.4f);
        Assert.True(dino.PositionOf("FootLeft").Y < dino.PositionOf("ShinLeft").Y - 0.4f);
        Assert.True(dino.PositionOf("Head").Y > max.Y - 0.5f);
        Assert.True(dino.PositionOf("Head").Z < -0.8f);
        Assert.True(dino.PositionOf("TailTip").Z > 1f);
        // The thigh hangs from its pivot: the mesh reaches up to the hip but no higher than the body.
        var thigh = dino.Get("LegLeft").Mesh!;
        // Mesh bounds are in the part's own space, where Y = 0 is the hip. The thigh may rise at
        // most 0.3 above it and has to reach more than 0.5 below.
        Assert.InRange(thigh.BoundsMax.Y, 0f, 0.3f);
        Assert.True(thigh.BoundsMin.Y < -0.5f);
    }

    [Fact]
    public void Dinosaur_LegSwingsAboutTheHip()
    {
        var dino = ArtKit.Dinosaur();
        var hip = dino.PositionOf("LegLeft");
        // Both positions must be taken before the leg is turned, as they are the rest pose for the
        // checks below.
        var foot = dino.PositionOf("FootLeft");

        dino.Get("LegLeft").LocalRotation = RotX(30f);

        Assert.True(Vector3.Distance(hip, dino.PositionOf("LegLeft")) < 1e-5f, "the hip stays put");
        var swung = dino.PositionOf("FootLeft");
        Assert.True(swung.Z < foot.Z - 0.3f, $"the foot swings forwards (-Z): {foot} → {swung}");
        // A turn about the hip keeps the foot's distance from it. A change would mean that a scale
        // or a wrong pivot had crept in.
        Assert.Equal(Vector3.Distance(hip, foot), Vector3.Distance(hip, swung), 4);
        // Flipping X turns the right foot's position into the left foot's place at rest. This
        // shows both that the legs are mirror images and that turning the left one left the right
        // alone.
        Assert.Equal(foot, dino.PositionOf("FootRight") * new Vector3(-1f, 1f, 1f), new Vector3EqualityComparer(1e-4f));
    }

    [Fact]
    public void Dinosaur_JawOpensWithANegativeAngle()
    {
        var dino = ArtKit.Dinosaur();
        var jaw = dino.Get("Jaw");
        float closed = dino.ComputeBounds().Min.Y;
        var head = dino.Get("Head");
        float chinClosed = LowestFront(head);

        jaw.LocalRotation = RotX(-25f);

        Assert.True(LowestFront(head) < chinClosed - 0.1f, "the jaw's tip drops");
        // The lowest point of the whole model is unchanged, so the opened jaw stays above it.
        Assert.Equal(closed, dino.ComputeBounds().Min.Y, 4);
    }

    // Lowest point of the head's front half (the jaw tip when it opens).
    private static float LowestFront(ModelPart head)
    {
        // Works on the jaw's vertices and carries them into the head's space through LocalMatrix,
        // which includes the current rotation.
        var jaw = head.Get("Jaw");
        float lowest = float.MaxValue;
        foreach (var v in jaw.Mesh!.Vertices)
        {
            // The choice is made on the position before rotation, so the open and closed readings
            // compare the same vertices. If none qualified, float.MaxValue would come back both
            // times and the test would fail.
            if (v.Z > -0.3f) continue;
            lowest = MathF.Min(lowest, Vector3.Transform(v, jaw.LocalMatrix).Y);
        }
        return lowest;
    }

    [Fact]
    public void Pterosaur_WingsPivotAtTheShoulders()
    {
        var ptero = ArtKit.Pterosaur();
        var body = ptero.Get("Body").Mesh!;
        var left = ptero.Get("WingLeft");
        var right = ptero.Get("WingRight");

        foreach (var part in new[] { "Body", "Head", "WingLeft", "WingRight", "Tail" }) Assert.NotNull(ptero.Get(part).Mesh);
        // Pivot on the body's flank, the wing reaching out from it.
        Assert.InRange(left.LocalPosition.X, body.BoundsMin.X - 0.05f, 0f);
        Assert.InRange(left.LocalPosition.Y, body.BoundsMin.Y, body.BoundsMax.Y);
        Assert.InRange(left.LocalPosition.Z, body.BoundsMin.Z, body.BoundsMax.Z);
        Assert.True(left.Mesh!.BoundsMin.X < -1.2f && left.Mesh.BoundsMax.X < 0.1f, "the left wing reaches out along -X");
        Assert.True(right.Mesh!.BoundsMax.X > 1.2f && right.Mesh.BoundsMin.X > -0.1f, "the right wing reaches out along +X");
        // The shoulders mirror each other across X = 0.
        Assert.Equal(-left.LocalPosition.X, right.LocalPosition.X, 5);

        // Flapping keeps the shoulder where it is and lifts the tip.
        var tipBefore = new Vector3(left.Mesh.BoundsMin.X, 0f, 0f);
        // For a tip at X = -1.2 the height gained is -1.2 * sin(-0.5) = 0.58, just over the 0.5
        // asked for below. The left wing therefore rises with a negative angle about Z.
        left.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f);
        Assert.True(Vector3.Transform(tipBefore, left.LocalMatrix).Y > left.LocalPosition.Y + 0.5f);
    }

    /// <summary>
    /// The flag says whether the gun has a Magazine part with a mesh of its own.
    /// </summary>
    public static TheoryData<string, bool> Guns => new()
    {
        { "Fallback", true }, { "Pistol", true }, { "Revolver", false }, { "SMG", true }, { "Shotgun", false },
        { "AssaultRifle", true }, { "BattleRifle", true }, { "Carbine", true }, { "HuntingRifle", true },
        { "Sniper", true }, { "LMG", true }, { "DoubleBarrel", false },
    };

    [Theory]
    [MemberData(nameof(Guns))]
    public void Gun_HasMarkersAtMuzzleAndGrip(string name, bool hasMagazine)
    {
        var gun = ArtKit.Build(name);
        var (min, max) = gun.ComputeBounds();
        var muzzle = gun.PositionOf("Muzzle");
        var grip = gun.PositionOf("Grip");

        // Muzzle and Grip are bare positions for other code to read, so they must carry no
        // geometry.
        Assert.Null(gun.Get("Muzzle").Mesh);
        Assert.Null(gun.Get("Grip").Mesh);
        // Find may return null, and both a missing part and one without a mesh count as no
        // magazine.
        Assert.Equal(hasMagazine, gun.Find("Magazine")?.Mesh != null);
        // The barrel points to -Z and ends at the front of the gun, on the centre line.
        Assert.InRange(muzzle.Z, min.Z - 0.005f, min.Z + 0.03f);
        Assert.InRange(muzzle.X, -0.001f, 0.001f);
        Assert.InRange(muzzle.Y, min.Y, max.Y);
        // The hand holds it behind and below the muzzle, inside the gun.
        Assert.True(grip.Z > muzzle.Z + 0.1f);
        // A grip level with the muzzle or above it fails, and the next two checks keep it within
        // the gun's bounds.
        Assert.True(grip.Y < muzzle.Y);
        Assert.InRange(grip.Y, min.Y, max.Y);
        Assert.InRange(grip.Z, min.Z, max.Z);
        // Seen from the side it is a gun: much longer than wide.
        Assert.True(max.X - min.X < 0.35f * (max.Z - min.Z));
    }

    /// <summary>
    /// Get and a mesh are both needed: a part merged into the gun's main mesh could not be moved
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("Revolver", "Cylinder")]
    [InlineData("Shotgun", "Pump")]
    [InlineData("Sniper", "Scope")]
    [InlineData("Sniper", "Bipod")]
    [InlineData("LMG", "Bipod")]
    [InlineData("Carbine", "Sight")]
    [InlineData("DoubleBarrel", "Barrels")]
    public void Gun_MovingPart_IsItsOwnPart(string gun, string part) => Assert.NotNull(ArtKit.Build(gun).Get(part).Mesh);

    [Fact]
    public void Revolver_CylinderTurnsAboutAnAxisParallelToTheBarrel()
    {
        var revolver = ArtKit.Revolver();
        var cylinder = revolver.Get("Cylinder").Mesh!;
        // The bounds are local to the cylinder, so a centre near zero in X and Y means that the
        // pivot lies on its axis.
        var centre = (cylinder.BoundsMin + cylinder.BoundsMax) * 0.5f;
        var size = cylinder.BoundsMax - cylinder.BoundsMin;

        // Centred on its pivot across X and Y, so turning about local Z spins it in place.
        Assert.InRange(centre.X, -0.002f, 0.002f);
        Assert.InRange(centre.Y, -0.002f, 0.002f);
        // Nearly equal width and height mean a round section, which keeps its outline while it
        // turns.
        Assert.InRange(size.X / size.Y, 0.9f, 1.1f);
        // Below the bore by the chamber's offset, so the top chamber lines up with the barrel.
        float below = revolver.PositionOf("Muzzle").Y - revolver.PositionOf("Cylinder").Y;
        // The upper limit is the cylinder's radius: a cylinder 4 cm high may sit 0.5 to 2 cm below
        // the bore.
        Assert.InRange(below, 0.005f, size.Y * 0.5f);
    }

    [Fact]
    public void Sniper_ScopeSitsAboveTheBore()
    {
        var sniper = ArtKit.Sniper();
        var scope = sniper.PositionOf("Scope");

        // Three centimetres of clearance keep the line of sight above the barrel.
        Assert.True(scope.Y > sniper.PositionOf("Muzzle").Y + 0.03f);
        Assert.Equal(0f, scope.X, 4);
    }

    [Fact]
    public void DoubleBarrel_MuzzleFollowsTheBarrelsWhenTheyBreakOpen()
    {
        var gun = ArtKit.DoubleBarrel();
        var before = gun.PositionOf("Muzzle");

        // Only Barrels is turned, so the muzzle can drop only if its marker hangs beneath that
        // part. At 30 degrees, a muzzle level with the pivot has to lie more than 0.4 ahead of it
        // to fall by 0.2.
        gun.Get("Barrels").LocalRotation = RotX(-30f);

        Assert.True(gun.PositionOf("Muzzle").Y < before.Y - 0.2f);
    }

    [Fact]
    public void Cannon_BarrelRaisesTheMuzzleWithAPositiveAngle()
    {
        var cannon = ArtKit.Cannon();
        var pivot = cannon.PositionOf("Barrel");
        var level = cannon.PositionOf("Muzzle");

        cannon.Get("Barrel").LocalRotation = RotX(40f);
        var raised = cannon.PositionOf("Muzzle");

        Assert.True(level.Z < pivot.Z, "the barrel points forwards (-Z)");
        Assert.True(raised.Y > level.Y + 0.3f);
        // An unchanged distance shows that the muzzle swings about the Barrel pivot and is not
        // shifted as well.
        Assert.Equal(Vector3.Distance(pivot, level), Vector3.Distance(pivot, raised), 4);
    }

    [Theory]
    [InlineData("WoodenPost", 0.9f, 1.2f)]
    [InlineData("WatchTower", 3.5f, 5f)]
    public void PlayerPost_MarksWhereThePlayerStands(string name, float minHeight, float maxHeight)
    {
        var stand = ArtKit.Build(name).PositionOf("Stand");

        Assert.InRange(stand.Y, minHeight, maxHeight);
        // Height is left out, so this is the distance from the post's vertical axis. The stand may
        // be at most 0.3 off it in any direction.
        Assert.InRange(new Vector2(stand.X, stand.Z).Length(), 0f, 0.3f);
    }

    [Fact]
    public void Crane_JibAndHookAreSeparateParts()
    {
        var crane = ArtKit.Crane();
        var jib = crane.PositionOf("Jib");
        var hook = crane.PositionOf("Hook");

        Assert.True(jib.Y > 10f);
        crane.Get("Jib").LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var slewed = crane.PositionOf("Hook");

        // Turning about the vertical axis must not change the hook's height.
        Assert.Equal(hook.Y, slewed.Y, 3);
        // A quarter turn moves a point by 1.41 times its distance from the axis, so the hook has
        // to hang more than about 3.5 out from the jib's pivot.
        Assert.True(Vector3.Distance(hook, slewed) > 5f, "slewing the jib carries the hook round");
    }

    private sealed class Vector3EqualityComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal may differ slightly in their components, so a hash made from
        /// those could break the rule that equal values share a hash. A constant keeps it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
