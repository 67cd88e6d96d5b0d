using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// The result of a 2D ray: true when something was hit. <see cref="fraction"/> is the distance over the
/// ray's length; a ray that starts inside a collider hits it at once (distance 0, normal against the ray).
/// </summary>
public struct RaycastHit2D
{
    internal RaycastHit2D(Vector2 point, Vector2 normal, float distance, float fraction, Collider2D collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
        this.collider = collider;
    }

    public Vector2 point { readonly get; set; }
    public Vector2 normal { readonly get; set; }
    public float distance { readonly get; set; }
    public float fraction { readonly get; set; }
    public Collider2D? collider { readonly get; private set; }

    public readonly Rigidbody2D? rigidbody => collider is null ? null : collider.attachedRigidbody;

    public readonly Transform? transform
    {
        get
        {
            var body = rigidbody;
            return body is not null ? body.transform : collider?.transform;
        }
    }

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
