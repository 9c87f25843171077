/*
 * Builds the models for things to shoot at, the cannon that launches them and the explosive
 * hazards. Each public builder passes a string key and a shape callback to Cached, which keeps one
 * mesh per key, then wraps that mesh in fresh parts through Painted or Part. A callback must
 * therefore depend on nothing but constants, since later calls under the same key get the stored
 * mesh. Inside a callback the MeshBuilder carries state from shape to shape: a colour or pushed
 * transform has to be set before the geometry it affects. Pieces that move on their own have their
 * own mesh, drawn around their pivot, and a child part that places it.
 */
using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Content.Art;

/// <summary>
/// Member names end up in part names: Balloon appends the value to "Balloon", and the catalogue
/// lists the results as literal strings such as "BalloonPink". Renaming a member therefore means
/// changing the catalogue entry too.
/// </summary>
public enum BalloonColour { Red, Orange, Yellow, Pink }

// Targets are centred on their origin (they fly and tumble), slightly larger than life so they read
// at shooting distance, and saturated and warm so they pop against the scenery.
public static partial class ArtKit
{
    /// <summary>Which of <paramref name="segments"/> slices around a lathe's Y axis a face's normal points into.</summary>
    private static int Slice(Vector3 normal, int segments)
    {
        // Angles run from +X towards -Z, which is counter-clockwise seen from above. With 8
        // segments each slice is 45° wide, so a normal at 100° gives 100 / 45 = 2.2 and lands in
        // slice 2.
        float a = MathF.Atan2(-normal.Z, normal.X);
        // Atan2 returns -π to π; the negative half is moved up so the division below never yields
        // a negative index.
        if (a < 0f) a += MathF.Tau;
        // A tiny negative angle plus Tau can round to Tau itself, which would give the index
        // "segments"; the remainder wraps it to 0. Callers use just the parity of the result, so
        // their segment count must be even or two equal colours meet at the seam.
        return (int)(a / (MathF.Tau / segments)) % segments;
    }

    public static ModelPart Apple()
    {
        // The profile is drawn upwards from y = 0 and lowered by 0.05, about half its height, to
        // centre the fruit.
        var mesh = Cached("target.apple", b =>
        {
            b.Push(At(0, -0.05f, 0));
            // The blush covers normals near the diagonal between +X and +Z. A horizontal normal on
            // that diagonal sums to 1.41, and the sum falls to 0.9 about 50° to either side of it.
            b.FaceColor = (p, n) => Vary(n.X + n.Z > 0.9f ? Color.Lerp(Palette.AppleRed, Palette.BananaYellow, 0.25f) : Palette.AppleRed, p, 0.06f);
            b.Lathe(
            [
                new(0, 0.008f), new(0.022f, 0f), new(0.046f, 0.016f), new(0.057f, 0.048f), new(0.052f, 0.08f),
                new(0.032f, 0.099f), new(0.011f, 0.095f), new(0, 0.086f),
            ], 8);
            // The blush rule is cleared so that the stem and leaf take the flat Color instead.
            b.FaceColor = null;
            b.Color = Palette.Stem;
            b.CylinderBetween(new(0, 0.085f, 0), new(0.006f, 0.122f, 0), 0.0045f, 0.003f, 4);
            b.Color = Palette.Leaf;
            b.Push(At(new(0.012f, 0.112f, 0), RotZ(-35f)));
            b.Push(Matrix4x4.CreateRotationX(MathF.PI / 2f));
            b.Extrude([new(0, 0), new(0.015f, -0.009f), new(0.038f, 0), new(0.015f, 0.009f)], 0.003f);
            // Three pops match the three pushes: the leaf's two, and the centring shift that stem
            // and leaf share with the fruit.
            b.Pop().Pop().Pop();
        });
        return Painted("Apple", mesh);
    }

    public static ModelPart Orange()
    {
        var mesh = Cached("target.orange", b =>
        {
            b.FaceColor = (p, n) => Vary(Palette.OrangePeel, p, 0.06f);
            b.Push(At(Vector3.Zero, Quaternion.Identity, new(1f, 0.93f, 1f)));
            b.Icosphere(0.05f, 1);
            // The squash ends here so the calyx keeps its proportions. It starts at 0.044, just
            // under the flattened top at 0.05 * 0.93 = 0.0465, which leaves no gap.
            b.Pop();
            b.FaceColor = null;
            b.Color = Palette.Leaf;
            b.CylinderBetween(new(0, 0.044f, 0), new(0, 0.05f, 0), 0.008f, 0.006f, 5);
        });
        return Painted("Orange", mesh);
    }

