using System.Numerics;

namespace Kestrel.Engine;

/// <summary>A rectangle collider of <see cref="size"/> around the collider's offset, turning with the object.</summary>
public class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 m_Size = Vector2.One;

    public Vector2 size
    {
        get => m_Size;
        set { m_Size = value; SettingsChanged(); }
    }

    internal override Shape2D WorldShape()
    {
        Frame(out var c, out float depth, out var ax, out var ay, out var scale);
        return Shape2D.Box(c, ax, ay, m_Size * 0.5f * scale, depth);
    }
}
