using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A 2D shape in the XY plane on a scene object: what 2D queries hit and what reports 2D contacts. A
/// trigger reports overlaps and never blocks; solid colliders report collisions when a dynamic body is
/// involved. Colliders under a <see cref="Rigidbody2D"/> move with it.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] private bool m_IsTrigger;
    [SerializeField] private Vector2 m_Offset;

    internal int m_Proxy = -1;
    internal long m_Sequence;
    internal Rigidbody2D? m_Body;

    public bool isTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value) return;
            m_IsTrigger = value;
            PhysicsWorld2D.MarkDirty();
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 offset
    {
        get => m_Offset;
        set { m_Offset = value; SettingsChanged(); }
    }

    public Rigidbody2D? attachedRigidbody => m_Proxy >= 0 ? PhysicsWorld2D.BodyOf(this) : GetComponentInParent<Rigidbody2D>();

    /// <summary>The world-space box around the collider (z is the object's depth).</summary>
    public Bounds bounds
    {
        get
        {
            if (!IsAttached || !isActiveAndEnabled) return default;
            var s = WorldShape();
            var mid = (s.Min + s.Max) * 0.5f;
            var size = s.Max - s.Min;
            return new Bounds(new Vector3(mid, s.Depth), new Vector3(size, 0));
        }
    }

    /// <summary>Whether the point lies in the collider.</summary>
    public bool OverlapPoint(Vector2 point) => isActiveAndEnabled && WorldShape().Contains(point);

    internal abstract Shape2D WorldShape();

    protected void SettingsChanged() => PhysicsWorld2D.MarkDirty();

    protected override void OnEnable() => PhysicsWorld2D.Add(this);

    protected override void OnDisable() => PhysicsWorld2D.Remove(this);

    /// <summary>The world position of the offset, the object's depth and its in-plane axes with their scales.</summary>
    private protected void Frame(out Vector2 center, out float depth, out Vector2 ax, out Vector2 ay, out Vector2 scale)
    {
        var m = transform.localToWorldMatrix;
        var c = Vector3.Transform(new Vector3(m_Offset, 0), m);
        center = new Vector2(c.X, c.Y);
        depth = c.Z;
        var rx = new Vector2(m.M11, m.M12);
        var ry = new Vector2(m.M21, m.M22);
        float sx = rx.Length(), sy = ry.Length();
        ax = sx > 1e-12f ? rx / sx : Vector2.Zero;
        ay = sy > 1e-12f ? ry / sy : Vector2.Zero;
        scale = new Vector2(sx, sy);
    }
}