    public static ModelPart Watermelon()
    {
        const int segments = 10;
        var mesh = Cached("target.watermelon", b =>
        {
            // Stripes run along the melon: alternate the slices of the lathe.
            b.FaceColor = (p, n) =>
            {
                // The angle is measured round X, not Y, because the transform below lays the
                // melon's long axis along X. Slice would measure round the wrong axis here.
                float a = MathF.Atan2(-p.Z, p.Y);
                if (a < 0f) a += MathF.Tau;
                // Each stripe is 36° wide: 20° gives index 0 and is dark, 50° gives index 1 and is
                // green. Rounding up to index 10 does no harm, as it is even like index 0.
                bool dark = ((int)(a / (MathF.Tau / segments)) & 1) == 0;
                return Vary(dark ? Palette.MelonDark : Palette.MelonGreen, p, 0.04f);
            };
            // The left matrix applies first: the sphere is stretched along its own Y and then
            // turned. Swapping the two would make the melon tall instead of long. Its half-length
            // becomes 0.125 * 1.4 = 0.175.
            b.Push(Matrix4x4.CreateScale(1f, 1.4f, 1f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f));
            b.Sphere(0.125f, segments, 6);
            b.Pop();
        });
        return Painted("Watermelon", mesh);
    }

    public static ModelPart Pineapple()
    {
        const int segments = 8;
        const float bottom = -0.11f, band = 0.04f;
        var mesh = Cached("target.pineapple", b =>
        {
            b.FaceColor = (p, n) =>
            {
                // Rings are counted from the bottom in the same 0.04 bands as the profile below,
                // so colour changes fall on its edges. At y = -0.01 the ring is floor(0.1 / 0.04)
                // = 2; with slice 3 the sum is 5, odd, hence brown.
                int ring = (int)MathF.Floor((p.Y - bottom) / band);
                bool light = ((Slice(n, segments) + ring) & 1) == 0;
                return Vary(light ? Palette.PineappleGold : Palette.PineappleBrown, p, 0.04f);
            };
            b.Lathe(
            [
                new(0, bottom), new(0.05f, bottom + 0.008f), new(0.068f, bottom + band), new(0.074f, bottom + 2 * band),
                new(0.07f, bottom + 3 * band), new(0.058f, bottom + 4 * band), new(0.034f, bottom + 5 * band), new(0, bottom + 5 * band + 0.01f),
            ], segments);
            b.FaceColor = (p, n) => Vary(Palette.Leaf, p, 0.08f);
            for (int i = 0; i < 9; i++)
            {
                float turn = i * 40f, tilt = i < 5 ? 38f : 14f, length = i < 5 ? 0.11f : 0.14f;
                var dir = Vector3.Transform(Vector3.UnitY, RotX(tilt) * RotY(turn));
                var from = new Vector3(0, bottom + 5 * band, 0);
                b.CylinderBetween(from, from + dir * length, 0.016f, 0f, 3, capFrom: false);
            }
        });
        return Painted("Pineapple", mesh);
    }

    public static ModelPart Banana()
    {
        var mesh = Cached("target.banana", b =>
        {
            const float radius = 0.13f;
            ReadOnlySpan<float> thickness = [0.006f, 0.015f, 0.019f, 0.021f, 0.021f, 0.019f, 0.014f, 0.008f];
            Span<LoftRing> rings = stackalloc LoftRing[thickness.Length];
            for (int i = 0; i < rings.Length; i++)
            {
                // Dividing by the ring count less one puts the first and last rings exactly at
                // -52° and +52°.
                float a = Rad(-52f + 104f * i / (rings.Length - 1));
                // The centre line is an arc that bends upwards at both ends. At 52° it has risen
                // by 0.13 * (1 - 0.616) = 0.05, so subtracting 0.025 centres it vertically.
                rings[i] = new LoftRing(new Vector3(radius * MathF.Sin(a), radius * (1f - MathF.Cos(a)) - 0.025f, 0), thickness[i]);
            }
            // The arc ends at x = ±0.13 * sin 52° = ±0.102, beyond the 0.094 limit, so both tips
            // take the stem colour.
            b.FaceColor = (p, n) => MathF.Abs(p.X) > 0.094f ? Palette.Stem : Vary(Palette.BananaYellow, p, 0.05f);
            b.Loft(rings, 5);
            b.FaceColor = null;
            b.Color = Palette.Stem;
            var end = rings[^1].Centre;
            b.CylinderBetween(end, end + new Vector3(0.012f, 0.018f, 0), 0.006f, 0.005f, 4);
        });
        return Painted("Banana", mesh);
    }

