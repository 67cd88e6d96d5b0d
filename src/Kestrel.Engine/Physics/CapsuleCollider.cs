using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A capsule collider: a cylinder with hemispherical ends, <see cref="height"/> long in all along the
/// local axis <see cref="direction"/> (0 = x, 1 = y, 2 = z). A height below twice the radius makes a sphere.
/// </summary>
public class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 m_Center;
    [SerializeField] private float m_Radius = 0.5f;
    [SerializeField] private float m_Height = 2f;
    [SerializeField] private int m_Direction = 1;

    public Vector3 center
    {
        get => m_Center;
        set { m_Center = value; SettingsChanged(); }
    }

    public float radius
    {
        get => m_Radius;
        set { m_Radius = value; SettingsChanged(); }
    }

    public float height
    {
        get => m_Height;
        set { m_Height = value; SettingsChanged(); }
    }

    public int direction
    {
        get => m_Direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "A capsule's direction is 0 (x), 1 (y) or 2 (z).");
            m_Direction = value;
            SettingsChanged();
        }
    }

    internal override Shape3D WorldShape()
    {
        Frame(m_Center, out var c, out var ax, out var ay, out var az, out var scale);
        int dir = Math.Clamp(m_Direction, 0, 2);
        var axis = dir == 0 ? ax : dir == 1 ? ay : az;
        float along = scale[dir];
        float across = MathF.Max(scale[(dir + 1) % 3], scale[(dir + 2) % 3]);
        float r = MathF.Abs(m_Radius) * across;
        float half = MathF.Max(0, MathF.Abs(m_Height) * along * 0.5f - r);
        return Shape3D.Rounded(c - axis * half, c + axis * half, r);
    }
}
