/*
 * Works out how two world-space 2D shapes, circles or turned boxes, meet. Between picks a routine
 * by the kinds of shape and returns a single contact. BoxBoxPoints is a separate step that appends
 * corner contacts to the caller's list without clearing it.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>How two 2D shapes touch: separation (negative when overlapping), the normal from the second towards the first, a point between.</summary>
internal struct Contact2D
{
    public float Separation;
    public Vector2 Normal;
    public Vector2 Point;

    public static Contact2D Between(in Shape2D a, in Shape2D b)
    {
        if (!a.IsBox && !b.IsBox)
        {
            var delta = a.Center - b.Center;
            float dist = delta.Length();
            // Circles with coinciding centres give no direction, so up is used instead of dividing
            // by zero.
            var n = dist > 1e-9f ? delta / dist : Vector2.UnitY;
            return new Contact2D { Separation = dist - a.Radius - b.Radius, Normal = n, Point = ((a.Center - n * a.Radius) + (b.Center + n * b.Radius)) * 0.5f };
        }
        if (a.IsBox && b.IsBox) return BoxBox(a, b);
        if (b.IsBox) return CircleBox(a, b);
        // CircleBox takes the circle first, so the swapped call yields a normal towards b and it
        // must be negated.
        var c = CircleBox(b, a);
        c.Normal = -c.Normal;
        return c;
    }

    private static Contact2D CircleBox(in Shape2D circle, in Shape2D box)
    {
        float sd = box.SignedDistance(circle.Center, out var n);
        return new Contact2D { Separation = sd - circle.Radius, Normal = n, Point = circle.Center - n * (sd > 0 ? sd : 0) };
    }

    private static Contact2D BoxBox(in Shape2D a, in Shape2D b)
    {
        Span<Vector2> axes = [a.Ax, a.Ay, b.Ax, b.Ay];
        var between = a.Center - b.Center;
        float best = float.PositiveInfinity;
        var bestAxis = Vector2.UnitY;
        foreach (var axis in axes)
        {
            // Half the box's extent along the axis: half sizes (1, 1) turned 45 degrees reach
            // about 1.41 along x.
            float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.Ax, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.Ay, axis));
            float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.Ax, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.Ay, axis));
            float along = Vector2.Dot(between, axis);
            float overlap = ra + rb - MathF.Abs(along);
            // The least overlap wins, and ties keep the earlier axis. A gap counts as negative
            // overlap: reaches of 1 and 1 with centres 3 apart give -1, hence separation 1.
            if (overlap < best)
            {
                best = overlap;
                bestAxis = along >= 0 ? axis : -axis;
            }
        }
        return new Contact2D { Separation = -best, Normal = bestAxis, Point = (ClosestOnBox(b, a.Center) + ClosestOnBox(a, b.Center)) * 0.5f };
    }

    private static Vector2 ClosestOnBox(in Shape2D box, Vector2 p)
    {
        var rel = p - box.Center;
        // Clamping happens along the box's own axes, so a point already inside comes back
        // unchanged.
        var l = Vector2.Clamp(new Vector2(Vector2.Dot(rel, box.Ax), Vector2.Dot(rel, box.Ay)), -box.Half, box.Half);
        return box.Center + box.Ax * l.X + box.Ay * l.Y;
    }

    /// <summary>The corners of each box in or within <paramref name="offset"/> of the other.</summary>
    public static void BoxBoxPoints(in Shape2D a, in Shape2D b, float offset, List<Vector2> into)
    {
        for (int i = 0; i < 4; i++)
        {
            var p = a.Corner(i);
            float sd = b.SignedDistance(p, out var n);
            // Half the distance puts the point midway between the corner and the other box's
            // surface.
            if (sd <= offset) into.Add(p - n * (sd * 0.5f));
        }
        // A small box resting on a large one may have only its own corners in reach, so both boxes
        // are tested.
        for (int i = 0; i < 4; i++)
        {
            var p = b.Corner(i);
            float sd = a.SignedDistance(p, out var n);
            if (sd <= offset) into.Add(p - n * (sd * 0.5f));
        }
    }
}
