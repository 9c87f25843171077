/*
 * Compares the shapes made by ColliderShape.Create with Jitter's own TransformedShape, which
 * serves as the reference. Each case names a base shape and a placement; both sides are built from
 * them and must agree on support points, centre and bounding boxes within a small tolerance.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Plinkara.Engine.Physics;

namespace Plinkara.Engine.Tests.Physics;

public class ColliderShapeTests
{
    /// <summary>
    /// Yields 4 shapes × 3 placements = 12 cases, as plain names and indices. The test builds the
    /// shapes itself, so the two sides never share an instance.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var shape in new[] { "box", "sphere", "capsule", "cloud" })
            for (int placement = 0; placement < 3; placement++)
                data.Add(shape, placement);
        return data;
    }

    /// <summary>
    /// The box has a different size on each axis and the cloud is lopsided, so swapped axes or a
    /// wrongly assumed centre at the origin would show up.
    /// </summary>
    private static RigidBodyShape Make(string shape) => shape switch
    {
        "box" => new BoxShape(0.6f, 1.4f, 2.2f),
        "sphere" => new SphereShape(0.45f),
        "capsule" => new CapsuleShape(0.3f, 1.1f),
        _ => new PointCloudShape(new[]
        {
            new JVector(0f, 0f, 0f), new JVector(1f, 0f, 0f), new JVector(0f, 2f, 0f),
            new JVector(0f, 0f, 0.5f), new JVector(0.7f, 0.9f, 0.3f),
        }),
    };

    // Centred on the body, shifted from it, and shifted and turned.
    private static (Vector3, Quaternion) Placement(int i) => i switch
    {
        0 => (Vector3.Zero, Quaternion.Identity),
        1 => (new Vector3(0.3f, -1.2f, 0.5f), Quaternion.Identity),
        _ => (new Vector3(-0.4f, 0.8f, 1.5f), Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.7f, -1.1f, 0.4f))),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ColliderShape_AnyPlacement_SupportsCentresAndBoundsAsThePlacedJitterShape(string kind, int placement)
    {
        var (t, q) = Placement(placement);
        var shape = ColliderShape.Create(null!, Make(kind), t.ToJ(), q);
        // The reference takes its rotation as a matrix and the tested shape as a quaternion, so
        // the conversion between the two is checked as well.
        var reference = new TransformedShape(Make(kind), t.ToJ(), q.ToJMatrix());
        // A fixed seed repeats the same directions and poses on each run, so a failure can be
        // reproduced.
        var random = new Random(7);

        // Axis directions (with exact zeros, where a box or capsule picks an edge) and random ones.
        var directions = new List<JVector>
        {
            JVector.UnitX, -JVector.UnitX, JVector.UnitY, -JVector.UnitY, JVector.UnitZ, -JVector.UnitZ,
            new(1f, 1f, 0f), new(0f, -1f, 1f), new(-1f, 0f, -1f),
        };
        for (int i = 0; i < 200; i++)
            directions.Add(new JVector(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f));
        // Where several points lie equally far along a direction, comparing the points themselves
        // passes only if both sides break the tie alike.
        foreach (var d in directions)
        {
            shape.SupportMap(d, out var got);
            reference.SupportMap(d, out var want);
            AssertClose(want, got, $"support along {d}");
        }

        shape.GetCenter(out var centre);
        reference.GetCenter(out var wantCentre);
        AssertClose(wantCentre, centre, "centre");

        for (int i = 0; i < 20; i++)
        {
            // Normalized because only a unit quaternion is a pure rotation. These are body poses,
            // applied on top of the shape's own placement.
            var orientation = Quaternion.Normalize(new Quaternion(
                random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)).ToJ();
            var position = new JVector(random.NextSingle() * 10f, random.NextSingle() * 10f, random.NextSingle() * 10f);
            shape.CalculateBoundingBox(orientation, position, out var box);
            reference.CalculateBoundingBox(orientation, position, out var wantBox);
            AssertClose(wantBox.Min, box.Min, "bounds min");
            AssertClose(wantBox.Max, box.Max, "bounds max");
        }
    }

    private static void AssertClose(JVector want, JVector got, string what)
    {
        // The tolerance is absolute and applies to the length of the difference, not to each
        // component.
        float err = (want - got).Length();
        Assert.True(err < 1e-4f, $"{what}: want {want}, got {got}");
    }
}
