/*
 * Holds the geometry behind 3D ray casts, sphere casts and distance tests. Rounded and Box build a
 * shape with its world bounds, and IsBox tells which set of fields is filled. Raycast picks a
 * routine by kind and inflation; the compound shapes are split into spheres, cylinders and boxes,
 * keeping the nearest hit. The distance methods work on a box or on bare segments and return the
 * points or normals that contact tests need. Ray directions and box axes must have unit length,
 * because dot products with them are used as distances.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A collider's shape in world space, as the queries and the contact tests read it. Spheres and
/// capsules are both a segment with a radius (a sphere's segment has no length); boxes are oriented.
/// </summary>
internal struct Shape3D
{
    public bool IsBox;
    public Vector3 Center;
    /// <summary>
    /// Ends of the core segment, filled by Rounded only; a box leaves them and Radius at zero.
    /// </summary>
    public Vector3 P0, P1;
    public float Radius;
    public Vector3 Ax, Ay, Az;
    public Vector3 Half;
    public Vector3 Min, Max;

    public static Shape3D Rounded(Vector3 p0, Vector3 p1, float radius)
    {
        radius = MathF.Max(0, radius);
        var r = new Vector3(radius);
        return new Shape3D
        {
            P0 = p0,
            P1 = p1,
            Radius = radius,
            Center = (p0 + p1) * 0.5f,
            Min = Vector3.Min(p0, p1) - r,
            Max = Vector3.Max(p0, p1) + r,
        };
    }

    public static Shape3D Box(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        half = Vector3.Abs(half);
        // Sums how far each scaled axis reaches along x, y and z, which gives the tightest
        // axis-aligned bounds of the turned box.
        var ext = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        return new Shape3D { IsBox = true, Center = center, Ax = ax, Ay = ay, Az = az, Half = half, Min = center - ext, Max = center + ext };
    }

    /// <summary>The unit axis of a world matrix's column, and the length it scales by.</summary>
    public static Vector3 Axis(Vector3 column, out float scale)
    {
        scale = column.Length();
        // A column scaled to nothing has no direction, so it gives a zero vector instead of a
        // division by almost zero.
        return scale > 1e-12f ? column / scale : Vector3.Zero;
    }

    // ---- rays ---------------------------------------------------------------------------------

    /// <summary>
    /// The first point where the ray (unit direction) enters the shape grown by <paramref name="inflate"/>
    /// (a sphere cast), within <paramref name="maxT"/>. A ray that starts inside finds nothing, as a ray
    /// from inside a solid sees no surface to enter.
    /// </summary>
    public readonly bool Raycast(Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 normal)
    {
        // Casting a sphere against a rounded shape equals casting a ray against the same segment
        // with the two radii added.
        if (!IsBox) return RayRounded(o, d, P0, P1, Radius + inflate, maxT, out t, out normal);
        if (inflate <= 0) return RayBox(o, d, Center, Ax, Ay, Az, Half, maxT, out t, out normal);
        return RayRoundedBox(o, d, inflate, maxT, out t, out normal);
    }

    private readonly bool RayRoundedBox(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        // Tested against the whole grown box first: a start inside one piece could otherwise
        // report the surface of another piece that lies within the union.
        if (SignedDistance(o, out _) <= r) return false;
        // A box grown by a sphere is the union of the box grown along each axis and its edges grown into capsules.
        bool hit = false;
        float best = maxT;
        Span<Vector3> axes = [Ax, Ay, Az];
        for (int i = 0; i < 3; i++)
        {
            var h = Half;
            // Only one axis grows per pass: half (1, 1, 1) with r = 0.5 gives 1.5 x 1 x 1, then 1
            // x 1.5 x 1, then 1 x 1 x 1.5. Growing all at once would fill in the rounded edges and
            // corners.
            h[i] += r;
            // Passing best as the limit means a later piece can only replace the hit with one at
            // least as near.
            if (RayBox(o, d, Center, Ax, Ay, Az, h, best, out var ti, out var ni)) { best = ti; t = ti; normal = ni; hit = true; }
        }
        for (int axis = 0; axis < 3; axis++)
        {
            // The two other axes; their four sign pairs give the four edges parallel to this one,
            // so twelve capsules in all. The capsule ends round off the corners.
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int su = -1; su <= 1; su += 2)
                for (int sv = -1; sv <= 1; sv += 2)
                {
                    var mid = Center + axes[u] * (Half[u] * su) + axes[v] * (Half[v] * sv);
                    var along = axes[axis] * Half[axis];
                    if (RayRounded(o, d, mid - along, mid + along, r, best, out var ti, out var ni)) { best = ti; t = ti; normal = ni; hit = true; }
                }
        }
        return hit;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = Vector3.Dot(oc, oc) - r * r;
        // A start inside or on the sphere counts as no hit.
        if (cc <= 0) return false;
        if (b > 0) return false;
        // Negative when the line passes the sphere by. From 5 units away, aimed at the centre of a
        // sphere of radius 1: b = -5, cc = 24, disc = 1, so t = 4.
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxT) return false;
        // A sphere without radius has no surface direction, so the normal faces back along the
        // ray.
        normal = r > 0 ? (oc + d * t) / r : -d;
        return true;
    }

    public static bool RayRounded(Vector3 o, Vector3 d, Vector3 pa, Vector3 pb, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var ba = pb - pa;
        float baba = Vector3.Dot(ba, ba);
        // Too short to have a usable axis, so it is treated as a sphere at pa.
        if (baba < 1e-12f) return RaySphere(o, d, pa, r, maxT, out t, out normal);
        // The start is checked against the whole capsule, because the cylinder and caps below are
        // tested separately and would each miss a start inside another.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, pa, pb)) <= r * r) return false;

        bool hit = false;
        float best = maxT;
        // The lateral surface of the cylinder between the end caps.
        var oa = o - pa;
        float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        // The quadratic is scaled by the squared axis length to avoid a square root. This term
        // nears zero as the ray becomes parallel to the axis; such a ray can only enter through a
        // cap, so the side is skipped.
        float a = baba - bard * bard;
        if (a > 1e-9f * baba)
        {
            float b = baba * Vector3.Dot(d, oa) - baoa * bard;
            float c = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (h >= 0)
            {
                float tc = (-b - MathF.Sqrt(h)) / a;
                // Position along the axis, also scaled: 0 is at pa and baba at pb. For an axis
                // from (0,0,0) to (0,2,0), r = 0.5 and a ray from (-3,1,0) along +x, a = 4, b =
                // -12, c = 35, so tc = 2.5 and y = 2, halfway up.
                float y = baoa + tc * bard;
                if (tc >= 0 && tc <= best && y > 0 && y < baba)
                {
                    best = t = tc;
                    // Subtracting the axis point level with the hit leaves only the sideways part,
                    // which points out of the cylinder.
                    normal = Vector3.Normalize(oa + d * tc - ba * (y / baba));
                    hit = true;
                }
            }
        }
        // Whole spheres will do for the caps: to reach the half buried in the cylinder the ray
        // must already have entered the capsule, and that nearer hit wins.
        if (RaySphere(o, d, pa, r, best, out var t0, out var n0)) { best = t = t0; normal = n0; hit = true; }
        if (RaySphere(o, d, pb, r, best, out var t1, out var n1)) { t = t1; normal = n1; hit = true; }
        return hit;
    }

    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var rel = o - c;
        Span<Vector3> axes = [ax, ay, az];
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float lo = Vector3.Dot(rel, axes[i]);
            float ld = Vector3.Dot(d, axes[i]);
            float h = half[i];
            if (MathF.Abs(ld) < 1e-12f)
            {
                // Parallel to these two faces: the ray either stays between them, and the axis
                // sets no limit, or misses the box.
                if (lo < -h || lo > h) return false;
                continue;
            }
            float t1 = (-h - lo) / ld, t2 = (h - lo) / ld;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            // The ray is inside the box only once it has entered all the slabs, so the latest
            // entry counts, and its axis gives the face that was hit.
            if (t1 > enter) { enter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        // A negative entry means that the start is inside the box or the box lies behind; neither
        // is a hit.
        if (enterAxis < 0 || enter < 0 || enter > maxT) return false;
        t = enter;
        normal = axes[enterAxis] * enterSign;
        return true;
    }

    // ---- distances ----------------------------------------------------------------------------

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 < 1e-12f) return a;
        // Clamping keeps the result on the segment: for a = (0,0,0), b = (4,0,0) and p = (6,1,0),
        // s is 24 / 16 = 1.5 and becomes 1, which gives b.
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return a + ab * s;
    }

    /// <summary>The closest points of two segments.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        // Segments shorter than the tolerance count as points, which keeps a and e out of the
        // divisions below when they are near zero.
        if (a <= eps && e <= eps) { c1 = p1; c2 = p2; return; }
        if (a <= eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Near-parallel segments have no single closest pair, so s starts at 0 and t
                // follows from it. The tolerance scales with both lengths.
                s = denom > eps * a * e ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be solved again for
                // that end; otherwise the pair would not be the closest.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Distance from a point to this box, negative inside (minus the depth to the nearest face), and
    /// the direction that leads out of the box fastest.
    /// </summary>
    public readonly float SignedDistance(Vector3 p, out Vector3 normal)
    {
        var rel = p - Center;
        var local = new Vector3(Vector3.Dot(rel, Ax), Vector3.Dot(rel, Ay), Vector3.Dot(rel, Az));
        // Per-axis distance past the faces; a point is outside as soon as one of them is positive.
        var q = Vector3.Abs(local) - Half;
        if (q.X > 0 || q.Y > 0 || q.Z > 0)
        {
            var clamped = Vector3.Clamp(local, -Half, Half);
            // Only the axes that stick out contribute: half (1,1,1) and local (4,5,0) leave
            // (3,4,0), so the distance is 5.
            var outside = local - clamped;
            float dist = outside.Length();
            var worldOut = Ax * outside.X + Ay * outside.Y + Az * outside.Z;
            normal = dist > 1e-12f ? worldOut / dist : Ax;
            return dist;
        }
        // The least negative value marks the nearest face, with ties going to x, then y. Half
        // (1,2,3) and local (0.5,0,0) give (-0.5,-2,-3), so the result is -0.5 along Ax.
        int axis = q.X >= q.Y && q.X >= q.Z ? 0 : q.Y >= q.Z ? 1 : 2;
        var ax = axis == 0 ? Ax : axis == 1 ? Ay : Az;
        normal = local[axis] >= 0 ? ax : -ax;
        return q[axis];
    }

    /// <summary>
    /// A point already inside is returned as it is, up to rounding, not moved to a face.
    /// </summary>
    public readonly Vector3 ClosestPointOnBox(Vector3 p)
    {
        var rel = p - Center;
        var local = Vector3.Clamp(new Vector3(Vector3.Dot(rel, Ax), Vector3.Dot(rel, Ay), Vector3.Dot(rel, Az)), -Half, Half);
        return Center + Ax * local.X + Ay * local.Y + Az * local.Z;
    }

    /// <summary>The point of a segment deepest in (or nearest to) this box: signed distance to a convex solid is convex along a line.</summary>
    public readonly float SegmentSignedDistance(Vector3 a, Vector3 b, out Vector3 point, out Vector3 normal)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f)
        {
            point = a;
            return SignedDistance(a, out normal);
        }
        // Golden section ratio: each step keeps about 0.618 of the range, so about 29 steps reach
        // 1e-6, and one of the two inner samples can be reused.
        const float inv = 0.618034f;
        float lo = 0, hi = 1;
        float x1 = hi - (hi - lo) * inv, x2 = lo + (hi - lo) * inv;
        float f1 = SignedDistance(Vector3.Lerp(a, b, x1), out _), f2 = SignedDistance(Vector3.Lerp(a, b, x2), out _);
        for (int i = 0; i < 48 && hi - lo > 1e-6f; i++)
        {
            // Convexity puts a minimum in [lo, x2] when f1 is not above f2, and otherwise in [x1,
            // hi].
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - (hi - lo) * inv; f1 = SignedDistance(Vector3.Lerp(a, b, x1), out _); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + (hi - lo) * inv; f2 = SignedDistance(Vector3.Lerp(a, b, x2), out _); }
        }
        // The ends are candidates too: the search only narrows inside (0, 1).
        float best = float.PositiveInfinity;
        point = a;
        foreach (float s in (ReadOnlySpan<float>)[0f, (lo + hi) * 0.5f, 1f])
        {
            var p = Vector3.Lerp(a, b, s);
            float f = SignedDistance(p, out _);
            // Strictly less, so on a tie the earlier candidate stays, beginning with a.
            if (f < best) { best = f; point = p; }
        }
        return SignedDistance(point, out normal);
    }

    /// <summary>
    /// Bits 0, 1 and 2 of i choose the positive side on Ax, Ay and Az: 5 is +x, -y, +z.
    /// </summary>
    public readonly Vector3 Corner(int i) =>
        Center + Ax * ((i & 1) != 0 ? Half.X : -Half.X) + Ay * ((i & 2) != 0 ? Half.Y : -Half.Y) + Az * ((i & 4) != 0 ? Half.Z : -Half.Z);
}
