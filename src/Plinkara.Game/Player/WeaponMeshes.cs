using System.Numerics;
using Plinkara.Engine.Rendering;

namespace Plinkara.Game.Player;

/// <summary>The few meshes and materials of shots, made once per process and shared.</summary>
public static class WeaponMeshes
{
    private static readonly Lazy<Mesh> muzzleFlash = new(BuildMuzzleFlash);
    private static readonly Lazy<Mesh> bulletMark = new(BuildBulletMark);

    /// <summary>A star of crossed blades along -Z, 0.25 m long, seen from any side.</summary>
    public static Mesh MuzzleFlash => muzzleFlash.Value;
    /// <summary>A small dark disc in XY facing +Z, laid just off the surface it marks.</summary>
    public static Mesh BulletMark => bulletMark.Value;

    public static Material MuzzleFlashMaterial() => new(new Color(1f, 0.85f, 0.45f, 0.95f))
    {
        Name = "muzzle_flash",
        Emission = new Color(1f, 0.7f, 0.25f),
        Unlit = true,
        Transparent = true,
    };

    public static Material BulletMarkMaterial() => new(new Color(0.08f, 0.07f, 0.06f, 0.85f))
    {
        Name = "bullet_mark",
        Transparent = true,
    };

    private static Mesh BuildMuzzleFlash()
    {
        var b = new MeshBuilder();
        const float length = 0.25f, width = 0.07f;
        for (int i = 0; i < 3; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 3f);
            var side = Vector3.Transform(Vector3.UnitX * width, turn);
            // Each blade is a diamond from the muzzle forwards, with both faces so it shows from behind.
            var tip = new Vector3(0f, 0f, -length);
            var mid = new Vector3(0f, 0f, -length * 0.35f);
            b.Quad(Vector3.Zero, mid + side, tip, mid - side);
            b.Quad(Vector3.Zero, mid - side, tip, mid + side);
        }
        // A round burst facing the eye at the muzzle itself.
        var centre = new Vector3(0f, 0f, -0.01f);
        for (int i = 0; i < 6; i++)
        {
            float a0 = i * MathF.Tau / 6f, a1 = (i + 1) * MathF.Tau / 6f;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * width * 1.3f;
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * width * 1.3f;
            b.Triangle(centre, p0, p1).Triangle(centre, p1, p0);
        }
        return b.Build("muzzle_flash");
    }

    private static Mesh BuildBulletMark()
    {
        var b = new MeshBuilder();
        const float r = 0.035f;
        // Eight-sided, so it reads as a hole rather than a tile.
        for (int i = 0; i < 8; i++)
        {
            float a0 = i * MathF.Tau / 8f, a1 = (i + 1) * MathF.Tau / 8f;
            b.Triangle(Vector3.Zero, new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, 0f), new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, 0f));
        }
        return b.Build("bullet_mark");
    }
}
