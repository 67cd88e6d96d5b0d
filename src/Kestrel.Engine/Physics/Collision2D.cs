using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// What a 2D collision hook receives. As in the engine's 2D tradition, <see cref="collider"/> is the
/// incoming collider (the other object's) and <see cref="otherCollider"/> this object's own.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] m_Contacts;

    internal Collision2D(Collider2D incoming, Collider2D own, Rigidbody2D? incomingBody, Rigidbody2D? ownBody, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        collider = incoming;
        otherCollider = own;
        rigidbody = incomingBody;
        otherRigidbody = ownBody;
        this.relativeVelocity = relativeVelocity;
        m_Contacts = contacts;
    }

    public Collider2D collider { get; }
    public Collider2D otherCollider { get; }
    public Rigidbody2D? rigidbody { get; }
    public Rigidbody2D? otherRigidbody { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => rigidbody is not null ? rigidbody.transform : collider.transform;

    /// <summary>The incoming body's velocity minus this one's.</summary>
    public Vector2 relativeVelocity { get; }

    public int contactCount => m_Contacts.Length;

    public ContactPoint2D[] contacts => (ContactPoint2D[])m_Contacts.Clone();

    public ContactPoint2D GetContact(int index) => index >= 0 && index < m_Contacts.Length
        ? m_Contacts[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"The collision has {m_Contacts.Length} contact points.");
}