    /// <summary>A clay disc, domed on top, orange-red with a lighter crown.</summary>
    public static ModelPart Plate()
    {
        var mesh = Cached("target.plate", b =>
        {
            b.Push(At(0, -0.015f, 0));
            // The normal test keeps the lighter colour off the underside, and the radius test
            // confines it to the middle of the dome.
            b.FaceColor = (p, n) => Vary(n.Y > 0.8f && new Vector2(p.X, p.Z).Length() < 0.04f ? Palette.ClayLight : Palette.Clay, p, 0.03f);
            b.Lathe(
            [
                new(0, 0.004f), new(0.07f, 0f), new(0.076f, 0.006f), new(0.072f, 0.012f), new(0.052f, 0.02f),
                new(0.032f, 0.028f), new(0.012f, 0.031f), new(0, 0.031f),
            ], 10);
            b.Pop();
        });
        return Painted("Plate", mesh);
    }

    /// <summary>A green glass bottle (transparent material).</summary>
    public static ModelPart Bottle()
    {
        var mesh = Cached("target.bottle", b =>
        {
            // No colours are set because the glass material supplies them. The shift is half of
            // the 0.28 height.
            b.Push(At(0, -0.14f, 0));
            b.Lathe(
            [
                new(0, 0.004f), new(0.03f, 0f), new(0.034f, 0.006f), new(0.034f, 0.17f), new(0.03f, 0.2f),
                new(0.016f, 0.225f), new(0.012f, 0.245f), new(0.012f, 0.27f), new(0.0145f, 0.272f), new(0.0145f, 0.28f), new(0, 0.28f),
            ], 8);
            b.Pop();
        });
        return Part("Bottle", mesh, Palette.Materials.BottleGlass);
    }

    /// <summary>A red-and-white beach ball, 0.3 m across.</summary>
    public static ModelPart Ball()
    {
        const int segments = 10;
        var mesh = Cached("target.ball", b =>
        {
            // The height test comes first, so faces close to either pole are white whatever their
            // slice, and the stripes stop short of the poles.
            b.FaceColor = (p, n) =>
                MathF.Abs(p.Y) > 0.12f || (Slice(n, segments) & 1) == 0 ? Palette.BallWhite : Palette.BallRed;
            b.Sphere(0.15f, segments, 6);
        });
        return Painted("Ball", mesh);
    }

    /// <summary>
    /// Red is the default arm, so a new enum member without its own case would show as red.
    /// </summary>
    private static Material BalloonMaterial(BalloonColour colour) => colour switch
    {
        BalloonColour.Orange => Palette.Materials.BalloonOrange,
        BalloonColour.Yellow => Palette.Materials.BalloonYellow,
        BalloonColour.Pink => Palette.Materials.BalloonPink,
        _ => Palette.Materials.BalloonRed,
    };

    /// <summary>
    /// A teardrop balloon centred on its body, with a knot underneath and a "String" part hanging
    /// from the knot (its origin) so it can sway. All colours share one mesh.
    /// </summary>
    public static ModelPart Balloon(BalloonColour colour = BalloonColour.Red)
    {
        var body = Cached("target.balloon", b =>
        {
            b.Lathe(
            [
                new(0, -0.19f), new(0.03f, -0.17f), new(0.09f, -0.11f), new(0.13f, -0.03f), new(0.14f, 0.04f),
                new(0.125f, 0.11f), new(0.08f, 0.165f), new(0, 0.19f),
            ], 8);
            b.CylinderBetween(new(0, -0.186f, 0), new(0, -0.212f, 0), 0.005f, 0.014f, 6);
        });
        // Each length starts where the previous one ended, with small sideways steps for a slack
        // look. The line begins at zero because the part's origin, placed at the knot's lower end
        // (-0.212), is what it swings about.
        var line = Cached("target.balloon.string", b =>
        {
            b.CylinderBetween(Vector3.Zero, new(0.01f, -0.3f, 0), 0.0025f, 0.0025f, 3);
            b.CylinderBetween(new(0.01f, -0.3f, 0), new(-0.01f, -0.6f, 0.005f), 0.0025f, 0.0025f, 3);
            b.CylinderBetween(new(-0.01f, -0.6f, 0.005f), new(0.005f, -0.85f, 0), 0.0025f, 0.0025f, 3);
        });
        return Part("Balloon" + colour, body, BalloonMaterial(colour)).Add(
            Part("String", line, Palette.Materials.StringWhite, new(0, -0.212f, 0)));
    }

