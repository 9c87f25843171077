/*
 * Builds the weapon models as trees of named parts around a body mesh. Each public method asks
 * Cached for its meshes, each under its own key, draws them with the side-view helpers, and hands
 * the body, the marker positions and the separate parts to Gun, which assembles the root.
 * MeshBuilder carries state between drawing calls: the current Color holds until it is set again,
 * and a Push needs its Pop. Separate parts are drawn around an origin of their own, so only their
 * placement ties them to the body, and a change to one often needs a matching change to the other.
 */
using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Content.Art;

// Guns are drawn in side view: f is the distance forwards (towards -Z), u the height, x the side.
// Every gun has a "Grip" marker where the shooting hand holds it (the origin for pistol-gripped
// guns), a "Muzzle" marker at the barrel's end and, where it has one, a "Magazine" part whose
// origin is the top of the magazine well so a reload can slide it out along its own -Y.
public static partial class ArtKit
{
    /// <summary>
    /// Forwards is -Z, so only f changes sign: G(0.143, 0.083) gives (0, 0.083, -0.143). A positive
    /// x is the gun's right-hand side.
    /// </summary>
    private static Vector3 G(float f, float u, float x = 0f) => new(x, u, -f);

    /// <summary>
    /// Takes the edges of the box, not its centre, so neighbours can share an edge value and meet
    /// exactly. Pass f0 &lt; f1 and u0 &lt; u1: the size is the plain difference, and swapped edges
    /// would make it negative. For f 0.02 to 0.05 the depth is 0.03 and the centre lies at z =
    /// -0.035.
    /// </summary>
    private static void GBox(MeshBuilder b, float f0, float f1, float u0, float u1, float width, float x = 0f) =>
        b.Box(new(width, u1 - u0, f1 - f0), new(x, (u0 + u1) * 0.5f, -(f0 + f1) * 0.5f));

    /// <summary>
    /// Runs parallel to the barrel, since both ends share u and x; r0 belongs to the f0 end and r1
    /// to the f1 end, which gives tapers. Unlike GBox it may run backwards, as the carbine's stock
    /// tube does from -0.05 to -0.24. Slanted rods have to call CylinderBetween directly.
    /// </summary>
    private static void GTube(MeshBuilder b, float f0, float f1, float u, float r0, float r1, int segments = 8, float x = 0f) =>
        b.CylinderBetween(G(f0, u, x), G(f1, u, x), r0, r1, segments);

