/*
 * Holds an immutable colour value that compares by its four floats, which lets mesh building test
 * exactly against white; operations return new values and clamp nothing, so components can leave
 * [0, 1].
 */
using System.Globalization;
using System.Numerics;

namespace Plinkara.Engine.Rendering;

/// <summary>A linear RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex, float alpha = 1f)
    {
        var s = hex.StartsWith('#') ? hex.AsSpan(1) : hex.AsSpan();
        // Counted without the optional '#'; checking here keeps the slices below in range.
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"'{hex}' is not a #RRGGBB colour");
        byte r = byte.Parse(s[..2], NumberStyles.HexNumber);
        byte g = byte.Parse(s[2..4], NumberStyles.HexNumber);
        byte b = byte.Parse(s[4..6], NumberStyles.HexNumber);
        // Digits in the string win over the parameter: "#FF000080" gives 128 / 255, about 0.502,
        // whatever alpha was passed.
        float a = s.Length == 8 ? byte.Parse(s[6..8], NumberStyles.HexNumber) / 255f : alpha;
        return new Color(r / 255f, g / 255f, b / 255f, a);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);
    public Color Scaled(float k) => new(R * k, G * k, B * k, A);

    /// <summary>
    /// Extrapolates when t lies outside 0 to 1: from 0.2 to 0.6, t = 2 gives 1.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Vector4 ToVector4() => new(R, G, B, A);
}