    /// <summary>
    /// A field cannon on two wheels, standing on the ground. "Barrel" pivots at the trunnions: rotate
    /// it about +X by a positive angle to raise the muzzle. "Muzzle" is where launched targets appear.
    /// </summary>
    public static ModelPart Cannon()
    {
        var carriage = Cached("cannon.carriage", b =>
        {
            b.Color = Palette.WoodDark;
            foreach (float side in Sides)
            {
                GSide(b, 0.07f,
                [
                    new(0.25f, 0.3f), new(0.25f, 0.52f), new(0.02f, 0.6f), new(-0.25f, 0.5f), new(-0.95f, 0.06f),
                    new(-1f, 0f), new(-0.9f, 0f), new(-0.2f, 0.24f),
                ], side * 0.2f);
            }
            b.Box(new(0.34f, 0.1f, 0.3f), new(0, 0.32f, 0.1f));
            b.Box(new(0.34f, 0.08f, 0.2f), new(0, 0.1f, 0.7f));
            b.Color = Palette.Iron;
            // The axle height of 0.32 nearly equals the 0.33 tyre radius set below, which is what
            // rests the wheels on the ground; change them together.
            b.CylinderBetween(new(-0.46f, 0.32f, 0), new(0.46f, 0.32f, 0), 0.035f, 0.035f, 6);
            foreach (float side in Sides)
            {
                float x = side * 0.38f;
                b.Color = Palette.Iron;
                // Tyre, disc and hub are nested cylinders, each narrower in radius but wider along
                // the axle: 0.06, 0.09 and 0.14. The wood thus stands proud of the iron and the
                // hub of the wood, with no faces sharing a plane.
                b.CylinderBetween(new(x - 0.03f, 0.32f, 0), new(x + 0.03f, 0.32f, 0), 0.33f, 0.33f, 10);
                b.Color = Palette.WoodLight;
                b.CylinderBetween(new(x - 0.045f, 0.32f, 0), new(x + 0.045f, 0.32f, 0), 0.3f, 0.3f, 10);
                b.Color = Palette.Iron;
                b.CylinderBetween(new(x - 0.07f, 0.32f, 0), new(x + 0.07f, 0.32f, 0), 0.07f, 0.07f, 6);
            }
        });
        var barrel = Cached("cannon.barrel", b =>
        {
            b.Color = Palette.CannonIron;
            // Turns the profile's +Y towards -Z, the way models face, so its 0.7 end becomes the
            // muzzle.
            b.Push(Matrix4x4.CreateRotationX(-MathF.PI / 2f));
            // After the muzzle lip the profile turns inwards and runs back from 0.7 to 0.6, which
            // hollows out a bore 0.1 deep.
            b.Lathe(
            [
                new(0, -0.46f), new(0.045f, -0.45f), new(0.05f, -0.41f), new(0.14f, -0.37f), new(0.165f, -0.3f),
                new(0.165f, -0.2f), new(0.145f, -0.18f), new(0.12f, 0.6f), new(0.145f, 0.62f), new(0.145f, 0.7f),
                new(0.08f, 0.7f), new(0.08f, 0.6f), new(0, 0.6f),
            ], 10);
            b.Pop();
            b.CylinderBetween(new(-0.25f, 0, 0), new(0.25f, 0, 0), 0.04f, 0.04f, 6);
        });
        // The marker is a child of the barrel, so it follows the elevation. Raised by 30°, the
        // muzzle goes from a height of 0.6 to 0.6 + 0.7 * 0.5 = 0.95.
        return new ModelPart("Cannon").Add(
            Painted("Carriage", carriage),
            Painted("Barrel", barrel, new(0, 0.6f, 0)).Add(Marker("Muzzle", new(0, 0, -0.7f))));
    }