    /// <summary>A side outline in (f, u), extruded <paramref name="width"/> across.</summary>
    private static void GSide(MeshBuilder b, float width, Vector2[] outline, float x = 0f)
    {
        // The outline lies in the XY plane and is extruded along Z. With row vectors the quarter
        // turn sends (x, y, z) to (z, y, -x), so f lands on -Z just as G puts it and the extrusion
        // runs across the gun. The turn must come first in the product: the other way round, the
        // sideways shift would be turned too and end up along the barrel.
        b.Push(Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, 0, 0));
        b.Extrude(outline, width);
        b.Pop();
    }

    /// <summary>A pistol grip centred on the origin, its bottom raked back by <paramref name="rake"/>.</summary>
    private static Vector2[] GripOutline(float rake, float top, float bottom, float depth)
    {
        // The rake is the whole horizontal drift from top to bottom, spread evenly over h. Centre
        // is 0 at u = 0, which keeps the origin in the middle of the grip. With the Fallback's
        // 0.022, 0.047 and -0.052, h is 0.099, the top centre sits at f = 0.0104 and the bottom
        // one at -0.0116. The top must lie above the bottom, or h is zero or negative.
        float h = top - bottom, d = depth * 0.5f;
        float Centre(float u) => rake * u / h;
        // Goes from the top front corner to the back edge, down it, and up the front again. The
        // small constants shape the edges: the back swells by 5 mm at the origin, and the front is
        // hollowed by 4 mm halfway between origin and bottom.
        return
        [
            new(Centre(top) + d, top),
            new(Centre(top) - d, top),
            new(Centre(0) - d - 0.005f, 0),
            new(Centre(bottom) - d - 0.002f, bottom),
            new(Centre(bottom) + d, bottom),
            new(Centre(bottom * 0.5f) + d - 0.004f, bottom * 0.5f),
            new(Centre(0) + d, 0),
        ];
    }

    /// <summary>The grip's lean in degrees, for magazines that sit inside it.</summary>
    private static float GripRake(float rake, float top, float bottom) => MathF.Atan2(rake, top - bottom) * 180f / MathF.PI;

    /// <summary>A U-shaped trigger guard hanging from <paramref name="top"/> between f0 and f1, with its trigger.</summary>
    private static void TriggerGuard(MeshBuilder b, float f0, float f1, float top, float depth, Color guard, Color trigger)
    {
        // Thickness of the strap. The outline follows the outside of the U and returns along the
        // inside, so the opening needs no separate cut-out.
        const float t = 0.0055f;
        b.Color = guard;
        // The front of the strap slopes forwards and ends 6 mm beyond f1, so the guard is longer
        // than f0 to f1 suggests. On the SMG it ends at 0.071, just short of the magazine's back
        // face at 0.073.
        GSide(b, 0.01f,
        [
            new(f0, top), new(f0, top - depth + 0.006f), new(f0 + 0.008f, top - depth), new(f1 - 0.004f, top - depth),
            new(f1 + 0.006f, top), new(f1 + 0.006f - t, top), new(f1 - 0.006f, top - depth + t),
            new(f0 + t + 0.004f, top - depth + t), new(f0 + t, top - depth + t + 0.004f), new(f0 + t, top),
        ]);
        // This colour stays current after the call, so a caller that goes on drawing has to set
        // its own first.
        b.Color = trigger;
        float mid = (f0 + f1) * 0.5f;
        // The trigger hangs to 0.7 of the depth, while the strap's inner floor lies at depth - t.
        // For a depth of 0.032 that is 0.0224 against 0.0265, a gap of about 4 mm; below a depth
        // of about 0.018 the tip would run into the strap.
        GSide(b, 0.006f, [new(mid - 0.002f, top), new(mid - 0.008f, top - depth * 0.35f), new(mid - 0.004f, top - depth * 0.7f), new(mid + 0.004f, top - depth * 0.62f), new(mid + 0.006f, top)]);
    }

    /// <summary>
    /// The body stays at the root's origin, so the coordinates in a body mesh are also those of the
    /// gun. Pass null for the muzzle where the marker has to move with another part; the caller
    /// then hangs it on that part itself, as DoubleBarrel does.
    /// </summary>
    private static ModelPart Gun(string name, Mesh body, Vector3 grip, Vector3? muzzle, params ModelPart[] parts)
    {
        var root = new ModelPart(name).Add(Painted("Body", body), Marker("Grip", grip));
        if (muzzle is { } m) root.Add(Marker("Muzzle", m));
        return root.Add(parts);
    }

    /// <summary>
    /// Magazine meshes hang down from their origin, so wellTop is both the pivot of the tilt and
    /// the place they slide out from. A positive angle moves the bottom forwards, a negative one
    /// backwards.
    /// </summary>
    private static ModelPart Magazine(Mesh mesh, Vector3 wellTop, float rakeDegrees) =>
        Painted("Magazine", mesh, wellTop, RotX(rakeDegrees));

    /// <summary>A straight box magazine hanging from its top, with a floor plate.</summary>
    private static void BoxMagazine(MeshBuilder b, float width, float length, float depth, Color body, Color plate)
    {
        b.Color = body;
        b.Box(new(width, length, depth), new(0, -length * 0.5f, 0));
        b.Color = plate;
        // The plate overlaps the body by 2 mm and reaches 6 mm below it, so the whole magazine is
        // length + 0.006 long.
        b.Box(new(width + 0.004f, 0.008f, depth + 0.006f), new(0, -length - 0.002f, 0.001f));
    }

    /// <summary>A magazine that curves forwards as it drops, drawn as a side outline.</summary>
    private static void CurvedMagazine(MeshBuilder b, float width, float length, float depth, float curve, Color body)
    {
        const int steps = 6;
        // One loop of points: the front edge fills slots 0 to 6 from the top down and the back
        // edge slots 13 to 7, so the array read in order goes down the front and up the back
        // without crossing itself.
        var outline = new Vector2[2 * (steps + 1)];
        for (int i = 0; i <= steps; i++)
        {
            // The shift grows with the square of t, so the top stays centred on the well and the
            // bend strengthens further down. For the assault rifle (depth 0.055, curve 0.08) it is
            // 0 at the top, 0.02 halfway and 0.08 at the bottom, where the front edge reaches
            // 0.1075. Without the cast, i / steps would be an integer division and give 0 for each
            // i below 6.
            float t = i / (float)steps;
            outline[i] = new Vector2(depth * 0.5f + curve * t * t, -length * t);
            outline[2 * steps + 1 - i] = new Vector2(-depth * 0.5f + curve * t * t, -length * t);
        }
        b.Color = body;
        GSide(b, width, outline);
    }

    /// <summary>The basic weapon everyone has: a plain, compact steel pistol with an orange front sight.</summary>
    public static ModelPart Fallback()
    {
        const float top = 0.047f, bottom = -0.052f, rake = 0.022f;
        var body = Cached("gun.fallback.body", b =>
        {
            b.Color = Palette.GunBlack;
            GSide(b, 0.028f, GripOutline(rake, top, bottom, 0.04f));
            b.Color = Palette.GunMetal;
            // The frame's underside is 2 mm below the top of the grip, and the trigger guard's top
            // is sunk 1 mm into the frame. Keep such overlaps when moving shapes, or gaps open
            // between them.
            GBox(b, -0.032f, 0.132f, 0.045f, 0.066f, 0.024f);
            b.Color = Palette.GunSteel;
            GBox(b, -0.042f, 0.142f, 0.066f, 0.1f, 0.026f);
            b.Color = Palette.GunBlack;
            // The dark insets are thin boxes on the surface, not holes. This one rises 0.5 mm
            // above the slide's top, and the bore further down stands 0.5 mm out of the front face
            // at 0.142; flush faces would share a plane and flicker.
            GBox(b, 0.02f, 0.05f, 0.09f, 0.1005f, 0.016f);
            GBox(b, -0.04f, -0.03f, 0.1f, 0.107f, 0.018f);
            GBox(b, 0.1415f, 0.1425f, 0.076f, 0.09f, 0.012f);
            b.Color = Palette.SightOrange;
            GBox(b, 0.124f, 0.133f, 0.1f, 0.108f, 0.005f);
            TriggerGuard(b, 0.02f, 0.07f, 0.046f, 0.032f, Palette.GunBlack, Palette.GunBlack);
        });
        var magazine = Cached("gun.fallback.magazine", b => BoxMagazine(b, 0.02f, 0.095f, 0.03f, Palette.GunBlack, Palette.GunMetal));
        // The magazine hangs from the grip's centre line at its top, the same value as Centre(top)
        // in GripOutline: f = 0.0104. GripRake gives atan(0.022 / 0.099), about 12.5 degrees, and
        // the minus sign swings the bottom backwards, so the magazine's own -Y runs down inside
        // the raked grip. Change the lean through the constants, so that outline, place and angle
        // stay in step.
        return Gun("Fallback", body, Vector3.Zero, G(0.143f, 0.083f),
            Magazine(magazine, G(rake * top / (top - bottom), top), -GripRake(rake, top, bottom)));
    }

    /// <summary>A full-size service pistol: black slide with serrations, tan frame and grip, accessory rail.</summary>
    public static ModelPart Pistol()
    {
        const float top = 0.047f, bottom = -0.06f, rake = 0.026f;
        var body = Cached("gun.pistol.body", b =>
        {
            b.Color = Palette.PolymerTan;
            GSide(b, 0.03f, GripOutline(rake, top, bottom, 0.044f));
            GBox(b, -0.035f, 0.165f, 0.045f, 0.068f, 0.026f);
            GSide(b, 0.024f, [new(-0.035f, 0.047f), new(-0.05f, 0.05f), new(-0.056f, 0.058f), new(-0.035f, 0.066f)]);
            b.Color = Palette.GunBlack;
            GBox(b, 0.09f, 0.165f, 0.036f, 0.046f, 0.02f);
            GBox(b, -0.045f, 0.185f, 0.068f, 0.104f, 0.027f);
            b.Color = Palette.GunMetal;
            // Four serrations 4 mm long with 4 mm gaps, from f = -0.04 to -0.012. Each box goes
            // right through the slide and stands out 0.25 mm on either side, so a wider slide
            // would swallow them unless 0.0275 grows with it.
            for (int i = 0; i < 4; i++) GBox(b, -0.04f + i * 0.008f, -0.036f + i * 0.008f, 0.072f, 0.1f, 0.0275f);
            GTube(b, 0.184f, 0.19f, 0.085f, 0.0075f, 0.0075f, 6);
            GBox(b, 0.0f, 0.03f, 0.074f, 0.08f, 0.002f, -0.0145f);
            b.Color = Palette.GunBlack;
            GBox(b, -0.042f, -0.03f, 0.104f, 0.112f, 0.02f);
            GBox(b, 0.168f, 0.178f, 0.104f, 0.111f, 0.005f);
            b.Color = Palette.BallWhite;
            GBox(b, 0.1775f, 0.1785f, 0.107f, 0.109f, 0.002f);
            TriggerGuard(b, 0.022f, 0.075f, 0.046f, 0.034f, Palette.PolymerTan, Palette.GunBlack);
        });
        var magazine = Cached("gun.pistol.magazine", b => BoxMagazine(b, 0.022f, 0.105f, 0.032f, Palette.GunBlack, Palette.PolymerTan));
        // The muzzle is the front end of the barrel stub, f = 0.19 at u = 0.085. The magazine
        // follows the grip as on the Fallback, here leaning about 13.7 degrees.
        return Gun("Pistol", body, Vector3.Zero, G(0.19f, 0.085f),
            Magazine(magazine, G(rake * top / (top - bottom), top), -GripRake(rake, top, bottom)));
    }

    /// <summary>A long-barrelled steel revolver with a dark wooden grip; "Cylinder" turns about the barrel's axis.</summary>
    public static ModelPart Revolver()
    {
        // The cylinder's axis lies 12 mm below the bore and its chambers sit on a circle of 12 mm,
        // so the top chamber lines up with the barrel. The 0.012 here and the one in the cylinder
        // mesh have to change together.
        const float bore = 0.075f, axis = bore - 0.012f;
        var body = Cached("gun.revolver.body", b =>
        {
            b.Color = Palette.WoodDark;
            GSide(b, 0.03f, [new(0.0f, 0.046f), new(0.004f, -0.02f), new(-0.008f, -0.055f), new(-0.035f, -0.062f), new(-0.047f, -0.03f), new(-0.042f, 0.02f), new(-0.034f, 0.05f)]);
            b.Color = Palette.GunSteel;
            GBox(b, -0.036f, 0.055f, 0.04f, 0.055f, 0.024f);
            // This block and the front post leave a window from f = -0.01 to 0.046. The placed
            // cylinder spans -0.008 to 0.044 and its chamber discs reach 0.045, so only 1 mm is
            // free in front.
            GBox(b, -0.036f, -0.01f, 0.04f, 0.098f, 0.024f);
            GBox(b, -0.01f, 0.055f, 0.088f, 0.098f, 0.02f);
            GBox(b, 0.046f, 0.056f, 0.04f, 0.098f, 0.022f);
            GTube(b, 0.055f, 0.215f, bore, 0.0095f, 0.0095f, 8);
            GBox(b, 0.055f, 0.215f, 0.082f, 0.09f, 0.008f);
            GBox(b, 0.055f, 0.19f, 0.058f, 0.07f, 0.012f);
            b.Color = Palette.GunBlack;
            GBox(b, 0.2f, 0.212f, 0.09f, 0.1f, 0.004f);
            GBox(b, 0.2145f, 0.2155f, 0.069f, 0.081f, 0.008f);
            GSide(b, 0.008f, [new(-0.034f, 0.088f), new(-0.02f, 0.09f), new(-0.03f, 0.106f), new(-0.042f, 0.112f), new(-0.046f, 0.104f)]);
            TriggerGuard(b, 0.005f, 0.05f, 0.041f, 0.03f, Palette.GunSteel, Palette.GunBlack);
        });
        var cylinder = Cached("gun.revolver.cylinder", b =>
        {
            b.Color = Palette.GunSteel;
            b.CylinderBetween(new(0, 0, 0.026f), new(0, 0, -0.026f), 0.021f, 0.021f, 8);
            for (int k = 0; k < 6; k++)
            {
                // Chamber 0 points straight up and the rest follow at 60 degree steps, so a turn
                // of 60 degrees about Z brings the next one in line with the barrel.
                float a = Rad(90f + 60f * k);
                b.Color = Palette.GunBlack;
                b.CylinderBetween(new(0.012f * MathF.Cos(a), 0.012f * MathF.Sin(a), -0.0255f), new(0.012f * MathF.Cos(a), 0.012f * MathF.Sin(a), -0.027f), 0.0045f, 0.0045f, 6);
                b.Color = Palette.GunMetal;
                // Turned 30 degrees past the chamber, so the bar falls halfway between two of
                // them. Its outer face ends at 0.0185 + 0.0025 = 0.021, the cylinder's radius, and
                // stands out where the flat sides of the eight-sided cylinder dip inside that.
                b.Push(Matrix4x4.CreateRotationZ(a + Rad(30f)));
                b.Box(new(0.005f, 0.003f, 0.032f), new(0.0185f, 0, 0));
                b.Pop();
            }
        });
        return Gun("Revolver", body, Vector3.Zero, G(0.2155f, bore),
            Painted("Cylinder", cylinder, G(0.018f, axis)));
    }

    /// <summary>A boxy submachine gun: long straight magazine ahead of the grip, wire stock.</summary>
    public static ModelPart Smg()
    {
        var body = Cached("gun.smg.body", b =>
        {
            b.Color = Palette.GunMetal;
            GBox(b, -0.12f, 0.2f, 0.045f, 0.105f, 0.044f);
            b.Color = Palette.GunBlack;
            GBox(b, -0.1f, 0.16f, 0.105f, 0.113f, 0.02f);
            GBox(b, -0.095f, -0.08f, 0.113f, 0.128f, 0.018f);
            GBox(b, 0.14f, 0.155f, 0.113f, 0.13f, 0.012f);
            GBox(b, 0.12f, 0.2f, 0.03f, 0.046f, 0.04f);
            GTube(b, 0.2f, 0.26f, 0.075f, 0.017f, 0.017f, 8);
            GSide(b, 0.03f, GripOutline(0.02f, 0.047f, -0.055f, 0.038f));
            b.Color = Palette.GunSteel;
            GTube(b, 0.26f, 0.3f, 0.075f, 0.012f, 0.012f, 8);
            GBox(b, 0.16f, 0.18f, 0.088f, 0.098f, 0.014f, -0.029f);
            b.Color = Palette.GunBlack;
            // The stock's rods run from the receiver's back face at -0.12 to the front of the butt
            // plate at -0.33. They drop towards the rear, which GTube with its single u cannot
            // draw.
            foreach (float side in Sides)
            {
                b.CylinderBetween(G(-0.12f, 0.092f, side * 0.017f), G(-0.33f, 0.085f, side * 0.017f), 0.005f, 0.005f, 6);
                b.CylinderBetween(G(-0.12f, 0.055f, side * 0.017f), G(-0.33f, 0.025f, side * 0.017f), 0.005f, 0.005f, 6);
            }
            GBox(b, -0.345f, -0.33f, 0.005f, 0.105f, 0.046f);
            TriggerGuard(b, 0.02f, 0.065f, 0.046f, 0.03f, Palette.GunBlack, Palette.GunSteel);
        });
        var magazine = Cached("gun.smg.magazine", b => BoxMagazine(b, 0.022f, 0.19f, 0.034f, Palette.GunBlack, Palette.GunMetal));
        // The magazine sits ahead of the grip, so its angle does not come from GripRake: 6 degrees
        // over 0.19 m carry its foot about 2 cm forwards.
        return Gun("SMG", body, Vector3.Zero, G(0.3f, 0.075f), Magazine(magazine, G(0.09f, 0.045f), 6f));
    }

    /// <summary>A pump shotgun: long barrel over a magazine tube, wooden stock; "Pump" slides back along +Z.</summary>
    public static ModelPart Shotgun()
    {
        var body = Cached("gun.shotgun.body", b =>
        {
            b.Color = Palette.GunBlack;
            GBox(b, 0.012f, 0.24f, 0.04f, 0.1f, 0.04f);
            GBox(b, 0.24f, 0.74f, 0.095f, 0.099f, 0.006f);
            GTube(b, 0.24f, 0.64f, 0.057f, 0.011f, 0.011f, 8);
            GBox(b, 0.62f, 0.64f, 0.05f, 0.09f, 0.026f);
            GBox(b, -0.392f, -0.37f, -0.052f, 0.082f, 0.042f);
            b.Color = Palette.GunSteel;
            GBox(b, 0.1f, 0.17f, 0.068f, 0.09f, 0.002f, 0.02f);
            GTube(b, 0.64f, 0.655f, 0.057f, 0.012f, 0.012f, 8);
            b.Color = Palette.GunMetal;
            GTube(b, 0.24f, 0.74f, 0.085f, 0.011f, 0.011f, 8);
            b.Color = Palette.Brass;
            GBox(b, 0.728f, 0.736f, 0.099f, 0.104f, 0.004f);
            b.Color = Palette.WoodLight;
            GSide(b, 0.038f,
            [
                new(0.015f, 0.095f), new(-0.08f, 0.086f), new(-0.37f, 0.08f), new(-0.375f, -0.052f), new(-0.33f, -0.052f),
                new(-0.09f, 0.0f), new(-0.04f, 0.022f), new(0.015f, 0.042f),
            ]);
            TriggerGuard(b, 0.025f, 0.085f, 0.041f, 0.033f, Palette.GunBlack, Palette.GunSteel);
        });
        var pump = Cached("gun.shotgun.pump", b =>
        {
            // Alternating radius and colour give the ribs. The mesh begins at its rear end, z = 0,
            // and grows forwards to 0.18.
            for (int i = 0; i < 6; i++)
            {
                b.Color = (i & 1) == 0 ? Palette.WoodLight : Palette.WoodDark;
                float r = (i & 1) == 0 ? 0.023f : 0.0215f;
                b.CylinderBetween(new(0, 0, -i * 0.03f), new(0, 0, -(i + 1) * 0.03f), r, r, 8);
            }
        });
        // With no pistol grip, the hand's marker lies behind the origin, in the narrow part of the
        // stock. The pump shares the magazine tube's height of 0.057 and covers f 0.33 to 0.51;
        // the receiver ends at 0.24, which leaves 0.09 of travel to the rear before the two meet.
        return Gun("Shotgun", body, G(-0.035f, 0.058f), G(0.74f, 0.085f), Painted("Pump", pump, G(0.33f, 0.057f)));
    }

    /// <summary>An assault rifle with red wooden furniture and a curved magazine.</summary>
    public static ModelPart AssaultRifle()
    {
        // Shared by the barrel, the tube at its end and the Muzzle marker, so these stay on one
        // axis when it changes. The sights, receiver and stock have heights of their own and do
        // not follow.
        const float bore = 0.078f;
        var body = Cached("gun.assault.body", b =>
        {
            b.Color = Palette.GunBlued;
            GBox(b, -0.05f, 0.24f, 0.035f, 0.095f, 0.038f);
            b.Color = Palette.GunMetal;
            GBox(b, -0.04f, 0.22f, 0.095f, 0.103f, 0.032f);
            GBox(b, 0.22f, 0.27f, 0.085f, 0.108f, 0.026f);
            GTube(b, 0.44f, 0.52f, 0.102f, 0.008f, 0.008f, 6);
            GBox(b, 0.5f, 0.53f, 0.068f, 0.11f, 0.024f);
            GBox(b, 0.57f, 0.6f, 0.085f, 0.118f, 0.018f);
            GTube(b, 0.62f, 0.67f, bore, 0.012f, 0.012f, 6);
            b.Color = Palette.GunSteel;
            GBox(b, 0.0f, 0.12f, 0.07f, 0.078f, 0.002f, 0.02f);
            b.Color = Palette.GunBlack;
            GTube(b, 0.24f, 0.62f, bore, 0.009f, 0.009f, 8);
            b.Color = Palette.WoodRed;
            GBox(b, 0.27f, 0.46f, 0.045f, 0.088f, 0.044f);
            GBox(b, 0.28f, 0.44f, 0.092f, 0.112f, 0.03f);
            GSide(b, 0.03f, GripOutline(0.03f, 0.037f, -0.06f, 0.036f));
            GSide(b, 0.036f, [new(-0.045f, 0.094f), new(-0.38f, 0.065f), new(-0.38f, -0.045f), new(-0.35f, -0.045f), new(-0.05f, 0.036f)]);
            b.Color = Palette.GunMetal;
            GBox(b, -0.392f, -0.38f, -0.045f, 0.066f, 0.036f);
            TriggerGuard(b, 0.02f, 0.085f, 0.036f, 0.03f, Palette.GunSteel, Palette.GunBlack);
        });
        var magazine = Cached("gun.assault.magazine", b => CurvedMagazine(b, 0.026f, 0.2f, 0.055f, 0.08f, Palette.GunMetal));
        // No tilt: the curve is already in the outline. The well's top is the receiver's
        // underside.
        return Gun("AssaultRifle", body, Vector3.Zero, G(0.67f, bore), Magazine(magazine, G(0.105f, 0.035f), 0f));
    }

    /// <summary>A long battle rifle: black receiver, olive furniture with vents, straight magazine.</summary>
    public static ModelPart BattleRifle()
    {
        const float bore = 0.08f;
        var body = Cached("gun.battle.body", b =>
        {
            b.Color = Palette.GunBlack;
            GBox(b, -0.06f, 0.26f, 0.035f, 0.1f, 0.042f);
            GBox(b, -0.04f, -0.015f, 0.108f, 0.13f, 0.02f);
            GBox(b, 0.5f, 0.52f, 0.112f, 0.135f, 0.012f);
            GTube(b, 0.53f, 0.74f, bore, 0.01f, 0.01f, 8);
            GBox(b, -0.395f, -0.38f, -0.035f, 0.098f, 0.04f);
            b.Color = Palette.GunMetal;
            GBox(b, -0.05f, 0.25f, 0.1f, 0.108f, 0.022f);
            GTube(b, 0.74f, 0.8f, bore, 0.014f, 0.014f, 6);
            b.Color = Palette.GunSteel;
            GBox(b, 0.18f, 0.2f, 0.08f, 0.09f, 0.02f, -0.03f);
            b.Color = Palette.Olive;
            GBox(b, 0.26f, 0.53f, 0.045f, 0.112f, 0.046f);
            GSide(b, 0.032f, GripOutline(0.028f, 0.037f, -0.065f, 0.04f));
            GSide(b, 0.04f, [new(-0.055f, 0.1f), new(-0.38f, 0.098f), new(-0.38f, -0.035f), new(-0.33f, -0.035f), new(-0.13f, 0.03f), new(-0.055f, 0.036f)]);
            b.Color = Palette.GunBlack;
            // Dark vents, 30 mm long at a pitch of 55 mm, from f = 0.3 to 0.495, within the
            // handguard's 0.26 to 0.53. At 0.047 across against its 0.046, each box shows 0.5 mm
            // on both sides.
            for (int i = 0; i < 4; i++) GBox(b, 0.3f + i * 0.055f, 0.33f + i * 0.055f, 0.07f, 0.09f, 0.047f);
            TriggerGuard(b, 0.02f, 0.085f, 0.036f, 0.03f, Palette.GunBlack, Palette.GunSteel);
        });
        var magazine = Cached("gun.battle.magazine", b => BoxMagazine(b, 0.028f, 0.14f, 0.065f, Palette.GunBlack, Palette.GunMetal));
        return Gun("BattleRifle", body, Vector3.Zero, G(0.8f, bore), Magazine(magazine, G(0.125f, 0.035f), 4f));
    }

    /// <summary>A short carbine: tan furniture, collapsible stock, top rail with a red-dot "Sight".</summary>
    public static ModelPart Carbine()
    {
        const float bore = 0.08f;
        var body = Cached("gun.carbine.body", b =>
        {
            b.Color = Palette.GunBlack;
            GBox(b, -0.03f, 0.18f, 0.03f, 0.075f, 0.034f);
            // The magazine well: the magazine hangs from u = 0.03 and covers f 0.101 to 0.159, so
            // this block encloses its upper 12 mm. Move the two together.
            GBox(b, 0.095f, 0.165f, 0.018f, 0.035f, 0.036f);
            GBox(b, -0.05f, 0.2f, 0.075f, 0.105f, 0.032f);
            GBox(b, -0.04f, 0.45f, 0.105f, 0.112f, 0.02f);
            GBox(b, -0.062f, -0.045f, 0.095f, 0.103f, 0.04f);
            GTube(b, 0.45f, 0.56f, bore, 0.008f, 0.008f, 8);
            GTube(b, -0.05f, -0.24f, 0.085f, 0.014f, 0.014f, 8);
            GBox(b, -0.3f, -0.29f, -0.01f, 0.102f, 0.036f);
            b.Color = Palette.GunMetal;
            GTube(b, 0.56f, 0.6f, bore, 0.011f, 0.011f, 6);
            b.Color = Palette.PolymerTan;
            GTube(b, 0.2f, 0.45f, bore, 0.026f, 0.026f, 8);
            GSide(b, 0.03f, GripOutline(0.026f, 0.032f, -0.065f, 0.036f));
            // The stock begins at f = -0.16, which leaves the tube bare between it and the
            // receiver.
            GSide(b, 0.036f, [new(-0.16f, 0.108f), new(-0.29f, 0.102f), new(-0.29f, -0.01f), new(-0.265f, -0.01f), new(-0.16f, 0.062f)]);
            TriggerGuard(b, 0.018f, 0.08f, 0.031f, 0.028f, Palette.GunBlack, Palette.GunSteel);
        });
        var sight = Cached("gun.carbine.sight", b =>
        {
            b.Color = Palette.GunBlack;
            b.Box(new(0.026f, 0.012f, 0.05f), new(0, 0.006f, 0));
            b.CylinderBetween(new(0, 0.03f, 0.02f), new(0, 0.03f, -0.02f), 0.017f, 0.017f, 8);
            b.Color = Palette.LensRed;
            // +Z is the shooter's end, so the red disc closes the rear of the tube. It stands out
            // 0.5 mm, and its smaller radius leaves a dark rim.
            b.CylinderBetween(new(0, 0.03f, 0.02f), new(0, 0.03f, 0.0205f), 0.012f, 0.012f, 8);
        });
        var magazine = Cached("gun.carbine.magazine", b => CurvedMagazine(b, 0.024f, 0.15f, 0.058f, 0.025f, Palette.PolymerTan));
        return Gun("Carbine", body, Vector3.Zero, G(0.6f, bore),
            Painted("Sight", sight, G(0.06f, 0.112f)),
            Magazine(magazine, G(0.13f, 0.03f), 0f));
    }

    /// <summary>A bolt-action hunting rifle with a light wooden full stock, bolt handle on the right.</summary>
    public static ModelPart HuntingRifle()
    {
        const float bore = 0.078f;
        var body = Cached("gun.hunting.body", b =>
        {
            b.Color = Palette.WoodLight;
            GSide(b, 0.038f,
            [
                new(0.6f, 0.068f), new(0.606f, 0.058f), new(0.58f, 0.045f), new(0.12f, 0.038f), new(0.03f, 0.035f),
                new(-0.01f, 0.03f), new(-0.05f, -0.005f), new(-0.085f, -0.005f), new(-0.11f, 0.025f), new(-0.42f, -0.06f),
                new(-0.42f, 0.088f), new(-0.2f, 0.097f), new(-0.08f, 0.092f), new(-0.05f, 0.066f),
            ]);
            b.Color = Palette.GunBlack;
            GBox(b, -0.435f, -0.42f, -0.06f, 0.088f, 0.038f);
            GBox(b, 0.3f, 0.315f, 0.084f, 0.093f, 0.014f);
            b.Color = Palette.GunBlued;
            GTube(b, -0.05f, 0.14f, bore, 0.016f, 0.016f, 8);
            GTube(b, 0.14f, 0.74f, bore, 0.01f, 0.008f, 8);
            b.Color = Palette.GunSteel;
            GTube(b, -0.075f, -0.05f, bore, 0.012f, 0.012f, 6);
            // The handle slants outwards to the right, and the knob is centred 3 mm beyond its
            // end. Icosphere takes no position, so the knob is placed by the pushed transform.
            b.CylinderBetween(G(-0.02f, bore, 0.012f), G(-0.035f, 0.06f, 0.05f), 0.004f, 0.004f, 4);
            b.Push(At(G(-0.035f, 0.06f, 0.053f), Quaternion.Identity));
            b.Icosphere(0.009f, 0);
            b.Pop();
            b.Color = Palette.Brass;
            GBox(b, 0.72f, 0.735f, 0.085f, 0.095f, 0.004f);
            TriggerGuard(b, 0.02f, 0.085f, 0.036f, 0.03f, Palette.GunBlued, Palette.GunSteel);
        });
        var magazine = Cached("gun.hunting.magazine", b => BoxMagazine(b, 0.026f, 0.02f, 0.06f, Palette.GunBlued, Palette.GunBlued));
        // The stock's underside is at about 0.038 here, so the top 4 mm of the magazine are sunk
        // in the wood and only the shallow lower part shows.
        return Gun("HuntingRifle", body, G(-0.05f, 0.04f), G(0.74f, bore), Magazine(magazine, G(0.13f, 0.042f), 0f));
    }

    /// <summary>A heavy sniper rifle: long fluted barrel, muzzle brake, olive stock, "Scope" and "Bipod".</summary>
    public static ModelPart Sniper()
    {
        const float bore = 0.075f;
        var body = Cached("gun.sniper.body", b =>
        {
            b.Color = Palette.GunBlack;
            GTube(b, -0.05f, 0.17f, bore, 0.018f, 0.018f, 8);
            GTube(b, -0.075f, -0.05f, bore, 0.013f, 0.013f, 6);
            GTube(b, 0.17f, 0.84f, bore, 0.013f, 0.011f, 8);
            b.CylinderBetween(G(-0.02f, bore, 0.014f), G(-0.03f, 0.06f, 0.055f), 0.0045f, 0.0045f, 4);
            b.Push(At(G(-0.03f, 0.06f, 0.058f), Quaternion.Identity));
            b.Icosphere(0.011f, 0);
            b.Pop();
            GBox(b, -0.385f, -0.37f, -0.06f, 0.1f, 0.04f);
            b.Color = Palette.GunMetal;
            GBox(b, 0.84f, 0.9f, 0.062f, 0.088f, 0.034f);
            b.Color = Palette.GunBlack;
            // The brake's ports are dark boxes 1 mm wider than the brake on either side.
            GBox(b, 0.85f, 0.865f, 0.068f, 0.082f, 0.036f);
            GBox(b, 0.875f, 0.89f, 0.068f, 0.082f, 0.036f);
            b.Color = Palette.Olive;
            GSide(b, 0.04f, GripOutline(0.02f, 0.04f, -0.06f, 0.038f));
            GSide(b, 0.044f,
            [
                new(0.03f, 0.058f), new(-0.06f, 0.06f), new(-0.1f, 0.1f), new(-0.34f, 0.104f), new(-0.37f, 0.1f),
                new(-0.37f, -0.06f), new(-0.3f, -0.06f), new(-0.25f, -0.015f), new(-0.05f, 0.035f), new(0.03f, 0.035f),
            ]);
            GBox(b, 0.03f, 0.48f, 0.03f, 0.062f, 0.052f);
            TriggerGuard(b, 0.02f, 0.08f, 0.036f, 0.03f, Palette.GunBlack, Palette.GunSteel);
        });
        var scope = Cached("gun.sniper.scope", b =>
        {
            b.Color = Palette.GunBlack;
            b.CylinderBetween(new(0, 0, 0.12f), new(0, 0, -0.14f), 0.015f, 0.015f, 8);
            // The main tube already closes this end at the same radius, so the flare leaves out
            // its first cap; the same goes for the eyepiece at the rear.
            b.CylinderBetween(new(0, 0, -0.14f), new(0, 0, -0.18f), 0.015f, 0.026f, 8, capFrom: false);
            b.CylinderBetween(new(0, 0, -0.18f), new(0, 0, -0.23f), 0.026f, 0.026f, 8);
            b.CylinderBetween(new(0, 0, 0.12f), new(0, 0, 0.15f), 0.015f, 0.02f, 8, capFrom: false);
            b.CylinderBetween(new(0, 0, 0.15f), new(0, 0, 0.2f), 0.02f, 0.02f, 8);
            // Each mount reaches from the scope's axis down 0.037. With the scope placed at u =
            // 0.13 they end at 0.093, exactly the top of the receiver tube (0.075 + 0.018), so
            // scope height and mount height have to change together.
            foreach (float z in new[] { 0.06f, -0.09f }) b.Box(new(0.032f, 0.037f, 0.022f), new(0, -0.0185f, z));
            b.Color = Palette.GunMetal;
            b.CylinderBetween(new(0, 0.015f, -0.01f), new(0, 0.035f, -0.01f), 0.011f, 0.011f, 6);
            b.CylinderBetween(new(0.015f, 0, -0.01f), new(0.035f, 0, -0.01f), 0.011f, 0.011f, 6);
            b.Color = Palette.LensBlue;
            b.CylinderBetween(new(0, 0, -0.23f), new(0, 0, -0.2305f), 0.022f, 0.022f, 8);
            b.CylinderBetween(new(0, 0, 0.2f), new(0, 0, 0.2005f), 0.016f, 0.016f, 8);
        });
        var bipod = Cached("gun.sniper.bipod", b => Bipod(b, 0.07f, 0.22f, 0.04f));
        var magazine = Cached("gun.sniper.magazine", b => BoxMagazine(b, 0.03f, 0.055f, 0.085f, Palette.GunBlack, Palette.GunMetal));
        // The bipod hangs from the fore-end's underside at 0.03; its legs end at u = -0.19 and f =
        // 0.48.
        return Gun("Sniper", body, Vector3.Zero, G(0.9f, bore),
            Painted("Scope", scope, G(0.05f, 0.13f)),
            Painted("Bipod", bipod, G(0.44f, 0.03f)),
            Magazine(magazine, G(0.12f, 0.035f), 0f));
    }

    /// <summary>Two splayed legs hanging from a hinge block at the origin.</summary>
    private static void Bipod(MeshBuilder b, float spread, float length, float forward)
    {
        b.Color = Palette.GunBlack;
        b.Box(new(0.03f, 0.012f, 0.02f), new(0, -0.006f, 0));
        foreach (float side in Sides)
        {
            // The leg starts inside the hinge block, and forward moves the foot towards the
            // muzzle, hence the minus sign.
            var foot = new Vector3(side * spread, -length, -forward);
            b.CylinderBetween(new(side * 0.011f, -0.01f, 0), foot, 0.0065f, 0.0055f, 6);
            b.Color = Palette.GunMetal;
            b.Box(new(0.014f, 0.01f, 0.02f), foot + new Vector3(0, -0.004f, 0));
            // The foot pad changed the colour, so it is set back for the next leg.
            b.Color = Palette.GunBlack;
        }
    }

    /// <summary>A light machine gun: heat shroud, carry handle, olive ammunition box as "Magazine", "Bipod" out.</summary>
    public static ModelPart Lmg()
    {
        const float bore = 0.085f;
        var body = Cached("gun.lmg.body", b =>
        {
            b.Color = Palette.GunMetal;
            GBox(b, -0.08f, 0.28f, 0.03f, 0.12f, 0.05f);
            GBox(b, -0.415f, -0.4f, -0.04f, 0.1f, 0.045f);
            GTube(b, 0.8f, 0.86f, bore, 0.012f, 0.018f, 6);
            b.Color = Palette.GunBlack;
            GBox(b, -0.02f, 0.2f, 0.12f, 0.135f, 0.046f);
            GBox(b, -0.07f, -0.05f, 0.12f, 0.14f, 0.02f);
            GBox(b, 0.26f, 0.28f, 0.105f, 0.16f, 0.012f);
            GBox(b, 0.38f, 0.4f, 0.105f, 0.16f, 0.012f);
            GBox(b, 0.25f, 0.41f, 0.16f, 0.172f, 0.016f);
            // Four sleeves of 0.08 run end to end from the receiver's front at 0.28 to 0.6, where
            // the bare barrel takes over. The loop ends on GunMetal, so the colour has to be set
            // again after it.
            for (int i = 0; i < 4; i++)
            {
                b.Color = (i & 1) == 0 ? Palette.GunBlack : Palette.GunMetal;
                float r = (i & 1) == 0 ? 0.022f : 0.0205f;
                GTube(b, 0.28f + i * 0.08f, 0.36f + i * 0.08f, bore, r, r, 8);
            }
            b.Color = Palette.GunBlack;
            GTube(b, 0.6f, 0.8f, bore, 0.011f, 0.011f, 8);
            GBox(b, 0.76f, 0.775f, 0.095f, 0.125f, 0.01f);
            GSide(b, 0.032f, GripOutline(0.025f, 0.032f, -0.065f, 0.04f));
            GSide(b, 0.04f, [new(-0.075f, 0.12f), new(-0.4f, 0.1f), new(-0.4f, -0.04f), new(-0.35f, -0.04f), new(-0.12f, 0.03f), new(-0.075f, 0.03f)]);
            TriggerGuard(b, 0.02f, 0.085f, 0.031f, 0.03f, Palette.GunBlack, Palette.GunSteel);
        });
        var box = Cached("gun.lmg.magazine", b =>
        {
            b.Color = Palette.Olive;
            // The box is shifted 15 mm to the left of the well, from x = -0.06 to 0.03, while its
            // origin stays on the gun's middle plane so that it still drops straight down.
            b.Box(new(0.09f, 0.12f, 0.13f), new(-0.015f, -0.06f, 0));
            b.Color = Palette.GunBlack;
            b.Box(new(0.092f, 0.008f, 0.132f), new(-0.015f, -0.03f, 0));
            b.Box(new(0.012f, 0.012f, 0.06f), new(-0.065f, -0.06f, 0));
            b.Color = Palette.Brass;
            // The round rises 4 mm above the box's top into the receiver and sticks out on the
            // right.
            b.Box(new(0.03f, 0.012f, 0.012f), new(0.025f, -0.002f, 0.02f));
        });
        var bipod = Cached("gun.lmg.bipod", b => Bipod(b, 0.1f, 0.27f, 0.05f));
        return Gun("LMG", body, Vector3.Zero, G(0.86f, bore),
            Magazine(box, G(0.16f, 0.03f), 0f),
            Painted("Bipod", bipod, G(0.55f, 0.063f)));
    }

    /// <summary>A side-by-side double-barrelled shotgun; "Barrels" hinge down at the front of the action.</summary>
    public static ModelPart DoubleBarrel()
    {
        // The hinge is the origin of the Barrels part, so heights in that mesh count from it: axis
        // is 0.075 - 0.042 = 0.033. Drawn this way, the barrels need only a rotation of their part
        // to open.
        const float hingeU = 0.042f, hingeF = 0.085f, axis = 0.075f - hingeU;
        var body = Cached("gun.double.body", b =>
        {
            b.Color = Palette.GunSteel;
            GBox(b, -0.01f, hingeF, 0.034f, 0.093f, 0.044f);
            b.Color = Palette.GunBlack;
            GBox(b, -0.03f, 0.0f, 0.093f, 0.098f, 0.012f);
            GBox(b, -0.395f, -0.382f, -0.055f, 0.075f, 0.04f);
            b.Color = Palette.WoodDark;
            GSide(b, 0.04f, [new(0.0f, 0.09f), new(-0.08f, 0.082f), new(-0.382f, 0.075f), new(-0.385f, -0.055f), new(-0.33f, -0.055f), new(-0.09f, 0.028f), new(0.0f, 0.036f)]);
            TriggerGuard(b, 0.02f, 0.075f, 0.035f, 0.028f, Palette.GunSteel, Palette.GunSteel);
            b.Color = Palette.GunSteel;
            // A second trigger ahead of the one TriggerGuard draws. It ends at u = 0.016, above
            // the strap's inner floor at 0.0125.
            GBox(b, 0.052f, 0.058f, 0.016f, 0.035f, 0.005f);
        });
        var barrels = Cached("gun.double.barrels", b =>
        {
            b.Color = Palette.GunBlued;
            // The barrels are 0.023 apart between centres with a rear radius of 0.012, so they
            // just merge in the middle; the rib drawn next covers the groove on top.
            foreach (float side in Sides) GTube(b, 0f, 0.66f, axis, 0.012f, 0.011f, 8, side * 0.0115f);
            GBox(b, 0f, 0.66f, axis + 0.009f, axis + 0.014f, 0.008f);
            b.Color = Palette.GunSteel;
            GBox(b, 0f, 0.03f, 0f, 0.02f, 0.02f);
            b.Color = Palette.WoodDark;
            GBox(b, 0.005f, 0.22f, 0.005f, 0.028f, 0.04f);
            b.Color = Palette.Brass;
            GBox(b, 0.645f, 0.652f, axis + 0.014f, axis + 0.019f, 0.004f);
        });
        // The marker is a child of the barrels and swings with them. Closed, it sits at f = 0.085
        // + 0.66 = 0.745 and u = 0.075.
        var barrelPart = Painted("Barrels", barrels, G(hingeF, hingeU)).Add(Marker("Muzzle", G(0.66f, axis)));
        return Gun("DoubleBarrel", body, G(-0.06f, 0.056f), null, barrelPart);
    }
}
