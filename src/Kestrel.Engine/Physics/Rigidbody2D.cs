/*
 * Gathers what the game asks of a 2D body (velocity, forces, a target pose) and turns it into
 * transform changes when Integrate runs. Forces and targets stay pending between steps; Integrate
 * uses them, clears them and records where the body ended up. Displace then moves both the
 * transform and that record. The creation, activation and destruction hooks add the body to
 * PhysicsWorld2D and remove it, so that it is registered only while its object is active.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A 2D body in the XY plane: dynamic bodies fall with <see cref="gravityScale"/> times the 2D gravity
/// and move by their velocity; kinematic bodies go where the game puts them (transform or
/// <see cref="MovePosition"/>); static ones stay. Dynamic bodies are pushed out of the solid colliders
/// they run into; there is no spin, bounce or friction.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField] private RigidbodyType2D m_BodyType = RigidbodyType2D.Dynamic;
    [SerializeField] private float m_Mass = 1f;
    [SerializeField] private float m_LinearDrag;
    [SerializeField] private float m_GravityScale = 1f;

    private Vector2 m_Velocity;
    /// <summary>
    /// Holds acceleration rather than force, since AddForce has already divided by the mass; it
    /// adds up over calls until Integrate clears it.
    /// </summary>
    private Vector2 m_Force;
    private Vector2? m_TargetPosition;
    private float? m_TargetRotation;
    private bool m_Created;
    internal int m_Slot = -1;
    /// <summary>
    /// Where the last Integrate left the body, shifted by any Displace since; a kinematic body's
    /// velocity is measured from here.
    /// </summary>
    internal Vector2 m_LastPosition;
    internal bool m_HasLastPosition;

    public RigidbodyType2D bodyType
    {
        get => m_BodyType;
        set
        {
            m_BodyType = value;
            PhysicsWorld2D.MarkDirty();
        }
    }

    public bool isKinematic
    {
        get => m_BodyType == RigidbodyType2D.Kinematic;
        // Goes through bodyType so that the world is marked dirty; false gives Dynamic even when
        // the body was Static.
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float mass
    {
        get => m_Mass;
        set => m_Mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive.");
    }

    public float drag
    {
        get => m_LinearDrag;
        set => m_LinearDrag = Math.Max(0, value);
    }

    public float gravityScale
    {
        get => m_GravityScale;
        set => m_GravityScale = value;
    }

    public Vector2 velocity
    {
        get => m_Velocity;
        set
        {
            if (PhysicsMath.IsFinite(value) && m_BodyType != RigidbodyType2D.Static) m_Velocity = value;
        }
    }

    public Vector2 position
    {
        get { var p = transform.position; return new Vector2(p.X, p.Y); }
        // Keeps the transform's z, so 2D motion does not change the object's depth.
        set { var p = transform.position; transform.position = new Vector3(value, p.Z); }
    }

    /// <summary>The turn about the z axis, in degrees.</summary>
    public float rotation
    {
        get => transform.eulerAngles.Z;
        set { var e = transform.eulerAngles; transform.eulerAngles = new Vector3(e.X, e.Y, value); }
    }

    public void MovePosition(Vector2 position)
    {
        if (PhysicsMath.IsFinite(position) && m_BodyType != RigidbodyType2D.Static) m_TargetPosition = position;
    }

    public void MoveRotation(float angle)
    {
        if (float.IsFinite(angle) && m_BodyType != RigidbodyType2D.Static) m_TargetRotation = angle;
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (m_BodyType != RigidbodyType2D.Dynamic || !PhysicsMath.IsFinite(force)) return;
        // An impulse changes the velocity at once, while a force waits for the step: with mass 2
        // and a 0.02 s step, 10 adds 5 as an impulse but 5 * 0.02 = 0.1 as a force.
        if (mode == ForceMode2D.Impulse) m_Velocity += force / Mass;
        else m_Force += force / Mass;
    }

    private float Mass => m_Mass > 0 && float.IsFinite(m_Mass) ? m_Mass : 1f;

    internal bool IsDynamic => m_BodyType == RigidbodyType2D.Dynamic;

    /// <summary>
    /// Zero stands for a body that pushes cannot move; a dynamic body of mass 4 gives 0.25.
    /// </summary>
    internal float InverseMass => IsDynamic ? 1 / Mass : 0;

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (m_TargetRotation is { } angle)
        {
            rotation = angle;
            m_TargetRotation = null;
        }
        switch (m_BodyType)
        {
            case RigidbodyType2D.Dynamic:
                // Velocity is updated before position, so the move below already uses this step's
                // acceleration.
                m_Velocity += (gravity * m_GravityScale + m_Force) * dt;
                // Dividing, unlike multiplying by 1 - drag * dt, cannot reverse the velocity
                // however large the drag: drag 5 over 0.02 s divides by 1.1.
                if (m_LinearDrag > 0) m_Velocity /= 1 + m_LinearDrag * dt;
                // A target replaces the velocity's move for this step, but the velocity itself is
                // kept.
                if (m_TargetPosition is { } target) position = target;
                else if (m_Velocity != Vector2.Zero) position += m_Velocity * dt;
                break;
            case RigidbodyType2D.Kinematic:
                if (m_TargetPosition is { } to) position = to;
                // Measured after the target is applied, so it covers moves made through the
                // transform too; without an earlier position there is nothing to compare, and it
                // is zero.
                m_Velocity = m_HasLastPosition && dt > 0 ? (position - m_LastPosition) / dt : Vector2.Zero;
                break;
            default:
                m_Velocity = Vector2.Zero;
                break;
        }
        m_Force = Vector2.Zero;
        m_TargetPosition = null;
        m_LastPosition = position;
        m_HasLastPosition = true;
    }

    internal void Displace(Vector2 delta)
    {
        position += delta;
        // The record moves along, so a push out of a contact does not count as motion in the next
        // kinematic velocity.
        m_LastPosition += delta;
    }

    internal void SetVelocityFromSolver(Vector2 v) => m_Velocity = v;

    internal override void RunCreation()
    {
        if (m_Created) return;
        m_Created = true;
        if (gameObject.activeInHierarchy) PhysicsWorld2D.Add(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!m_Created)
        {
            // RunCreation registers the body itself, hence the return before the Add below.
            if (active) RunCreation();
            return;
        }
        if (active) PhysicsWorld2D.Add(this);
        else PhysicsWorld2D.Remove(this);
    }

    internal override void RunDestruction() => PhysicsWorld2D.Remove(this);
}
