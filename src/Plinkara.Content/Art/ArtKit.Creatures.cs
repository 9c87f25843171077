/*
 * Builds the dinosaur, the pterosaur and the sheep as trees of named parts that can be turned at
 * their joints. Each public method first gets its meshes through Cached, one per string key,
 * shaped in the part's own space with the joint at the origin; it then hangs them together with
 * Part and Add, each offset measured from the parent's joint. Colours go into the meshes as they
 * are built, so a mesh in another colour needs another key. The builder's FaceColor, Color, Warp
 * and pushed matrices stay in force until changed, so the order of statements inside a build
 * matters. The models face -Z, with left at negative x.
 */
using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Content.Art;

public enum DinosaurColour { Green, Rust }

public static partial class ArtKit
{
    /// <summary>
    /// Key becomes part of the mesh keys in Dinosaur, so two looks must not share one, or they
    /// would share meshes and colours too.
    /// </summary>
    private readonly record struct DinoLook(string Key, Color Skin, Color Belly, Color Stripe);

    /// <summary>
    /// A further colour needs an arm here, or it falls through to green, and also a root name at
    /// the end of Dinosaur, which tells only green from the rest.
    /// </summary>
    private static DinoLook Look(DinosaurColour colour) => colour switch
    {
        DinosaurColour.Rust => new("rust", Palette.DinoRust, Palette.DinoRustBelly, Palette.DinoRustStripe),
        _ => new("green", Palette.DinoGreen, Palette.DinoGreenBelly, Palette.DinoGreenStripe),
    };

    // Belly pale underneath, stripes across the back, a little noise so the facets read.
    private static Func<Vector3, Vector3, Color> Hide(DinoLook look) => (p, n) =>
    {
        if (n.Y < -0.4f) return Vary(look.Belly, p, 0.04f);
        // Upward faces are striped in bands 0.2 long: z = 0.1 gives floor(0.5) = 0, even, a
        // stripe; z = 0.3 gives 1, plain skin; z = -0.1 gives -1, odd, plain skin. Floor matters
        // here, since a bare cast would round towards zero and make the band around z = 0 twice as
        // long. The point is in the part's own space, so each part counts its bands from its own
        // joint.
        if (n.Y > 0.35f && (((int)MathF.Floor(p.Z * 5f)) & 1) == 0) return Vary(look.Stripe, p, 0.04f);
        return Vary(look.Skin, p, 0.05f);
    };

