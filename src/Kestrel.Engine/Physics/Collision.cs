using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// What a collision hook receives: the other collider (and its body and object), the contact points
/// (none when the contact ends) and the velocity of the other body relative to this one's.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] m_Contacts;

    internal Collision(Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        collider = other;
        rigidbody = otherBody;
        this.relativeVelocity = relativeVelocity;
        m_Contacts = contacts;
    }

    public Collider collider { get; }

    public Rigidbody? rigidbody { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => rigidbody is not null ? rigidbody.transform : collider.transform;

    /// <summary>The other body's velocity minus this one's (a ball landing on the ground sees the ground rise towards it).</summary>
    public Vector3 relativeVelocity { get; }

    public int contactCount => m_Contacts.Length;

    /// <summary>A copy of the contact points.</summary>
    public ContactPoint[] contacts => (ContactPoint[])m_Contacts.Clone();

    public ContactPoint GetContact(int index) => index >= 0 && index < m_Contacts.Length
        ? m_Contacts[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"The collision has {m_Contacts.Length} contact points.");
}
