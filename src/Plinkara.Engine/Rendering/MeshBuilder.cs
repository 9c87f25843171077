using System.Numerics;

namespace Plinkara.Engine.Rendering;

/// <summary>One cross-section of a loft: an ellipse around <see cref="Centre"/>, square to the path.</summary>
public readonly record struct LoftRing(Vector3 Centre, float RadiusX, float RadiusY)
{
    public LoftRing(Vector3 centre, float radius) : this(centre, radius, radius) { }
}

/// <summary>
/// Collects triangles for one <see cref="Mesh"/>. Flat shaded by default: every triangle gets its own
/// three vertices and its face normal, which gives the faceted low-poly look. Whatever is appended is
/// first bent by <see cref="Warp"/> (in local space), then moved by <see cref="Transform"/>.
/// Front faces wind counter-clockwise; every primitive faces outwards.
/// </summary>
/// <remarks>
/// Conventions of the primitives: boxes, spheres, capsules, tori and wedges are centred on the local
/// origin; cylinders, cones and lathes stand on the origin and rise along +Y; planes lie in XZ facing +Y.
/// Build-time only: it allocates freely.
/// </remarks>
public sealed class MeshBuilder
{
    /// <summary>Indices are 16-bit, so a mesh holds at most this many vertices.</summary>
    public const int MaxVertices = ushort.MaxValue;

    // Twice the area squared below which a triangle is dropped as degenerate.
    private const float DegenerateCross2 = 1e-18f;

    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();
    private readonly Stack<Matrix4x4> saved = new();
    private readonly List<(int A, int B, int C)> earScratch = new();
    private Matrix4x4 transform = Matrix4x4.Identity;
    private bool mirrored;
    private bool hasColours;

