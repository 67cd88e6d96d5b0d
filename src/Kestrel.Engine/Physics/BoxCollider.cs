/*
 * Describes a box in local space and builds its world shape on request; changes made through the
 * properties are announced by SettingsChanged.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>A box collider: <see cref="size"/> around <see cref="center"/>, in the object's local space.</summary>
public class BoxCollider : Collider
{
    [SerializeField] private Vector3 m_Center;
    [SerializeField] private Vector3 m_Size = Vector3.One;

    public Vector3 center
    {
        get => m_Center;
        set { m_Center = value; SettingsChanged(); }
    }

    public Vector3 size
    {
        get => m_Size;
        set { m_Size = value; SettingsChanged(); }
    }

    internal override Shape3D WorldShape()
    {
        Frame(m_Center, out var c, out var ax, out var ay, out var az, out var scale);
        // The shape takes half sizes: size 1 at scale 2 gives 1.
        return Shape3D.Box(c, ax, ay, az, m_Size * 0.5f * scale);
    }
}