    /// <summary>
    /// A two-legged raptor, about 2.5 m tall at the head, walking towards -Z. Every joint is a part
    /// with its origin on the joint: Body (hip) → Neck → Head → Jaw; Body → TailBase → TailTip;
    /// Body → LegLeft/LegRight (hip) → ShinLeft/ShinRight (knee) → FootLeft/FootRight (ankle);
    /// Body → ArmLeft/ArmRight (shoulder). Rotating about +X by a positive angle lifts a limb's end
    /// forwards (a leg swings forward); the jaw opens with a negative angle.
    /// </summary>
    public static ModelPart Dinosaur(DinosaurColour colour = DinosaurColour.Green)
    {
        var look = Look(colour);
        string k = "dino." + look.Key + ".";
        var hide = Hide(look);

        var body = Cached(k + "body", b =>
        {
            b.FaceColor = hide;
            b.Loft(
            [
                new(new(0, 0.06f, 0.62f), 0.26f, 0.28f),
                new(new(0, 0.05f, 0.25f), 0.40f, 0.44f),
                new(new(0, 0.08f, -0.20f), 0.42f, 0.47f),
                new(new(0, 0.16f, -0.60f), 0.34f, 0.40f),
                new(new(0, 0.30f, -0.92f), 0.22f, 0.25f),
            ], 10);
        });
        // The first ring lies 0.06 behind the joint, inside the body, so that the seam stays
        // covered when the neck turns. The other joints overlap in the same way.
        var neck = Cached(k + "neck", b =>
        {
            b.FaceColor = hide;
            b.Loft(
            [
                new(new(0, 0, 0.06f), 0.22f, 0.25f),
                new(new(0, 0.22f, -0.14f), 0.18f, 0.20f),
                new(new(0, 0.42f, -0.30f), 0.15f, 0.17f),
                new(new(0, 0.54f, -0.38f), 0.14f, 0.15f),
            ], 8);
        });
        var head = Cached(k + "head", b =>
        {
            b.FaceColor = hide;
            b.Loft(
            [
                new(new(0, 0.08f, 0.12f), 0.15f, 0.15f),
                new(new(0, 0.12f, -0.02f), 0.20f, 0.20f),
                new(new(0, 0.11f, -0.22f), 0.17f, 0.16f),
                new(new(0, 0.06f, -0.45f), 0.12f, 0.10f),
                new(new(0, 0.03f, -0.62f), 0.08f, 0.06f),
            ], 8);
            // With the hide function cleared, the plain Color set below takes effect for the eyes,
            // brows, nostrils and teeth.
            b.FaceColor = null;
            foreach (float side in Sides)
            {
                b.Color = Palette.DinoEye;
                b.Box(new(0.05f, 0.05f, 0.07f), new(side * 0.165f, 0.18f, -0.08f));
                // This box is a little thicker in x and set 0.002 further out than the one before,
                // so it shows in front of it instead of sharing its surface.
                b.Color = Palette.Eye;
                b.Box(new(0.052f, 0.045f, 0.018f), new(side * 0.167f, 0.18f, -0.08f));
                b.Color = look.Stripe;
                b.Wedge(new(0.07f, 0.05f, 0.14f), new(side * 0.14f, 0.24f, -0.08f));
                b.Box(new(0.02f, 0.015f, 0.03f), new(side * 0.045f, 0.085f, -0.6f));
                b.Color = Palette.Bone;
                // Four cones a side point down and follow the narrowing snout: z runs -0.2, -0.31,
                // -0.42, -0.53 while x shrinks from 0.13 to 0.076. The base ends have no cap
                // because they sit against the head.
                for (int t = 0; t < 4; t++)
                {
                    float z = -0.2f - t * 0.11f;
                    float x = side * (0.13f - t * 0.018f);
                    b.CylinderBetween(new(x, 0.0f, z), new(x, -0.06f, z - 0.01f), 0.018f, 0f, 4, capFrom: false);
                }
            }
        });
        var jaw = Cached(k + "jaw", b =>
        {
            b.FaceColor = hide;
            b.Loft(
            [
                new(new(0, -0.02f, 0.02f), 0.13f, 0.07f),
                new(new(0, -0.06f, -0.20f), 0.13f, 0.07f),
                new(new(0, -0.05f, -0.42f), 0.09f, 0.05f),
                new(new(0, -0.03f, -0.56f), 0.06f, 0.03f),
            ], 8);
            b.FaceColor = null;
            b.Color = Palette.Bone;
            foreach (float side in Sides)
            {
                // The lower teeth point up and stand further in than the upper ones, so the rows
                // pass each other as the jaw closes. With the jaw's joint at z = 0.02 in the head,
                // the first is at z = -0.22 and x = 0.1, beside an upper tooth at z = -0.2 and x =
                // 0.13.
                for (int t = 0; t < 3; t++)
                {
                    float z = -0.24f - t * 0.1f;
                    float x = side * (0.1f - t * 0.015f);
                    b.CylinderBetween(new(x, -0.02f, z), new(x, 0.03f, z - 0.01f), 0.015f, 0f, 4, capFrom: false);
                }
            }
        });
        var tailBase = Cached(k + "tailbase", b =>
        {
            b.FaceColor = hide;
            b.Loft(
            [
                new(new(0, 0, -0.05f), 0.27f, 0.29f),
                new(new(0, 0.02f, 0.45f), 0.20f, 0.21f),
                new(new(0, 0.03f, 0.95f), 0.13f, 0.13f),
            ], 8);
        });
        // The first ring has the radii of the tail base's last ring, 0.13, so the tail runs on
        // without a step; the last ring closes to a point.
        var tailTip = Cached(k + "tailtip", b =>
        {
            b.FaceColor = hide;
            b.Loft(
            [
                new(new(0, 0, -0.03f), 0.13f, 0.13f),
                new(new(0, 0.02f, 0.50f), 0.08f, 0.08f),
                new(new(0, 0.06f, 1.10f), 0f, 0f),
            ], 8);
        });
        // Thigh, shin, foot and arm are each symmetrical about x = 0, so one mesh serves both
        // sides.
        var thigh = Cached(k + "thigh", b =>
        {
            b.FaceColor = hide;
            b.Loft(
            [
                new(new(0, 0.12f, 0.02f), 0.20f, 0.22f),
                new(new(0, -0.15f, -0.06f), 0.22f, 0.26f),
                new(new(0, -0.45f, -0.16f), 0.13f, 0.15f),
                new(new(0, -0.64f, -0.20f), 0.10f, 0.10f),
            ], 8);
        });
        var shin = Cached(k + "shin", b =>
        {
            b.FaceColor = hide;
            b.Loft(
            [
                new(new(0, 0.04f, 0), 0.10f, 0.10f),
                new(new(0, -0.30f, 0.10f), 0.08f, 0.09f),
                new(new(0, -0.56f, 0.20f), 0.06f, 0.06f),
            ], 6);
        });
        var foot = Cached(k + "foot", b =>
        {
            b.Color = look.Skin;
            b.CylinderBetween(Vector3.Zero, new(0, -0.12f, -0.10f), 0.065f, 0.05f, 6);
            foreach (float angle in new[] { -22f, 0f, 22f })
            {
                // The three toes are one vector turned about Y, so they fan out from a single
                // point with equal length and the same drop.
                var dir = Vector3.Transform(new Vector3(0, -0.01f, -0.25f), RotY(angle));
                var from = new Vector3(0, -0.12f, -0.10f);
                var tip = from + dir;
                b.Color = look.Skin;
                b.CylinderBetween(from, tip, 0.04f, 0.022f, 6);
                b.Color = Palette.Claw;
                // The claw carries on 0.07 along its toe and bends down by 0.02, tapering from the
                // toe's end radius to a point.
                b.CylinderBetween(tip, tip + Vector3.Normalize(dir) * 0.07f + new Vector3(0, -0.02f, 0), 0.022f, 0f, 4, capFrom: false);
            }
            b.Color = look.Skin;
            // A short toe pointing backwards, towards +Z.
            b.CylinderBetween(new(0, -0.1f, -0.08f), new(0, -0.14f, 0.06f), 0.03f, 0.012f, 4);
        });
        // Upper arm and forearm are one mesh, so the elbow keeps its bend and only the shoulder
        // can turn.
        var arm = Cached(k + "arm", b =>
        {
            b.Color = look.Skin;
            b.CylinderBetween(Vector3.Zero, new(0, -0.22f, -0.06f), 0.065f, 0.045f, 6);
            b.CylinderBetween(new(0, -0.22f, -0.06f), new(0, -0.30f, -0.24f), 0.045f, 0.035f, 6);
            b.Color = Palette.Claw;
            foreach (float side in Sides)
                b.CylinderBetween(new(side * 0.015f, -0.30f, -0.24f), new(side * 0.03f, -0.37f, -0.31f), 0.016f, 0f, 4, capFrom: false);
        });

        var paint = Palette.Materials.VertexColour;
        // The knee and ankle offsets repeat the centres of the last rings of thigh and shin, so a
        // change to either ring has to be made here as well. The two z offsets, -0.20 and 0.20,
        // cancel out and bring the ankle back under the hip.
        ModelPart Leg(string side, float x) =>
            Part("Leg" + side, thigh, paint, new(x, -0.02f, 0.05f)).Add(
                Part("Shin" + side, shin, paint, new(0, -0.64f, -0.20f)).Add(
                    Part("Foot" + side, foot, paint, new(0, -0.56f, 0.20f))));

        // The body's height follows from the leg: 1.35 - 0.02 - 0.64 - 0.56 leaves the ankle at
        // 0.13, and the toes drop 0.13 below it, so their tips end at y = 0. Lengthening a leg
        // means raising the body by as much.
        var bodyPart = Part("Body", body, paint, new(0, 1.35f, 0)).Add(
            Part("Neck", neck, paint, new(0, 0.30f, -0.86f)).Add(
                Part("Head", head, paint, new(0, 0.52f, -0.37f)).Add(
                    Part("Jaw", jaw, paint, new(0, -0.02f, 0.02f)))),
            Part("TailBase", tailBase, paint, new(0, 0.06f, 0.58f)).Add(
                Part("TailTip", tailTip, paint, new(0, 0.03f, 0.95f))),
            Leg("Left", -0.34f),
            Leg("Right", 0.34f),
            Part("ArmLeft", arm, paint, new(-0.28f, -0.02f, -0.72f)),
            Part("ArmRight", arm, paint, new(0.28f, -0.02f, -0.72f)));
        // The root has no mesh and stands at ground level, which leaves the Body part free to move
        // without shifting the model's own origin.
        return new ModelPart(colour == DinosaurColour.Green ? "Dinosaur" : "DinosaurRust").Add(bodyPart);
    }

