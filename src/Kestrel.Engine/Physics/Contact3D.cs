using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// How two shapes touch: the separation along the normal (negative when they overlap), the normal
/// pointing from the second shape towards the first, and a point between them.
/// </summary>
internal struct Contact3D
{
    public float Separation;
    public Vector3 Normal;
    public Vector3 Point;

    /// <summary>The contact of <paramref name="a"/> with <paramref name="b"/>.</summary>
    public static Contact3D Between(in Shape3D a, in Shape3D b)
    {
        if (!a.IsBox && !b.IsBox) return RoundedRounded(a, b);
        if (a.IsBox && b.IsBox) return BoxBox(a, b);
        if (b.IsBox) return RoundedBox(a, b);
        var c = RoundedBox(b, a);
        c.Normal = -c.Normal;
        return c;
    }

    private static Contact3D RoundedRounded(in Shape3D a, in Shape3D b)
    {
        Shape3D.ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        var delta = ca - cb;
        float dist = delta.Length();
        var n = dist > 1e-9f ? delta / dist : Fallback(a.Center - b.Center);
        return new Contact3D
        {
            Separation = dist - a.Radius - b.Radius,
            Normal = n,
            Point = ((ca - n * a.Radius) + (cb + n * b.Radius)) * 0.5f,
        };
    }

    private static Contact3D RoundedBox(in Shape3D a, in Shape3D box)
    {
        float sd = box.SegmentSignedDistance(a.P0, a.P1, out var p, out var n);
        return new Contact3D
        {
            Separation = sd - a.Radius,
            Normal = n,
            Point = p - n * (sd > 0 ? sd : 0),
        };
    }

    /// <summary>Separating axes: the faces of both boxes and the crossings of their edges.</summary>
    private static Contact3D BoxBox(in Shape3D a, in Shape3D b)
    {
        Span<Vector3> axesA = [a.Ax, a.Ay, a.Az];
        Span<Vector3> axesB = [b.Ax, b.Ay, b.Az];
        var between = a.Center - b.Center;
        float bestOverlap = float.PositiveInfinity;
        var bestAxis = Vector3.UnitY;
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3) axis = axesA[i];
            else if (i < 6) axis = axesB[i - 3];
            else
            {
                axis = Vector3.Cross(axesA[(i - 6) / 3], axesB[(i - 6) % 3]);
                float len = axis.Length();
                if (len < 1e-5f) continue;
                axis /= len;
            }
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.Ax, axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.Ay, axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.Az, axis));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.Ax, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.Ay, axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.Az, axis));
            float along = Vector3.Dot(between, axis);
            float overlap = ra + rb - MathF.Abs(along);
            // Face axes win ties: their normals are the ones a resting box expects.
            if (overlap < bestOverlap - (i < 6 ? 0 : 1e-4f))
            {
                bestOverlap = overlap;
                bestAxis = along >= 0 ? axis : -axis;
            }
        }
        var point = (b.ClosestPointOnBox(a.Center) + a.ClosestPointOnBox(b.Center)) * 0.5f;
        return new Contact3D { Separation = -bestOverlap, Normal = bestAxis, Point = point };
    }

    /// <summary>
    /// The corners of each box that lie in or within <paramref name="offset"/> of the other: the
    /// contact points of two touching boxes (none for a meeting of edges, where the single point stands).
    /// </summary>
    public static void BoxBoxPoints(in Shape3D a, in Shape3D b, float offset, List<Vector3> into)
    {
        for (int i = 0; i < 8; i++)
        {
            var p = a.Corner(i);
            float sd = b.SignedDistance(p, out var n);
            if (sd <= offset) into.Add(p - n * (sd * 0.5f));
        }
        for (int i = 0; i < 8; i++)
        {
            var p = b.Corner(i);
            float sd = a.SignedDistance(p, out var n);
            if (sd <= offset) into.Add(p - n * (sd * 0.5f));
        }
    }

    private static Vector3 Fallback(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-9f ? v / len : Vector3.UnitY;
    }
}
