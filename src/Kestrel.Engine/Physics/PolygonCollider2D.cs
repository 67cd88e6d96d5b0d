using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A 2D area shaped by a polygon in the object's local x-y plane (points relative to the object, moved
/// by <see cref="offset"/>). It answers whether a world point lies inside it, seen along the z axis as
/// 2D physics sees the world. There is no simulation: it serves queries such as hit shapes.
/// </summary>
public sealed class PolygonCollider2D : Behaviour
{
    public Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    public Vector2 offset;

    /// <summary>Whether the world point (its x and y) lies inside the polygon; edges are decided by the even-odd rule.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!isActiveAndEnabled || points is not { Length: >= 3 }) return false;
        var m = transform.localToWorldMatrix;
        bool inside = false;
        var prev = World(points[^1], m);
        foreach (var p in points)
        {
            var cur = World(p, m);
            if ((cur.Y > point.Y) != (prev.Y > point.Y)
                && point.X < (prev.X - cur.X) * (point.Y - cur.Y) / (prev.Y - cur.Y) + cur.X)
                inside = !inside;
            prev = cur;
        }
        return inside;
    }

    private Vector2 World(Vector2 local, Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local + offset, 0), m);
        return new Vector2(w.X, w.Y);
    }
}