    /// <summary>
    /// A crested pterosaur with a wingspan of about 3.2 m, flying towards -Z, origin at the body's
    /// centre. WingLeft/WingRight pivot at the shoulders: rotate about Z to flap.
    /// </summary>
    public static ModelPart Pterosaur()
    {
        var body = Cached("ptero.body", b =>
        {
            b.FaceColor = (p, n) => n.Y < -0.4f ? Vary(Palette.PteroWing, p, 0.03f) : Vary(Palette.PteroBody, p, 0.04f);
            b.Loft(
            [
                new(new(0, 0, 0.30f), 0.05f, 0.05f),
                new(new(0, 0, 0.10f), 0.12f, 0.13f),
                new(new(0, 0.02f, -0.12f), 0.13f, 0.14f),
                new(new(0, 0.06f, -0.28f), 0.08f, 0.08f),
                new(new(0, 0.16f, -0.42f), 0.05f, 0.05f),
                new(new(0, 0.20f, -0.49f), 0.045f, 0.045f),
            ], 8);
            b.FaceColor = null;
            b.Color = Palette.PteroBody;
            foreach (float side in Sides)
            {
                b.CylinderBetween(new(side * 0.06f, -0.05f, 0.12f), new(side * 0.1f, -0.12f, 0.38f), 0.025f, 0.012f, 4);
                b.Color = Palette.Claw;
                b.Box(new(0.03f, 0.015f, 0.05f), new(side * 0.1f, -0.125f, 0.41f));
                // Back to the body colour for the next leg, which would otherwise be drawn in the
                // claw's.
                b.Color = Palette.PteroBody;
            }
        });
        var head = Cached("ptero.head", b =>
        {
            b.FaceColor = (p, n) => Vary(Palette.PteroBody, p, 0.04f);
            b.Loft(
            [
                new(new(0, 0, 0.06f), 0.05f, 0.06f),
                new(new(0, 0.01f, -0.04f), 0.06f, 0.07f),
                new(new(0, 0, -0.20f), 0.035f, 0.03f),
                new(new(0, -0.02f, -0.52f), 0f, 0f),
            ], 6);
            b.FaceColor = null;
            b.Color = Palette.PteroCrest;
            // The crest is outlined in x and y, and the quarter turn about Y carries -x to +z: the
            // point at x = -0.34 ends up 0.34 behind the head's joint, with its height unchanged.
            b.Push(Matrix4x4.CreateRotationY(MathF.PI / 2f));
            b.Extrude([new(0.02f, 0.05f), new(-0.04f, 0.04f), new(-0.28f, 0.07f), new(-0.34f, 0.2f), new(-0.06f, 0.09f)], 0.018f);
            b.Pop();
            b.Color = Palette.Eye;
            // One box right through the head makes both eyes. It is 0.003 wider than the DinoEye
            // box below but smaller in y and z, so it shows as a spot in the middle of each eye.
            b.Box(new(0.125f, 0.02f, 0.02f), new(0, 0.03f, -0.03f));
            b.Color = Palette.DinoEye;
            b.Box(new(0.122f, 0.03f, 0.03f), new(0, 0.03f, -0.03f));
        });
        var wingLeft = Cached("ptero.wing.left", b => PteroWing(b));
        // A wing reaches out to one side only, so unlike the dinosaur's limbs it can't be shared;
        // the right one is the left mirrored in x, under its own key.
        var wingRight = Cached("ptero.wing.right", b =>
        {
            b.Push(Matrix4x4.CreateScale(-1f, 1f, 1f));
            PteroWing(b);
            b.Pop();
        });
        var tail = Cached("ptero.tail", b =>
        {
            b.Color = Palette.PteroBody;
            b.Loft([new(Vector3.Zero, 0.035f, 0.035f), new(new(0, 0.01f, 0.45f), 0.006f, 0.006f)], 4);
            b.Color = Palette.PteroCrest;
            // The same turn as for the crest: x from -0.4 to -0.55 becomes z from 0.4 to 0.55, an
            // upright diamond around the tail's end at z = 0.45.
            b.Push(Matrix4x4.CreateRotationY(MathF.PI / 2f));
            b.Extrude([new(-0.4f, 0f), new(-0.47f, 0.04f), new(-0.55f, 0f), new(-0.47f, -0.04f)], 0.008f);
            b.Pop();
        });
        var paint = Palette.Materials.VertexColour;
        // Each shoulder is 0.1 from the middle and each wing 1.5 long, which gives the span of
        // 3.2. The wings lie on opposite sides of their pivots, so a flap needs opposite angles: a
        // positive turn about Z lowers the left wing and raises the right.
        return new ModelPart("Pterosaur").Add(
            Part("Body", body, paint).Add(
                Part("Head", head, paint, new(0, 0.20f, -0.49f)),
                Part("WingLeft", wingLeft, paint, new(-0.1f, 0.05f, -0.1f)),
                Part("WingRight", wingRight, paint, new(0.1f, 0.05f, -0.1f)),
                Part("Tail", tail, paint, new(0, 0, 0.28f))));
    }

