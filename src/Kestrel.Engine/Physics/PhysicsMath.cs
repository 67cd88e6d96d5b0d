using System.Numerics;

namespace Kestrel.Engine;

internal static class PhysicsMath
{
    /// <summary>The unit vector along <paramref name="v"/>; false for a zero or non-finite vector, which points nowhere.</summary>
    public static bool Direction(Vector3 v, out Vector3 unit)
    {
        float len = v.Length();
        unit = len > 1e-12f && float.IsFinite(len) ? v / len : default;
        return unit != default;
    }

    public static bool Direction(Vector2 v, out Vector2 unit)
    {
        float len = v.Length();
        unit = len > 1e-12f && float.IsFinite(len) ? v / len : default;
        return unit != default;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X + v.Y);
}