    /// <summary>A black bomb with a red band round its middle, a fuse and a glowing "Spark".</summary>
    public static ModelPart Bomb()
    {
        var mesh = Cached("hazard.bomb", b =>
        {
            b.FaceColor = (p, n) => MathF.Abs(p.Y) < 0.06f ? Palette.BombRed : Vary(Palette.BombBlack, p, 0.15f);
            b.Sphere(0.2f, 10, 8);
            b.FaceColor = null;
            b.Color = Palette.Iron;
            b.CylinderBetween(new(0, 0.17f, 0), new(0, 0.24f, 0), 0.055f, 0.05f, 8);
            b.Color = Palette.Fuse;
            // The fuse starts at 0.235, inside the neck that ends at 0.24. Its last point is just
            // under the spark's position below, so moving one means moving the other.
            b.Loft([new(new(0, 0.235f, 0), 0.009f), new(new(0.01f, 0.28f, 0.005f), 0.008f), new(new(0.04f, 0.315f, 0.015f), 0.007f)], 4);
        });
        var spark = Cached("hazard.spark", b => b.Icosphere(0.025f, 0));
        return Painted("Bomb", mesh).Add(Part("Spark", spark, Palette.Materials.Spark, new(0.04f, 0.32f, 0.015f)));
    }

    /// <summary>A segmented hand grenade with a "Lever" and a "Pin".</summary>
    public static ModelPart Grenade()
    {
        const int segments = 8;
        var body = Cached("hazard.grenade", b =>
        {
            b.FaceColor = (p, n) =>
            {
                // Bands 0.02 high are counted from the body's lowest point: y = 0.005 gives
                // floor(0.055 / 0.02) = 2. Adding the slice shifts the pattern by one per band,
                // which makes a checkerboard.
                int ring = (int)MathF.Floor((p.Y + 0.05f) / 0.02f);
                return ((Slice(n, segments) + ring) & 1) == 0 ? Palette.GrenadeOlive : Palette.GrenadeOlive.Scaled(0.78f);
            };
            b.Lathe(
            [
                new(0, -0.05f), new(0.024f, -0.046f), new(0.032f, -0.025f), new(0.034f, -0.005f), new(0.032f, 0.015f),
                new(0.024f, 0.035f), new(0.012f, 0.045f), new(0, 0.047f),
            ], segments);
            b.FaceColor = null;
            b.Color = Palette.GunMetal;
            b.CylinderBetween(new(0, 0.042f, 0), new(0, 0.066f, 0), 0.012f, 0.012f, 6);
        });
        var lever = Cached("hazard.grenade.lever", b =>
        {
            b.Color = Palette.GunSteel;
            b.Box(new(0.012f, 0.004f, 0.03f), new(0, 0, 0.015f));
            // The lever's origin is its top end over the neck. The tilt moves the long strip's
            // lower end about 0.0045 further out from the body.
            b.Push(At(new(0, -0.03f, 0.031f), RotX(-8f)));
            b.Box(new(0.012f, 0.065f, 0.004f));
            b.Pop();
        });
        var pin = Cached("hazard.grenade.pin", b =>
        {
            b.Color = Palette.GunSteel;
            b.Push(Matrix4x4.CreateRotationZ(MathF.PI / 2f));
            b.Torus(0.012f, 0.0018f, 6, 3);
            b.Pop();
        });
        // The pin's x of -0.016 lies just outside the neck's 0.012 radius, so the ring hangs
        // beside it.
        return Painted("Grenade", body).Add(
            Painted("Lever", lever, new(0, 0.062f, 0.0f)),
            Painted("Pin", pin, new(-0.016f, 0.056f, 0f)));
    }

    /// <summary>A flat olive land mine with a ribbed rim and a red pressure "Trigger" on top.</summary>
    public static ModelPart Mine()
    {
        const int segments = 12;
        var body = Cached("hazard.mine", b =>
        {
            // Ribs go on steep faces alone. The lower wall's normal has a Y of about -0.32 and
            // passes, while the bevel above it has about 0.55 and stays plain like the top and
            // bottom.
            b.FaceColor = (p, n) => MathF.Abs(n.Y) < 0.5f && (Slice(n, segments) & 1) == 0
                ? Palette.GrenadeOlive.Scaled(0.8f)
                : Vary(Palette.GrenadeOlive, p, 0.1f);
            b.Lathe([new(0, 0), new(0.17f, 0), new(0.18f, 0.03f), new(0.16f, 0.06f), new(0.06f, 0.07f), new(0, 0.07f)], segments);
            b.FaceColor = null;
        });
        var trigger = Cached("hazard.mine.trigger", b =>
        {
            b.Color = Palette.BombRed;
            b.Cylinder(0.045f, 0.04f, 0.025f, 8);
        });
        // The trigger has its own part so it can be moved separately; 0.07 is the height of the
        // body's flat top, measured from a base at y = 0.
        return Painted("Mine", body).Add(Painted("Trigger", trigger, new(0, 0.07f, 0)));
    }
}
