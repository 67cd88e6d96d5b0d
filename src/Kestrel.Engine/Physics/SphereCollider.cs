/*
 * Keeps a sphere's local centre and radius and builds its world shape from them on request; both
 * setters store first, then call SettingsChanged.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>A sphere collider; its radius grows with the largest scale of the object.</summary>
public class SphereCollider : Collider
{
    [SerializeField] private Vector3 m_Center;
    [SerializeField] private float m_Radius = 0.5f;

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

    internal override Shape3D WorldShape()
    {
        Frame(m_Center, out var c, out _, out _, out _, out var scale);
        // Radius -0.5 under scale (1, 3, 2) gives 0.5 * 3 = 1.5.
        float r = MathF.Abs(m_Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return Shape3D.Rounded(c, c, r);
    }
}
