using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A 3D shape on a scene object that physics queries hit and that reports contacts. A trigger reports
/// overlaps (enter, stay, exit) and never blocks; a solid collider reports collisions when a moving
/// (non-kinematic) body is involved. Colliders under a <see cref="Rigidbody"/> move with it.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField] private bool m_IsTrigger;

    internal int m_Proxy = -1;
    internal long m_Sequence;
    internal Rigidbody? m_Body;

    public bool isTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value) return;
            m_IsTrigger = value;
            PhysicsWorld3D.MarkDirty();
        }
    }

    /// <summary>The body this collider moves with: the nearest <see cref="Rigidbody"/> on its object or above it.</summary>
    public Rigidbody? attachedRigidbody => m_Proxy >= 0 ? PhysicsWorld3D.BodyOf(this) : GetComponentInParent<Rigidbody>();

    /// <summary>The world-space box around the collider as it stands now.</summary>
    public Bounds bounds
    {
        get
        {
            if (!IsAttached || !isActiveAndEnabled) return default;
            var s = WorldShape();
            return new Bounds((s.Min + s.Max) * 0.5f, s.Max - s.Min);
        }
    }

    /// <summary>Casts a ray against this collider alone, whatever its layer.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled || !PhysicsMath.Direction(ray.direction, out var d) || !(maxDistance >= 0)) return false;
        if (!WorldShape().Raycast(ray.origin, d, maxDistance, 0, out float t, out var n)) return false;
        hitInfo = new RaycastHit(ray.origin + d * t, n, t, this);
        return true;
    }

    /// <summary>The shape in world space, from the transform as it stands now.</summary>
    internal abstract Shape3D WorldShape();

    /// <summary>Settings changed: the world rebuilds its view of this collider before the next query or step.</summary>
    protected void SettingsChanged() => PhysicsWorld3D.MarkDirty();

    protected override void OnEnable() => PhysicsWorld3D.Add(this);

    protected override void OnDisable() => PhysicsWorld3D.Remove(this);

    /// <summary>The world position of a local point, and the world axes of the transform with their scales.</summary>
    private protected void Frame(Vector3 localCenter, out Vector3 center, out Vector3 ax, out Vector3 ay, out Vector3 az, out Vector3 scale)
    {
        var m = transform.localToWorldMatrix;
        center = Vector3.Transform(localCenter, m);
        ax = Shape3D.Axis(new Vector3(m.M11, m.M12, m.M13), out float sx);
        ay = Shape3D.Axis(new Vector3(m.M21, m.M22, m.M23), out float sy);
        az = Shape3D.Axis(new Vector3(m.M31, m.M32, m.M33), out float sz);
        scale = new Vector3(sx, sy, sz);
    }
}