    // The left wing, reaching out along -X from the shoulder at the origin.
    private static void PteroWing(MeshBuilder b)
    {
        b.FaceColor = (p, n) => Vary(Palette.PteroWing, p, 0.05f);
        // Lays the outline flat: its y becomes z, so negative values form the front edge and
        // positive ones the back edge.
        b.Push(Matrix4x4.CreateRotationX(MathF.PI / 2f));
        b.Extrude([new(0, -0.06f), new(-0.75f, -0.14f), new(-1.5f, 0.1f), new(-0.9f, 0.2f), new(-0.45f, 0.3f), new(0, 0.25f)], 0.02f);
        b.Pop();
        b.FaceColor = null;
        b.Color = Palette.PteroBody;
        // The two arm bones follow the front edge of the outline above, through its corners near x
        // = -0.75 and x = -1.5, and must move with it.
        b.CylinderBetween(new(0.02f, 0.005f, -0.05f), new(-0.75f, 0.005f, -0.13f), 0.04f, 0.025f, 5);
        b.CylinderBetween(new(-0.75f, 0.005f, -0.13f), new(-1.5f, 0.005f, 0.095f), 0.022f, 0.006f, 5);
        b.Color = Palette.Claw;
        for (int i = 0; i < 3; i++)
            b.CylinderBetween(new(-0.75f, 0.01f, -0.13f), new(-0.72f + i * 0.025f, 0.02f, -0.2f), 0.008f, 0f, 3, capFrom: false);
    }

