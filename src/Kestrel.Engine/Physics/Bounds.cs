/*
 * Stores a box as its centre and half size, and derives the full size and the corners from these
 * on each read, so they cannot disagree.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>An axis-aligned box in world space: a collider's extent.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2;
        // The centre stays put, so the box grows or shrinks equally on both sides: size 4 around 1
        // spans -1 to 3.
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 point) =>
        point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;

    /// <summary>
    /// The boxes must overlap on all three axes; touching counts, so spans 0..1 and 1..2 meet.
    /// </summary>
    public readonly bool Intersects(Bounds other) =>
        min.X <= other.max.X && other.min.X <= max.X && min.Y <= other.max.Y && other.min.Y <= max.Y && min.Z <= other.max.Z && other.min.Z <= max.Z;

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
