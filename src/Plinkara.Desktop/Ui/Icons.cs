/*
 * Draws small pictures from raylib circles, ellipses, rings, triangles and lines, chosen by name,
 * plus a full-screen sniper scope. Draw reduces the box to a centre and its shorter side, wraps
 * the tint in a Paint, and passes these to one private method per icon. Those methods place every
 * part as a fraction of that side and paint back to front, so the order of calls within an icon
 * decides what stays visible. Paint turns a part's own colour into the one to draw. Nothing is
 * kept between calls, but raylib must be in a state where drawing is allowed.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plinkara.Desktop.Ui;

/// <summary>
/// The UI's icons, drawn from shapes so they are crisp at every size. An icon tinted white shows
/// its own colours; any other tint draws it in that colour, with darker and lighter shades of it
/// for the details.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Most of these colours go through Paint and show only when the icon is drawn in natural
    /// colours; with any other tint Paint ignores them. Ink in Lock and Check, and White in the
    /// glint of Eye, are drawn directly and so look the same under every tint.
    /// </summary>
    private static readonly RColor CoinGold = Hex(0xFFC23D), CoinRim = Hex(0xC98A12), CoinShine = Hex(0xFFE39A);
    private static readonly RColor AppleRed = Hex(0xD9302A), AppleDark = Hex(0xA51F1B), Leaf = Hex(0x3E9A3A), Stem = Hex(0x5A3A1E);
    private static readonly RColor Clay = Hex(0xE2572B), ClayLight = Hex(0xF07A45), ClayDark = Hex(0xB8431F);
    private static readonly RColor Glass = Hex(0x2FA24A), Label = Hex(0xF7F4EC), Cap = Hex(0xC9A23A);
    /// <summary>
    /// In expressions inside this class, String means this colour and not the string type; use the
    /// lowercase keyword to reach the type's static methods.
    /// </summary>
    private static readonly RColor BalloonRed = Hex(0xEE2F3A), BalloonDark = Hex(0xB81F2A), String = Hex(0xEDEDE6);
    private static readonly RColor BallRed = Hex(0xE8352F), BallWhite = Hex(0xF7F4EC), BallDark = Hex(0xA8231F);
    private static readonly RColor Brass = Hex(0xC9A23A), BrassDark = Hex(0x9C7A22), Copper = Hex(0xC0703A);
    private static readonly RColor EyeGreen = Hex(0x46C46A), Ink = Hex(0x101820), Danger = Hex(0xE5484D);
    private static readonly RColor White = new(255, 255, 255, 255);

    /// <summary>Draws the icon named <paramref name="sprite"/> (with or without the "icon_" prefix)
    /// into <paramref name="box"/>; false when there is no such icon.</summary>
    public static bool Draw(string sprite, Rectangle box, RColor tint)
    {
        // The shorter side sets the scale, so an icon keeps its proportions in an oblong box and
        // sits in its middle: a box of 200 by 100 gives s = 100.
        float s = MathF.Min(box.Width, box.Height);
        var c = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        // Near-white counts as white: each channel must be 241 or more. Alpha is left out of the
        // test, so a white icon that is fading keeps its own colours instead of switching to
        // shades of white.
        bool natural = tint.R > 240 && tint.G > 240 && tint.B > 240;
        var p = new Paint(tint, natural);
        // Names match exactly, case included, and a null name falls through to the default. A new
        // icon needs its aliases listed here, since the prefix is not stripped anywhere.
        switch (sprite)
        {
            case "icon_coin" or "coin": Coin(c, s, p); return true;
            case "icon_fruit" or "fruit" or "icon_apple": Fruit(c, s, p); return true;
            case "icon_plate" or "plate": Plate(c, s, p); return true;
            case "icon_bottle" or "bottle": Bottle(c, s, p); return true;
            case "icon_balloon" or "balloon": Balloon(c, s, p); return true;
            case "icon_ball" or "ball": Ball(c, s, p); return true;
            case "icon_clock" or "clock" or "icon_timer": Clock(c, s, p); return true;
            case "icon_bullet" or "bullet" or "icon_ammo": Bullet(c, s, p); return true;
            case "icon_pause" or "pause": Pause(c, s, p); return true;
            case "icon_nightview" or "nightview" or "icon_night_view" or "night_view" or "icon_eye" or "eye": Eye(c, s, p); return true;
            // The crosshair takes the raw tint, not the Paint: it has no colours of its own, only
            // the tint over a black shadow.
            case "crosshair" or "icon_crosshair": Crosshair(c, s, tint); return true;
            case "icon_target" or "target": Target(c, s, p); return true;
            case "icon_dino" or "dino" or "icon_dinosaur": Dino(c, s, p); return true;
            case "icon_star" or "star": Star(c, s, p); return true;
            case "icon_lock" or "lock": Lock(c, s, p); return true;
            case "icon_check" or "check" or "tick": Check(c, s, p); return true;
            default: return false;
        }
    }

    private static void Star(Vector2 c, float s, Paint p)
    {
        float outer = s * 0.48f, inner = outer * 0.45f;
        var color = p.Main(CoinGold);
        // Five points as triangle fans from the centre, drawn counter-clockwise as raylib wants.
        Span<Vector2> points = stackalloc Vector2[10];
        // Ten rim points, 36 degrees apart, alternate between the outer and inner radius. Starting
        // at -90 degrees puts the first tip straight up, because y grows downwards. With s = 100
        // the tips lie 48 from the centre and the notches 21.6.
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(c.X + MathF.Cos(a) * r, c.Y + MathF.Sin(a) * r);
        }
        // The angles above run clockwise on screen, so the later point is passed before the
        // earlier one to get raylib's winding; swapping them would make the star vanish under
        // back-face culling. The modulo joins the last point to the first.
        for (int i = 0; i < 10; i++)
            Raylib.DrawTriangle(c, points[(i + 1) % 10], points[i], color);
    }

    private static void Lock(Vector2 c, float s, Paint p)
    {
        var body = new Rectangle(c.X - s * 0.3f, c.Y - s * 0.05f, s * 0.6f, s * 0.45f);
        // Angles run clockwise from the right, so 180 to 360 is the upper half of the ring. Its
        // centre lies on the top edge of the body, which makes the shackle end exactly where the
        // body begins.
        Raylib.DrawRing(new Vector2(c.X, c.Y - s * 0.05f), s * 0.15f, s * 0.23f, 180f, 360f, 20, p.Main(White));
        Raylib.DrawRectangleRounded(body, 0.25f, 6, p.Main(White));
        Raylib.DrawCircleV(new Vector2(c.X, c.Y + s * 0.14f), s * 0.06f, Ink);
        Raylib.DrawRectangleV(new Vector2(c.X - s * 0.025f, c.Y + s * 0.14f), new Vector2(s * 0.05f, s * 0.13f), Ink);
    }

    private static void Check(Vector2 c, float s, Paint p)
    {
        var color = p.Main(EyeGreen);
        Raylib.DrawCircleV(c, s * 0.46f, color);
        // The floor of 2 pixels keeps the tick readable in tiny icons. Both strokes share the
        // corner point at (-0.06s, +0.17s), so move it in both calls or the tick comes apart.
        float t = MathF.Max(2f, s * 0.1f);
        var ink = Ink;
        Raylib.DrawLineEx(new Vector2(c.X - s * 0.22f, c.Y + s * 0.01f), new Vector2(c.X - s * 0.06f, c.Y + s * 0.17f), t, ink);
        Raylib.DrawLineEx(new Vector2(c.X - s * 0.06f, c.Y + s * 0.17f), new Vector2(c.X + s * 0.24f, c.Y - s * 0.16f), t, ink);
    }

    /// <summary>The sniper scope: black all round a clear circle, with fine cross lines.</summary>
    public static void Scope(Rectangle screen, RColor tint)
    {
        var c = new Vector2(screen.X + screen.Width * 0.5f, screen.Y + screen.Height * 0.5f);
        float r = MathF.Min(screen.Width, screen.Height) * 0.46f;
        // The whole diagonal is twice the distance from the centre to a corner, so the ring covers
        // the corners with room to spare. For 1920 by 1080, r is about 497, the corners are about
        // 1101 away and the ring reaches about 2203.
        float outer = MathF.Sqrt(screen.Width * screen.Width + screen.Height * screen.Height);
        // Only the alpha of the tint matters in this method; its red, green and blue are not used.
        var black = new RColor((byte)0, (byte)0, (byte)0, tint.A);
        // The ring reaches past the rectangle's corners; the scissor keeps it inside.
        Raylib.BeginScissorMode((int)screen.X, (int)screen.Y, (int)MathF.Ceiling(screen.Width), (int)MathF.Ceiling(screen.Height));
        Raylib.DrawRing(c, r, outer, 0f, 360f, 96, black);
        // This switches scissoring off and does not bring back an earlier region, so a caller that
        // was clipping has to begin its own scissor again after the scope.
        Raylib.EndScissorMode();
        // A band at 60% of the tint's alpha just inside the black softens the edge of the opening;
        // it is 2% of the radius wide but at least 2 pixels.
        Raylib.DrawRing(c, r - MathF.Max(2f, r * 0.02f), r, 0f, 360f, 96, new RColor((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.6f)));
        float t = MathF.Max(1f, r * 0.004f);
        var line = new RColor((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.85f));
        // The four arms are twice as thick as the lines in the middle and stop at 8% of the
        // radius; the two thin lines below span that gap, so little of the aim point is hidden.
        Raylib.DrawLineEx(new Vector2(c.X - r, c.Y), new Vector2(c.X - r * 0.08f, c.Y), t * 2f, line);
        Raylib.DrawLineEx(new Vector2(c.X + r * 0.08f, c.Y), new Vector2(c.X + r, c.Y), t * 2f, line);
        Raylib.DrawLineEx(new Vector2(c.X, c.Y - r), new Vector2(c.X, c.Y - r * 0.08f), t * 2f, line);
        Raylib.DrawLineEx(new Vector2(c.X, c.Y + r * 0.08f), new Vector2(c.X, c.Y + r), t * 2f, line);
        Raylib.DrawLineEx(new Vector2(c.X - r * 0.08f, c.Y), new Vector2(c.X + r * 0.08f, c.Y), t, line);
        Raylib.DrawLineEx(new Vector2(c.X, c.Y - r * 0.08f), new Vector2(c.X, c.Y + r * 0.08f), t, line);
        Raylib.DrawCircleV(c, MathF.Max(1.5f, t * 1.5f), new RColor((byte)230, (byte)40, (byte)40, tint.A));
    }

    private static void Coin(Vector2 c, float s, Paint p)
    {
        float r = s * 0.45f;
        // The full disc goes first and the smaller face covers all but its outer 14%, which is
        // left as the rim.
        Raylib.DrawCircleV(c, r, p.Dark(CoinRim));
        Raylib.DrawCircleV(c, r * 0.86f, p.Main(CoinGold));
        Raylib.DrawRing(c, r * 0.6f, r * 0.68f, 0f, 360f, 32, p.Dark(CoinRim));
        // A raised bar in the middle, like a stamped mark.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.12f, c.Y - r * 0.38f, r * 0.24f, r * 0.76f), 0.6f, 4, p.Dark(CoinRim));
        // The sector from 200 to 250 degrees lies at the upper left, and its low alpha lets the
        // face and the ring show through as a shine.
        Raylib.DrawCircleSector(c, r * 0.86f, 200f, 250f, 8, p.Light(CoinShine, 110));
    }

    private static void Fruit(Vector2 c, float s, Paint p)
    {
        float r = s * 0.36f;
        // The body sits a little below the centre to leave room for the stem and leaf. Two side
        // discs and a lower one overlap to form the apple, leaving a dip between the shoulders
        // where the stem stands.
        var body = new Vector2(c.X, c.Y + s * 0.07f);
        Raylib.DrawCircleV(new Vector2(body.X - r * 0.32f, body.Y), r * 0.82f, p.Main(AppleRed));
        Raylib.DrawCircleV(new Vector2(body.X + r * 0.32f, body.Y), r * 0.82f, p.Main(AppleRed));
        Raylib.DrawCircleV(new Vector2(body.X, body.Y + r * 0.22f), r * 0.78f, p.Main(AppleRed));
        Raylib.DrawCircleSector(new Vector2(body.X, body.Y + r * 0.1f), r * 0.95f, 20f, 110f, 12, p.Dark(AppleDark, 90));
        // The origin is the middle of the stem's bottom edge, so the rectangle's position is where
        // its foot stands and the 12 degree turn leans the top to the right without moving the
        // foot.
        Raylib.DrawRectanglePro(new Rectangle(body.X, body.Y - r * 0.7f, s * 0.06f, s * 0.2f), new Vector2(s * 0.03f, s * 0.2f), 12f, p.Dark(Stem));
        Raylib.DrawEllipse((int)(body.X + s * 0.12f), (int)(body.Y - r * 1.02f), s * 0.12f, s * 0.055f, p.Accent(Leaf));
        Raylib.DrawCircleV(new Vector2(body.X - r * 0.45f, body.Y - r * 0.25f), r * 0.16f, p.Light(White, 120));
    }

    private static void Plate(Vector2 c, float s, Paint p)
    {
        float rx = s * 0.46f, ry = s * 0.26f;
        // The same ellipse, darker and 0.05s lower, shows only as a crescent under the plate and
        // gives it thickness; it must be drawn before the plate.
        Raylib.DrawEllipse((int)c.X, (int)(c.Y + s * 0.05f), rx, ry, p.Dark(ClayDark));
        Raylib.DrawEllipse((int)c.X, (int)c.Y, rx, ry, p.Main(Clay));
        Raylib.DrawEllipse((int)c.X, (int)c.Y, rx * 0.66f, ry * 0.62f, p.Light(ClayLight, 255));
        Raylib.DrawEllipse((int)c.X, (int)c.Y, rx * 0.34f, ry * 0.3f, p.Main(Clay));
    }

    private static void Bottle(Vector2 c, float s, Paint p)
    {
        float w = s * 0.34f, h = s * 0.52f;
        var body = new Rectangle(c.X - w * 0.5f, c.Y - s * 0.08f, w, h);
        Raylib.DrawRectangleRounded(body, 0.45f, 6, p.Main(Glass));
        // The neck runs from -0.36s to -0.04s, so it reaches into the body, which starts at
        // -0.08s, and leaves no seam. The triangle after it fills in the sloping shoulders, and
        // the cap ends where the neck starts.
        Raylib.DrawRectangle((int)(c.X - s * 0.07f), (int)(c.Y - s * 0.36f), (int)(s * 0.14f), (int)(s * 0.32f), p.Main(Glass));
        Raylib.DrawTriangle(new Vector2(c.X - w * 0.5f, body.Y + s * 0.06f), new Vector2(c.X + w * 0.5f, body.Y + s * 0.06f), new Vector2(c.X, c.Y - s * 0.28f), p.Main(Glass));
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.085f, c.Y - s * 0.46f, s * 0.17f, s * 0.1f), 0.4f, 4, p.Accent(Cap));
        Raylib.DrawRectangle((int)(body.X), (int)(body.Y + h * 0.3f), (int)w, (int)(h * 0.32f), p.Light(Label, 235));
        // The cast to int cuts off fractions, so without the floor of 1 the glint would disappear
        // in small icons: at s = 16 its width is 0.65 and would become 0.
        Raylib.DrawRectangle((int)(body.X + w * 0.14f), (int)(body.Y + h * 0.06f), (int)MathF.Max(1f, w * 0.12f), (int)(h * 0.2f), p.Light(White, 90));
    }

    private static void Balloon(Vector2 c, float s, Paint p)
    {
        float rx = s * 0.28f, ry = s * 0.34f;
        var centre = new Vector2(c.X, c.Y - s * 0.1f);
        Raylib.DrawEllipse((int)centre.X, (int)centre.Y, rx, ry, p.Main(BalloonRed));
        // The knot's tip starts one pixel inside the balloon's lower edge so that no gap opens
        // between them. The string then hangs from the middle of the knot's base.
        Raylib.DrawTriangle(new Vector2(centre.X, centre.Y + ry - 1f), new Vector2(centre.X - s * 0.06f, centre.Y + ry + s * 0.07f), new Vector2(centre.X + s * 0.06f, centre.Y + ry + s * 0.07f), p.Dark(BalloonDark));
        var a = new Vector2(centre.X, centre.Y + ry + s * 0.07f);
        var b = new Vector2(centre.X - s * 0.06f, a.Y + s * 0.1f);
        var d = new Vector2(centre.X + s * 0.02f, c.Y + s * 0.48f);
        float t = MathF.Max(1f, s * 0.025f);
        Raylib.DrawLineEx(a, b, t, p.Light(String, 230));
        Raylib.DrawLineEx(b, d, t, p.Light(String, 230));
        Raylib.DrawEllipse((int)(centre.X - rx * 0.38f), (int)(centre.Y - ry * 0.4f), rx * 0.2f, ry * 0.26f, p.Light(White, 120));
    }

    private static void Ball(Vector2 c, float s, Paint p)
    {
        float r = s * 0.42f;
        Raylib.DrawCircleV(c, r, p.Main(BallRed));
        // A white band round the middle; an ellipse this flat stays inside the ball everywhere.
        Raylib.DrawEllipse((int)MathF.Round(c.X), (int)MathF.Round(c.Y), r * 0.99f, r * 0.34f, p.Light(BallWhite, 255));
        // A flatter red ellipse over the white one splits it into two curved stripes. With s = 100
        // the white reaches 14.3 above and below the centre and the red 5.0, leaving about 9 of
        // white on each side.
        Raylib.DrawEllipse((int)MathF.Round(c.X), (int)MathF.Round(c.Y), r * 0.99f, r * 0.12f, p.Main(BallRed));
        Raylib.DrawRing(c, r * 0.9f, r, 0f, 360f, 32, p.Dark(BallDark, 170));
        Raylib.DrawCircleV(new Vector2(c.X - r * 0.38f, c.Y - r * 0.5f), r * 0.14f, p.Light(White, 120));
    }

    private static void Clock(Vector2 c, float s, Paint p)
    {
        float r = s * 0.42f;
        // The whole clock uses one flat colour, so its parts are told apart by the gaps between
        // them and not by shades.
        var face = p.Natural ? White : p.Tint;
        Raylib.DrawRing(c, r * 0.82f, r, 0f, 360f, 36, face);
        float t = MathF.Max(1.5f, s * 0.08f);
        Raylib.DrawLineEx(c, new Vector2(c.X, c.Y - r * 0.6f), t, face);
        Raylib.DrawLineEx(c, new Vector2(c.X + r * 0.45f, c.Y + r * 0.1f), t, face);
        Raylib.DrawCircleV(c, t * 0.7f, face);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.08f, c.Y - r - s * 0.12f, s * 0.16f, s * 0.09f), 0.5f, 4, face);
    }

    private static void Bullet(Vector2 c, float s, Paint p)
    {
        float w = s * 0.26f;
        var casing = new Rectangle(c.X - w * 0.5f, c.Y - s * 0.08f, w, s * 0.52f);
        Raylib.DrawRectangleRec(casing, p.Main(Brass));
        // The base is one pixel wider than the casing on each side at any size, so it still stands
        // out as a rim when the icon is small.
        Raylib.DrawRectangle((int)casing.X - 1, (int)(casing.Y + casing.Height - s * 0.07f), (int)w + 2, (int)(s * 0.07f), p.Dark(BrassDark));
        var tipBase = casing.Y;
        Raylib.DrawRectangleRec(new Rectangle(casing.X, tipBase - s * 0.14f, w, s * 0.14f), p.Accent(Copper));
        // The half disc rounds the sides of the nose and the triangle over it carries the point up
        // to -0.46s; both stand on the top edge of the copper rectangle and are as wide as the
        // casing.
        Raylib.DrawCircleSector(new Vector2(c.X, tipBase - s * 0.14f), w * 0.5f, 180f, 360f, 12, p.Accent(Copper));
        Raylib.DrawTriangle(new Vector2(c.X - w * 0.5f, tipBase - s * 0.14f), new Vector2(c.X + w * 0.5f, tipBase - s * 0.14f), new Vector2(c.X, c.Y - s * 0.46f), p.Accent(Copper));
        Raylib.DrawRectangle((int)(casing.X + w * 0.18f), (int)casing.Y, (int)MathF.Max(1f, w * 0.16f), (int)(s * 0.36f), p.Light(White, 80));
    }

    private static void Pause(Vector2 c, float s, Paint p)
    {
        var col = p.Natural ? White : p.Tint;
        float w = s * 0.18f, h = s * 0.6f;
        // The offsets of 1.4 and 0.4 bar widths mirror the bars about the centre with a gap of 0.8
        // widths: at s = 100 they cover -25.2 to -7.2 and 7.2 to 25.2.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - w * 1.4f, c.Y - h * 0.5f, w, h), 0.4f, 4, col);
        Raylib.DrawRectangleRounded(new Rectangle(c.X + w * 0.4f, c.Y - h * 0.5f, w, h), 0.4f, 4, col);
    }

    private static void Eye(Vector2 c, float s, Paint p)
    {
        var white = p.Natural ? White : p.Tint;
        // Two lens-shaped halves make the almond of the eye.
        Raylib.DrawEllipse((int)c.X, (int)c.Y, s * 0.46f, s * 0.24f, white);
        Raylib.DrawCircleV(c, s * 0.17f, p.Accent(EyeGreen));
        Raylib.DrawCircleV(c, s * 0.08f, p.Dark(Ink));
        Raylib.DrawCircleV(new Vector2(c.X - s * 0.05f, c.Y - s * 0.05f), s * 0.035f, White);
    }

    private static void Crosshair(Vector2 c, float s, RColor tint)
    {
        float gap = s * 0.16f, len = s * 0.32f;
        float t = MathF.Max(1.5f, s * 0.065f);
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.45f));
        // The shadow pass draws all its lines before the tinted pass starts, so no shadow falls on
        // a tinted line. It is 2 pixels thicker and 1 pixel longer at each end, which leaves a
        // one-pixel dark edge that keeps the cross visible on bright scenes.
        for (int pass = 0; pass < 2; pass++)
        {
            var col = pass == 0 ? shadow : tint;
            float w = pass == 0 ? t + 2f : t;
            float ext = pass == 0 ? 1f : 0f;
            Raylib.DrawLineEx(new Vector2(c.X - gap - len - ext, c.Y), new Vector2(c.X - gap + ext, c.Y), w, col);
            Raylib.DrawLineEx(new Vector2(c.X + gap - ext, c.Y), new Vector2(c.X + gap + len + ext, c.Y), w, col);
            Raylib.DrawLineEx(new Vector2(c.X, c.Y - gap - len - ext), new Vector2(c.X, c.Y - gap + ext), w, col);
            Raylib.DrawLineEx(new Vector2(c.X, c.Y + gap - ext), new Vector2(c.X, c.Y + gap + len + ext), w, col);
            Raylib.DrawCircleV(c, pass == 0 ? t * 0.9f : t * 0.55f, col);
        }
    }

    private static void Target(Vector2 c, float s, Paint p)
    {
        float r = s * 0.44f;
        // Discs go from largest to smallest, each hiding the middle of the one before, so the
        // rings appear only in this order.
        Raylib.DrawCircleV(c, r, p.Main(Danger));
        Raylib.DrawCircleV(c, r * 0.72f, p.Light(White, 255));
        Raylib.DrawCircleV(c, r * 0.46f, p.Main(Danger));
        Raylib.DrawCircleV(c, r * 0.2f, p.Light(White, 255));
    }

    private static void Dino(Vector2 c, float s, Paint p)
    {
        var body = p.Main(Hex(0x6F8F3A));
        Raylib.DrawEllipse((int)c.X, (int)(c.Y + s * 0.04f), s * 0.26f, s * 0.16f, body);
        Raylib.DrawCircleV(new Vector2(c.X + s * 0.26f, c.Y - s * 0.2f), s * 0.12f, body);
        // The thick line is the neck and bridges the body and head, which do not touch. Every part
        // has the same colour, so the overlaps merge into one silhouette.
        Raylib.DrawLineEx(new Vector2(c.X + s * 0.14f, c.Y), new Vector2(c.X + s * 0.24f, c.Y - s * 0.16f), s * 0.1f, body);
        Raylib.DrawTriangle(new Vector2(c.X - s * 0.2f, c.Y - s * 0.04f), new Vector2(c.X - s * 0.46f, c.Y + s * 0.12f), new Vector2(c.X - s * 0.16f, c.Y + s * 0.12f), body);
        Raylib.DrawRectangle((int)(c.X - s * 0.1f), (int)(c.Y + s * 0.14f), (int)(s * 0.07f), (int)(s * 0.22f), body);
        Raylib.DrawRectangle((int)(c.X + s * 0.06f), (int)(c.Y + s * 0.14f), (int)(s * 0.07f), (int)(s * 0.22f), body);
    }

    /// <summary>
    /// Takes red, green and blue from the high to the low byte and makes the colour opaque:
    /// 0xFFC23D becomes (255, 194, 61).
    /// </summary>
    private static RColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);

    /// <summary>Picks natural colours or shades of the tint for each part of an icon.</summary>
    private readonly struct Paint(RColor tint, bool natural)
    {
        public RColor Tint => tint;
        public bool Natural => natural;

        /// <summary>
        /// The four methods give a part its role. Natural painting returns the part's own colour;
        /// otherwise Main is the plain tint, Accent 80% of it, Dark 65%, and Light halfway to
        /// white.
        /// </summary>
        public RColor Main(RColor own) => natural ? WithAlpha(own, 255) : tint;
        public RColor Accent(RColor own) => natural ? WithAlpha(own, 255) : Shade(0.8f, 255);
        public RColor Dark(RColor own, int alpha = 255) => natural ? WithAlpha(own, alpha) : Shade(0.65f, alpha);
        public RColor Light(RColor own, int alpha) => natural ? WithAlpha(own, alpha) : Lighten(alpha);

        /// <summary>
        /// The part's alpha is scaled by the tint's, so a fading tint fades the details too: 110
        /// under a tint alpha of 128 gives 55. The product has to come before the integer division,
        /// or any alpha below 255 would become 0.
        /// </summary>
        private RColor WithAlpha(RColor c, int alpha) => new(c.R, c.G, c.B, (byte)(alpha * tint.A / 255));
        /// <summary>
        /// The factor must stay between 0 and 1 for the channels to fit a byte. At 0.8 a tint of
        /// (200, 100, 50) becomes (160, 80, 40).
        /// </summary>
        private RColor Shade(float k, int alpha) => new((byte)(tint.R * k), (byte)(tint.G * k), (byte)(tint.B * k), (byte)(alpha * tint.A / 255));
        /// <summary>
        /// Adds half of what each channel lacks to 255, so it cannot overflow: (200, 100, 50)
        /// becomes (227, 177, 152).
        /// </summary>
        private RColor Lighten(int alpha) =>
            new((byte)(tint.R + (255 - tint.R) / 2), (byte)(tint.G + (255 - tint.G) / 2), (byte)(tint.B + (255 - tint.B) / 2), (byte)(alpha * tint.A / 255));
    }
}
