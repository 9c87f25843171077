/*
 * Keeps a start point and a direction that the constructor scales to length one, so the distance
 * given to GetPoint is a true length along the ray.
 */
using System.Numerics;

namespace Plinkara.Engine;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public readonly struct Ray : IEquatable<Ray>
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        // A length of 1e-12 or less, or NaN, gives a zero direction, and GetPoint then stays at
        // Origin for any finite distance.
        Direction = len > 1e-12f ? direction / len : Vector3.Zero;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    /// <summary>
    /// Not clamped: a negative distance gives a point behind Origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// Exact, without tolerance, on the scaled direction: (0, 0, 2) and (0, 0, 4) from one origin
    /// are equal.
    /// </summary>
    public bool Equals(Ray other) => Origin == other.Origin && Direction == other.Direction;
    public override bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(Origin, Direction);
    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
