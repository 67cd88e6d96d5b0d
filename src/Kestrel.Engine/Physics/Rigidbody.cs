using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A body that physics moves: under gravity and its velocity when dynamic, or only where the game puts
/// it (by its transform or <see cref="MovePosition"/>) when kinematic. The colliders on its object and
/// below move with it. Dynamic bodies are pushed out of the solid colliders they run into; there is no
/// spin, bounce or friction.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float m_Mass = 1f;
    [SerializeField] private float m_Drag;
    [SerializeField] private bool m_UseGravity = true;
    [SerializeField] private bool m_IsKinematic;

    private Vector3 m_Velocity;
    private Vector3 m_Force;
    private Vector3? m_TargetPosition;
    private Quaternion? m_TargetRotation;
    private bool m_Created;
    internal int m_Slot = -1;
    internal Vector3 m_LastPosition;
    internal bool m_HasLastPosition;

    public float mass
    {
        get => m_Mass;
        set => m_Mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive.");
    }

    /// <summary>Linear damping per second.</summary>
    public float drag
    {
        get => m_Drag;
        set => m_Drag = Math.Max(0, value);
    }

    public bool useGravity
    {
        get => m_UseGravity;
        set => m_UseGravity = value;
    }

    public bool isKinematic
    {
        get => m_IsKinematic;
        set
        {
            m_IsKinematic = value;
            PhysicsWorld3D.MarkDirty();
        }
    }

    /// <summary>Velocity in world units per second; for a kinematic body, how fast the game moved it in the last step.</summary>
    public Vector3 velocity
    {
        get => m_Velocity;
        set
        {
            if (PhysicsMath.IsFinite(value)) m_Velocity = value;
        }
    }

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Moves the body to <paramref name="position"/> in the next fixed step (a kinematic body gets the matching velocity).</summary>
    public void MovePosition(Vector3 position)
    {
        if (PhysicsMath.IsFinite(position)) m_TargetPosition = position;
    }

    public void MoveRotation(Quaternion rot) => m_TargetRotation = Quaternion.Normalize(rot);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic || !PhysicsMath.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: m_Force += force / Mass; break;
            case ForceMode.Acceleration: m_Force += force; break;
            case ForceMode.Impulse: m_Velocity += force / Mass; break;
            case ForceMode.VelocityChange: m_Velocity += force; break;
        }
    }

    internal bool IsDynamic => !m_IsKinematic;

    /// <summary>The mass in use: a scene file's zero or negative mass counts as 1.</summary>
    private float Mass => m_Mass > 0 && float.IsFinite(m_Mass) ? m_Mass : 1f;

    internal float InverseMass => m_IsKinematic ? 0 : 1 / Mass;

    /// <summary>One fixed step of motion.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        var t = transform;
        if (m_TargetRotation is { } rot)
        {
            t.rotation = rot;
            m_TargetRotation = null;
        }
        if (m_IsKinematic)
        {
            if (m_TargetPosition is { } target) t.position = target;
            var now = t.position;
            m_Velocity = m_HasLastPosition && dt > 0 ? (now - m_LastPosition) / dt : Vector3.Zero;
        }
        else
        {
            if (m_UseGravity) m_Velocity += gravity * dt;
            m_Velocity += m_Force * dt;
            if (m_Drag > 0) m_Velocity /= 1 + m_Drag * dt;
            if (m_TargetPosition is { } target) t.position = target;
            else if (m_Velocity != Vector3.Zero) t.position += m_Velocity * dt;
        }
        m_Force = Vector3.Zero;
        m_TargetPosition = null;
        m_LastPosition = t.position;
        m_HasLastPosition = true;
    }

    /// <summary>Pushes the body by <paramref name="delta"/> (contact resolution).</summary>
    internal void Displace(Vector3 delta)
    {
        transform.position += delta;
        m_LastPosition += delta;
    }

    internal void SetVelocityFromSolver(Vector3 v) => m_Velocity = v;

    internal override void RunCreation()
    {
        if (m_Created) return;
        m_Created = true;
        if (gameObject.activeInHierarchy) PhysicsWorld3D.Add(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!m_Created)
        {
            if (active) RunCreation();
            return;
        }
        if (active) PhysicsWorld3D.Add(this);
        else PhysicsWorld3D.Remove(this);
    }

    internal override void RunDestruction() => PhysicsWorld3D.Remove(this);
}
