/*
 * Answers point and ray queries for a circle or an oriented box in the plane. The Circle and Box
 * factories fill the fields their kind needs, along with axis-aligned bounds, and IsBox decides
 * which fields the queries read. Box queries first project onto the box's own axes through Local,
 * which turns the problem into an axis-aligned one around the origin. Depth is carried along
 * without affecting the tests here.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>A 2D collider's shape in world space (the XY plane): a circle or an oriented box, and the depth (z) it sits at.</summary>
internal struct Shape2D
{
    public bool IsBox;
    public Vector2 Center;
    public float Radius;
    /// <summary>
    /// Must be perpendicular unit vectors for a box, since Local treats dot products with them as
    /// lengths; a circle leaves them zero.
    /// </summary>
    public Vector2 Ax, Ay;
    public Vector2 Half;
    public Vector2 Min, Max;
    public float Depth;

    public static Shape2D Circle(Vector2 center, float radius, float depth)
    {
        radius = MathF.Max(0, radius);
        return new Shape2D { Center = center, Radius = radius, Min = center - new Vector2(radius), Max = center + new Vector2(radius), Depth = depth };
    }

    public static Shape2D Box(Vector2 center, Vector2 ax, Vector2 ay, Vector2 half, float depth)
    {
        half = Vector2.Abs(half);
        // Each axis adds its absolute reach to x and y: a box with half size (1, 1) turned by 45
        // degrees gets bounds reaching about 1.414 each way.
        var ext = Vector2.Abs(ax) * half.X + Vector2.Abs(ay) * half.Y;
        return new Shape2D { IsBox = true, Center = center, Ax = ax, Ay = ay, Half = half, Min = center - ext, Max = center + ext, Depth = depth };
    }

    private readonly Vector2 Local(Vector2 p)
    {
        var rel = p - Center;
        return new Vector2(Vector2.Dot(rel, Ax), Vector2.Dot(rel, Ay));
    }

    public readonly bool Contains(Vector2 p)
    {
        if (!IsBox) return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        var l = Vector2.Abs(Local(p));
        return l.X <= Half.X && l.Y <= Half.Y;
    }

    /// <summary>Where a ray (unit direction) first meets the shape within <paramref name="maxT"/>; a ray that starts inside meets it at once.</summary>
    public readonly bool Raycast(Vector2 o, Vector2 d, float maxT, out float t, out Vector2 normal, out bool startedInside)
    {
        t = 0;
        normal = -d;
        startedInside = Contains(o);
        if (startedInside) return true;
        if (!IsBox)
        {
            var oc = o - Center;
            float b = Vector2.Dot(oc, d);
            // With a unit direction the hit solves t² + 2bt + c = 0; c is positive here because a
            // start inside has already returned.
            float c = Vector2.Dot(oc, oc) - Radius * Radius;
            // The ray points away from the centre and starts outside, so it cannot hit.
            if (b > 0) return false;
            float disc = b * b - c;
            if (disc < 0) return false;
            t = -b - MathF.Sqrt(disc);
            if (t < 0 || t > maxT) return false;
            normal = Radius > 0 ? (oc + d * t) / Radius : -d;
            return true;
        }
        var lo = Local(o);
        var ld = new Vector2(Vector2.Dot(d, Ax), Vector2.Dot(d, Ay));
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        for (int i = 0; i < 2; i++)
        {
            float h = Half[i];
            if (MathF.Abs(ld[i]) < 1e-12f)
            {
                if (lo[i] < -h || lo[i] > h) return false;
                continue;
            }
            // Distances at which the ray crosses this axis's two faces. From x = -3 heading along
            // +x at a half size of 1, they are 2 and 4, so it enters at 2 through the negative
            // face.
            float t1 = (-h - lo[i]) / ld[i], t2 = (h - lo[i]) / ld[i];
            float sign = -1;
            // A ray running against the axis meets the positive face first, so the normal's sign
            // flips with the swap.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > enter) { enter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < exit) exit = t2;
            // The ray leaves one slab before it enters another, so it is never inside both.
            if (enter > exit) return false;
        }
        if (enterAxis < 0 || enter < 0 || enter > maxT) return false;
        t = enter;
        normal = (enterAxis == 0 ? Ax : Ay) * enterSign;
        return true;
    }

    /// <summary>Distance from a point to this box, negative inside, and the direction out of it.</summary>
    public readonly float SignedDistance(Vector2 p, out Vector2 normal)
    {
        var local = Local(p);
        var q = Vector2.Abs(local) - Half;
        if (q.X > 0 || q.Y > 0)
        {
            var outside = local - Vector2.Clamp(local, -Half, Half);
            float dist = outside.Length();
            var worldOut = Ax * outside.X + Ay * outside.Y;
            normal = dist > 1e-12f ? worldOut / dist : Ax;
            return dist;
        }
        // Both values are zero or negative here, and the larger is the nearest face: half (2, 1)
        // with local (1.5, 0) gives (-0.5, -1), so the result is -0.5 along Ax.
        if (q.X >= q.Y)
        {
            normal = local.X >= 0 ? Ax : -Ax;
            return q.X;
        }
        normal = local.Y >= 0 ? Ay : -Ay;
        return q.Y;
    }

    /// <summary>
    /// Bit 0 of i picks the side on Ax and bit 1 the side on Ay, so 0 to 3 cover the corners but do
    /// not walk round the outline.
    /// </summary>
    public readonly Vector2 Corner(int i) =>
        Center + Ax * ((i & 1) != 0 ? Half.X : -Half.X) + Ay * ((i & 2) != 0 ? Half.Y : -Half.Y);
}
