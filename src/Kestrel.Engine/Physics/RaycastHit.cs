using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Where a 3D query met a collider: the point, the surface normal there and the distance along the query.</summary>
public struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.collider = collider;
    }

    public Vector3 point { readonly get; set; }
    public Vector3 normal { readonly get; set; }
    public float distance { readonly get; set; }
    public Collider? collider { readonly get; private set; }

    public readonly Rigidbody? rigidbody => collider is null ? null : collider.attachedRigidbody;

    /// <summary>The transform of the body that was hit, or of the collider when it has none.</summary>
    public readonly Transform? transform
    {
        get
        {
            var body = rigidbody;
            return body is not null ? body.transform : collider?.transform;
        }
    }
}
