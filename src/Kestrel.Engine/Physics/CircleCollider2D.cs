namespace Kestrel.Engine;

/// <summary>A circle collider; its radius grows with the larger in-plane scale of the object.</summary>
public class CircleCollider2D : Collider2D
{
    [SerializeField] private float m_Radius = 0.5f;

    public float radius
    {
        get => m_Radius;
        set { m_Radius = value; SettingsChanged(); }
    }

    internal override Shape2D WorldShape()
    {
        Frame(out var c, out float depth, out _, out _, out var scale);
        return Shape2D.Circle(c, MathF.Abs(m_Radius) * MathF.Max(scale.X, scale.Y), depth);
    }
}
