using System.Numerics;

namespace Kestrel.Engine;

/// <summary>One point where two 2D colliders touch; the normal points from the incoming collider towards this object's.</summary>
public readonly struct ContactPoint2D
{
    internal ContactPoint2D(Vector2 point, Vector2 normal, float separation, Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.relativeVelocity = relativeVelocity;
    }

    public Vector2 point { get; }
    public Vector2 normal { get; }
    public float separation { get; }

    /// <summary>The incoming collider (the other object's).</summary>
    public Collider2D collider { get; }

    /// <summary>This object's collider.</summary>
    public Collider2D otherCollider { get; }

    public Vector2 relativeVelocity { get; }
}