    /// <summary>Model-space transform applied to everything appended from now on.</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set { transform = value; mirrored = value.GetDeterminant() < 0f; }
    }

    /// <summary>Vertex colour of what is appended next (white leaves the material colour alone).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// When set, picks each face's colour (flat) or each vertex's colour (smooth) from its
    /// model-space position and normal, overriding <see cref="Color"/>.
    /// </summary>
    public Func<Vector3, Vector3, Color>? FaceColor { get; set; }

    /// <summary>Bends local points before the transform (lumpy rocks, crooked trunks).</summary>
    public Func<Vector3, Vector3>? Warp { get; set; }

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>Scale, then rotate, then move: the usual order for placing a part.</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Applies <paramref name="local"/> inside the current transform until <see cref="Pop"/>.</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        saved.Push(transform);
        Transform = local * transform;
        return this;
    }

    public MeshBuilder Pop()
    {
        if (saved.Count == 0) throw new InvalidOperationException("Pop without a matching Push");
        Transform = saved.Pop();
        return this;
    }

    public MeshBuilder Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        indices.Clear();
        saved.Clear();
        Transform = Matrix4x4.Identity;
        Color = Color.White;
        FaceColor = null;
        Warp = null;
        hasColours = false;
        return this;
    }

    // ---- raw faces -------------------------------------------------------------------------------

    /// <summary>A flat triangle, counter-clockwise seen from its front. Zero-area triangles are dropped.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var pa = Place(a);
        var pb = Place(b);
        var pc = Place(c);
        if (mirrored) (pb, pc) = (pc, pb);
        var n = Vector3.Cross(pb - pa, pc - pa);
        float len2 = n.LengthSquared();
        if (!(len2 > DegenerateCross2) || !float.IsFinite(len2)) return this;
        n /= MathF.Sqrt(len2);
        var colour = FaceColor?.Invoke((pa + pb + pc) / 3f, n) ?? Color;
        if (colour != Color.White) hasColours = true;
        int first = positions.Count;
        positions.Add(pa); positions.Add(pb); positions.Add(pc);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(colour); colors.Add(colour); colors.Add(colour);
        indices.Add(first); indices.Add(first + 1); indices.Add(first + 2);
        return this;
    }

    /// <summary>Two flat triangles (a, b, c) and (a, c, d).</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => Triangle(a, b, c).Triangle(a, c, d);

    /// <summary>A flat triangle turned so its front faces away from <paramref name="inside"/>.</summary>
    private void OutwardTriangle(Vector3 inside, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) Triangle(a, c, b);
        else Triangle(a, b, c);
    }

    private void OutwardQuad(Vector3 inside, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        OutwardTriangle(inside, a, b, c);
        OutwardTriangle(inside, a, c, d);
    }

    // ---- solids ----------------------------------------------------------------------------------

    /// <summary>An axis-aligned box of <paramref name="size"/> around <paramref name="centre"/> (12 triangles).</summary>
    public MeshBuilder Box(Vector3 size, Vector3 centre = default)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        OutwardQuad(centre, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        OutwardQuad(centre, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
        OutwardQuad(centre, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));
        OutwardQuad(centre, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        OutwardQuad(centre, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        OutwardQuad(centre, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));
        return this;
    }

    /// <summary>
    /// A ramp inside the box of <paramref name="size"/>: full height at the back (+Z), sloping down to
    /// the bottom front edge (-Z). 8 triangles.
    /// </summary>
    public MeshBuilder Wedge(Vector3 size, Vector3 centre = default)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        var inside = centre + new Vector3(0f, -size.Y / 6f, size.Z / 6f);
        Vector3 bfl = P(-1, -1, -1), bfr = P(1, -1, -1), bbl = P(-1, -1, 1), bbr = P(1, -1, 1);
        Vector3 tbl = P(-1, 1, 1), tbr = P(1, 1, 1);
        OutwardQuad(inside, bfl, bfr, bbr, bbl);
        OutwardQuad(inside, bbl, bbr, tbr, tbl);
        OutwardQuad(inside, bfl, bfr, tbr, tbl);
        OutwardTriangle(inside, bfl, bbl, tbl);
        OutwardTriangle(inside, bfr, bbr, tbr);
        return this;
    }

    private static Vector3 OnRing(float radius, float y, float angle) =>
        new(radius * MathF.Cos(angle), y, -radius * MathF.Sin(angle));

    /// <summary>
    /// A (possibly tapered) cylinder standing on the origin along +Y. A zero radius closes that end to a
    /// point. Caps are fans of <paramref name="segments"/> − 2 triangles.
    /// </summary>
    public MeshBuilder Cylinder(float radiusBottom, float radiusTop, float height, int segments = 8, bool capBottom = true, bool capTop = true)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a cylinder needs at least 3 segments");
        float step = MathF.Tau / segments;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * step, a1 = (i + 1) * step;
            Quad(OnRing(radiusBottom, 0, a0), OnRing(radiusBottom, 0, a1), OnRing(radiusTop, height, a1), OnRing(radiusTop, height, a0));
        }
        for (int i = 1; i < segments - 1; i++)
        {
            if (capTop) Triangle(OnRing(radiusTop, height, 0), OnRing(radiusTop, height, i * step), OnRing(radiusTop, height, (i + 1) * step));
            if (capBottom) Triangle(OnRing(radiusBottom, 0, 0), OnRing(radiusBottom, 0, (i + 1) * step), OnRing(radiusBottom, 0, i * step));
        }
        return this;
    }

    /// <summary>A cone standing on the origin with its tip at +Y <paramref name="height"/>.</summary>
    public MeshBuilder Cone(float radius, float height, int segments = 8, bool cap = true) =>
        Cylinder(radius, 0f, height, segments, cap, false);

    /// <summary>A (tapered) cylinder from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public MeshBuilder CylinderBetween(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int segments = 8, bool capFrom = true, bool capTo = true)
    {
        var axis = to - from;
        float length = axis.Length();
        if (length <= 1e-6f) return this;
        Push(Trs(from, RotationFromUp(axis / length)));
        Cylinder(radiusFrom, radiusTo, length, segments, capFrom, capTo);
        return Pop();
    }

    /// <summary>The rotation that turns +Y onto <paramref name="direction"/> (unit length).</summary>
    public static Quaternion RotationFromUp(Vector3 direction)
    {
        float dot = Vector3.Dot(Vector3.UnitY, direction);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>
    /// Turns a profile of (radius, y) points around the Y axis. Trace the profile with the solid on its
    /// left (bottom to top on the outside); points with radius 0 close the shape on the axis.
    /// </summary>
    public MeshBuilder Lathe(ReadOnlySpan<Vector2> profile, int segments = 8)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a lathe needs at least 3 segments");
        if (profile.Length < 2) throw new ArgumentException("a lathe profile needs at least 2 points", nameof(profile));
        float step = MathF.Tau / segments;
        for (int j = 0; j < profile.Length - 1; j++)
        {
            var p = profile[j];
            var q = profile[j + 1];
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * step, a1 = (i + 1) * step;
                Quad(OnRing(p.X, p.Y, a0), OnRing(p.X, p.Y, a1), OnRing(q.X, q.Y, a1), OnRing(q.X, q.Y, a0));
            }
        }
        return this;
    }

    /// <summary>A UV sphere around the origin: <paramref name="segments"/> around, <paramref name="rings"/> pole to pole.</summary>
    public MeshBuilder Sphere(float radius, int segments = 8, int rings = 6)
    {
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), "a sphere needs at least 2 rings");
        Span<Vector2> profile = stackalloc Vector2[rings + 1];
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            profile[j] = new Vector2(j == 0 || j == rings ? 0f : radius * MathF.Sin(phi), -radius * MathF.Cos(phi));
        }
        return Lathe(profile, segments);
    }

    /// <summary>
    /// A capsule around the origin along Y, <paramref name="height"/> tall in all (at least twice the
    /// radius), with <paramref name="capRings"/> rings per rounded end.
    /// </summary>
    public MeshBuilder Capsule(float radius, float height, int segments = 8, int capRings = 2)
    {
        if (capRings < 1) throw new ArgumentOutOfRangeException(nameof(capRings), "a capsule needs at least one ring per end");
        float half = MathF.Max(height * 0.5f, radius);
        Span<Vector2> profile = stackalloc Vector2[2 * (capRings + 1)];
        for (int j = 0; j <= capRings; j++)
        {
            float phi = MathF.PI * 0.5f * j / capRings;
            profile[j] = new Vector2(j == 0 ? 0f : radius * MathF.Sin(phi), -half + radius - radius * MathF.Cos(phi));
            float phiTop = MathF.PI * 0.5f + phi;
            profile[capRings + 1 + j] = new Vector2(j == capRings ? 0f : radius * MathF.Sin(phiTop), half - radius - radius * MathF.Cos(phiTop));
        }
        return Lathe(profile, segments);
    }

    /// <summary>
    /// An icosphere around the origin: 20 × 4^<paramref name="subdivisions"/> triangles
    /// (0 → 20, 1 → 80, 2 → 320). Combine with <see cref="Warp"/> for rocks and lumps.
    /// </summary>
    public MeshBuilder Icosphere(float radius, int subdivisions = 1)
    {
        if (subdivisions < 0 || subdivisions > 4) throw new ArgumentOutOfRangeException(nameof(subdivisions), "use 0 to 4 subdivisions");
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        Span<Vector3> v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        ReadOnlySpan<int> faces =
        [
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        ];
        for (int i = 0; i < faces.Length; i += 3)
            IcoFace(Vector3.Normalize(v[faces[i]]), Vector3.Normalize(v[faces[i + 1]]), Vector3.Normalize(v[faces[i + 2]]), subdivisions, radius);
        return this;
    }

    private void IcoFace(Vector3 a, Vector3 b, Vector3 c, int depth, float radius)
    {
        if (depth == 0)
        {
            OutwardTriangle(Vector3.Zero, a * radius, b * radius, c * radius);
            return;
        }
        var ab = Vector3.Normalize(a + b);
        var bc = Vector3.Normalize(b + c);
        var ca = Vector3.Normalize(c + a);
        IcoFace(a, ab, ca, depth - 1, radius);
        IcoFace(b, bc, ab, depth - 1, radius);
        IcoFace(c, ca, bc, depth - 1, radius);
        IcoFace(ab, bc, ca, depth - 1, radius);
    }

    /// <summary>A torus lying in XZ around the origin.</summary>
    public MeshBuilder Torus(float majorRadius, float minorRadius, int majorSegments = 8, int minorSegments = 6)
    {
        if (minorSegments < 3) throw new ArgumentOutOfRangeException(nameof(minorSegments), "a torus tube needs at least 3 segments");
        Span<Vector2> profile = stackalloc Vector2[minorSegments + 1];
        for (int k = 0; k <= minorSegments; k++)
        {
            float phi = MathF.Tau * (k % minorSegments) / minorSegments;
            profile[k] = new Vector2(majorRadius + minorRadius * MathF.Cos(phi), minorRadius * MathF.Sin(phi));
        }
        return Lathe(profile, majorSegments);
    }

    /// <summary>
    /// A tube through <paramref name="rings"/>, each ring square to the path; the ring's X radius lies
    /// horizontal. Rings of radius 0 end in a point. Bodies, necks, tails, bananas.
    /// </summary>
    public MeshBuilder Loft(ReadOnlySpan<LoftRing> rings, int segments = 8, bool capStart = true, bool capEnd = true)
    {
        if (rings.Length < 2) throw new ArgumentException("a loft needs at least 2 rings", nameof(rings));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a loft needs at least 3 segments");
        var points = new Vector3[rings.Length * segments];
        float offset = MathF.PI / segments;
        var side = Vector3.Zero;
        for (int j = 0; j < rings.Length; j++)
        {
            var tangent = rings[Math.Min(j + 1, rings.Length - 1)].Centre - rings[Math.Max(j - 1, 0)].Centre;
            tangent = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : -Vector3.UnitZ;
            // The first ring keeps its X radius horizontal; later rings carry the previous side axis
            // along, so a bending tube does not twist.
            var carried = side - tangent * Vector3.Dot(side, tangent);
            if (j > 0 && carried.LengthSquared() > 1e-6f) side = Vector3.Normalize(carried);
            else side = Vector3.Normalize(Vector3.Cross(tangent, MathF.Abs(tangent.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY));
            var up = Vector3.Cross(side, tangent);
            var ring = rings[j];
            for (int k = 0; k < segments; k++)
            {
                float a = offset + MathF.Tau * k / segments;
                points[j * segments + k] = ring.Centre + side * (ring.RadiusX * MathF.Cos(a)) + up * (ring.RadiusY * MathF.Sin(a));
            }
        }
        for (int j = 0; j < rings.Length - 1; j++)
        {
            var inside = (rings[j].Centre + rings[j + 1].Centre) * 0.5f;
            for (int k = 0; k < segments; k++)
            {
                int k1 = (k + 1) % segments;
                OutwardQuad(inside, points[j * segments + k], points[j * segments + k1], points[(j + 1) * segments + k1], points[(j + 1) * segments + k]);
            }
        }
        int last = (rings.Length - 1) * segments;
        for (int k = 1; k < segments - 1; k++)
        {
            if (capStart) OutwardTriangle(rings[1].Centre, points[0], points[k], points[k + 1]);
            if (capEnd) OutwardTriangle(rings[^2].Centre, points[last], points[last + k], points[last + k + 1]);
        }
        return this;
    }

    /// <summary>
    /// A flat-sided prism: <paramref name="polygon"/> in the XY plane (either winding, may be concave,
    /// must not cross itself), extruded along Z from −depth/2 to +depth/2. Gun silhouettes, stocks, fins.
    /// </summary>
    public MeshBuilder Extrude(ReadOnlySpan<Vector2> polygon, float depth)
    {
        if (polygon.Length < 3) throw new ArgumentException("an outline needs at least 3 points", nameof(polygon));
        float area = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Length];
            area += p.X * q.Y - q.X * p.Y;
        }
        var ccw = new Vector2[polygon.Length];
        for (int i = 0; i < polygon.Length; i++) ccw[i] = area >= 0f ? polygon[i] : polygon[polygon.Length - 1 - i];
        float front = depth * 0.5f, back = -depth * 0.5f;
        earScratch.Clear();
        Triangulate(ccw, earScratch);
        foreach (var (a, b, c) in earScratch)
        {
            Triangle(new Vector3(ccw[a], front), new Vector3(ccw[b], front), new Vector3(ccw[c], front));
            Triangle(new Vector3(ccw[a], back), new Vector3(ccw[c], back), new Vector3(ccw[b], back));
        }
        for (int i = 0; i < ccw.Length; i++)
        {
            var p = ccw[i];
            var q = ccw[(i + 1) % ccw.Length];
            Quad(new Vector3(p, back), new Vector3(q, back), new Vector3(q, front), new Vector3(p, front));
        }
        return this;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    private static void Triangulate(Vector2[] poly, List<(int, int, int)> output)
    {
        var remaining = new List<int>(poly.Length);
        for (int i = 0; i < poly.Length; i++) remaining.Add(i);
        while (remaining.Count > 3)
        {
            bool clipped = false;
            int count = remaining.Count;
            for (int k = 0; k < count; k++)
            {
                int ip = remaining[(k + count - 1) % count], ic = remaining[k], inx = remaining[(k + 1) % count];
                Vector2 a = poly[ip], b = poly[ic], c = poly[inx];
                float turn = Cross(b - a, c - b);
                if (MathF.Abs(turn) <= 1e-12f)
                {
                    // A straight-through (or doubled) point adds nothing to the fill.
                    remaining.RemoveAt(k);
                    clipped = true;
                    break;
                }
                if (turn < 0f) continue;
                bool empty = true;
                for (int m = 0; m < count && empty; m++)
                {
                    var p = poly[remaining[m]];
                    if (p == a || p == b || p == c) continue;
                    if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f) empty = false;
                }
                if (!empty) continue;
                output.Add((ip, ic, inx));
                remaining.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) throw new ArgumentException("the outline crosses itself and cannot be filled");
        }
        if (MathF.Abs(Cross(poly[remaining[1]] - poly[remaining[0]], poly[remaining[2]] - poly[remaining[1]])) > 1e-12f)
            output.Add((remaining[0], remaining[1], remaining[2]));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ---- surfaces --------------------------------------------------------------------------------

    /// <summary>
    /// A grid in XZ centred on the origin, facing +Y, lifted by <paramref name="height"/>(x, z).
    /// Smooth shading shares the grid's vertices and takes normals from the height field (seamless
    /// between patches that use the same function); it suits water and dunes. <see cref="Warp"/> moves
    /// smooth vertices but does not bend their normals.
    /// </summary>
    public MeshBuilder Plane(Vector2 size, int divisionsX = 1, int divisionsZ = 1, Func<float, float, float>? height = null, bool smooth = false)
    {
        if (divisionsX < 1 || divisionsZ < 1) throw new ArgumentOutOfRangeException(nameof(divisionsX), "a plane needs at least one division each way");
        float dx = size.X / divisionsX, dz = size.Y / divisionsZ;
        float x0 = -size.X * 0.5f, z0 = -size.Y * 0.5f;
        Vector3 P(int i, int k)
        {
            float x = x0 + i * dx, z = z0 + k * dz;
            return new Vector3(x, height?.Invoke(x, z) ?? 0f, z);
        }
        if (!smooth)
        {
            for (int k = 0; k < divisionsZ; k++)
            {
                for (int i = 0; i < divisionsX; i++)
                {
                    // Alternate the diagonal so slopes do not all lean one way.
                    if (((i + k) & 1) == 0) Quad(P(i, k), P(i, k + 1), P(i + 1, k + 1), P(i + 1, k));
                    else Quad(P(i, k + 1), P(i + 1, k + 1), P(i + 1, k), P(i, k));
                }
            }
            return this;
        }

        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int first = positions.Count;
        int columns = divisionsX + 1;
        float ex = dx * 0.5f, ez = dz * 0.5f;
        for (int k = 0; k <= divisionsZ; k++)
        {
            for (int i = 0; i <= divisionsX; i++)
            {
                var local = P(i, k);
                var n = Vector3.UnitY;
                if (height != null)
                {
                    float slopeX = (height(local.X + ex, local.Z) - height(local.X - ex, local.Z)) / (2f * ex);
                    float slopeZ = (height(local.X, local.Z + ez) - height(local.X, local.Z - ez)) / (2f * ez);
                    n = new Vector3(-slopeX, 1f, -slopeZ);
                }
                n = Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix));
                var p = Place(local);
                var colour = FaceColor?.Invoke(p, n) ?? Color;
                if (colour != Color.White) hasColours = true;
                positions.Add(p);
                normals.Add(n);
                colors.Add(colour);
            }
        }
        for (int k = 0; k < divisionsZ; k++)
        {
            for (int i = 0; i < divisionsX; i++)
            {
                int v00 = first + k * columns + i, v10 = v00 + 1, v01 = v00 + columns, v11 = v01 + 1;
                if (((i + k) & 1) == 0) { SmoothTriangle(v00, v01, v11); SmoothTriangle(v00, v11, v10); }
                else { SmoothTriangle(v01, v11, v10); SmoothTriangle(v01, v10, v00); }
            }
        }
        return this;
    }

    private void SmoothTriangle(int a, int b, int c)
    {
        if (mirrored) (b, c) = (c, b);
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (!(n.LengthSquared() > DegenerateCross2)) return;
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    private Vector3 Place(Vector3 local) => Vector3.Transform(Warp?.Invoke(local) ?? local, transform);

    // ---- result ----------------------------------------------------------------------------------

    /// <summary>
    /// Makes the mesh. Vertex colours are kept only if something was not white. Throws when the
    /// geometry exceeds what 16-bit indices can address.
    /// </summary>
    public Mesh Build(string name)
    {
        if (positions.Count > MaxVertices)
            throw new InvalidOperationException(
                $"mesh '{name}' has {positions.Count} vertices but 16-bit indices address at most {MaxVertices}; split it into several meshes");
        var idx = new ushort[indices.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)indices[i];
        return new Mesh(name, positions.ToArray(), normals.ToArray(), idx, hasColours ? colors.ToArray() : null);
    }
}