    /// <summary>
    /// A sheep (the protected animal): white, soft lumps of wool, about 0.95 m tall, facing -Z.
    /// Head pivots at the neck; four legs pivot at the hips.
    /// </summary>
    public static ModelPart Sheep()
    {
        var wool = Cached("sheep.wool", b =>
        {
            // Downward faces are darkened to 0.93, which shades the underside within the vertex
            // colours themselves.
            b.FaceColor = (p, n) => Vary(Color.White, p, 0.035f).Scaled(n.Y < -0.3f ? 0.93f : 1f);
            b.Warp = Lumpy(0.07f, 1f);
            // The scale stretches the ball of radius 0.36 to about 0.47 half-length and 0.31
            // half-height before the smaller lumps are set on its back and rear.
            b.Push(At(Vector3.Zero, Quaternion.Identity, new(1f, 0.85f, 1.3f)));
            b.Icosphere(0.36f, 1);
            b.Pop();
            b.Warp = Lumpy(0.08f, 2f);
            b.Push(At(0.02f, 0.2f, -0.18f)); b.Icosphere(0.22f, 1); b.Pop();
            b.Push(At(-0.03f, 0.18f, 0.18f)); b.Icosphere(0.24f, 1); b.Pop();
            b.Push(At(0, 0.02f, 0.36f)); b.Icosphere(0.2f, 1); b.Pop();
        });
        var head = Cached("sheep.head", b =>
        {
            b.Color = Palette.SheepFace;
            b.Loft(
            [
                new(new(0, 0.05f, 0.06f), 0.09f, 0.1f),
                new(new(0, 0.02f, -0.1f), 0.1f, 0.11f),
                new(new(0, -0.06f, -0.24f), 0.06f, 0.065f),
            ], 6);
            b.Color = Palette.Wool;
            b.Warp = Lumpy(0.08f, 3f);
            b.Push(At(0, 0.1f, 0.02f)); b.Icosphere(0.11f, 1); b.Pop();
            // The warp has to end here, or the ears, eyes and nose would be bent like the wool.
            b.Warp = null;
            foreach (float side in Sides)
            {
                b.Color = Palette.SheepFace;
                // The angle changes sign with the side, so both ears droop outwards; the box is
                // then drawn at the pushed origin.
                b.Push(At(new(side * 0.14f, 0.06f, -0.02f), RotZ(side * -25f)));
                b.Box(new(0.1f, 0.025f, 0.05f));
                b.Pop();
                b.Color = Palette.Eye;
                b.Box(new(0.02f, 0.025f, 0.025f), new(side * 0.085f, 0.04f, -0.1f));
            }
            b.Color = Palette.Hoof;
            b.Box(new(0.05f, 0.015f, 0.02f), new(0, -0.04f, -0.27f));
        });
        // One mesh serves all four legs. Its top has no cap because the hip lies inside the wool.
        var leg = Cached("sheep.leg", b =>
        {
            b.Color = Palette.SheepFace;
            b.CylinderBetween(Vector3.Zero, new(0, -0.36f, 0), 0.045f, 0.035f, 6, capFrom: false);
            b.Color = Palette.Hoof;
            b.CylinderBetween(new(0, -0.36f, 0), new(0, -0.42f, 0), 0.04f, 0.042f, 6);
        });
        var paint = Palette.Materials.VertexColour;
        // The hooves stand on y = 0: the body at 0.6, less 0.18 to the hip and 0.42 of leg.
        // Changing one of these means adjusting another.
        return new ModelPart("Sheep").Add(
            Part("Body", wool, Palette.Materials.Wool, new(0, 0.6f, 0)).Add(
                Part("Head", head, paint, new(0, 0.14f, -0.46f)),
                Part("LegFrontLeft", leg, paint, new(-0.15f, -0.18f, -0.26f)),
                Part("LegFrontRight", leg, paint, new(0.15f, -0.18f, -0.26f)),
                Part("LegBackLeft", leg, paint, new(-0.15f, -0.18f, 0.26f)),
                Part("LegBackRight", leg, paint, new(0.15f, -0.18f, 0.26f))));
    }
}
