using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// 3D physics queries and settings. Queries see colliders where their transforms stand at the moment of
/// the call. Layer masks select the layers of the objects a query may meet; triggers are met as
/// <see cref="queriesHitTriggers"/> or the query's own <see cref="QueryTriggerInteraction"/> says. A ray
/// that starts inside a collider does not meet that collider.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static readonly Vector3 s_DefaultGravity = new(0, -9.81f, 0);

    /// <summary>The acceleration of dynamic bodies that use gravity.</summary>
    public static Vector3 gravity { get; set; } = s_DefaultGravity;

    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Solid colliders closer than this count as touching, so resting contacts stay reported between steps.</summary>
    public static float defaultContactOffset { get; set; } = 0.01f;

    internal static void ResetSettings()
    {
        gravity = s_DefaultGravity;
        queriesHitTriggers = true;
        defaultContactOffset = 0.01f;
    }

    private static bool Triggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    // The forms that also give the hit come first: scripts calling Raycast get the hit as a second result.
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.Raycast(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), out hitInfo);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.Raycast(ray.origin, ray.direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.Raycast(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), out _);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.Raycast(ray.origin, ray.direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), out _);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.RaycastAll(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction));

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, Triggers(queryTriggerInteraction));

    /// <summary>Whether anything lies on the line from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.Raycast(start, end - start, (end - start).Length(), layerMask, Triggers(queryTriggerInteraction), out hitInfo);

    public static bool Linecast(Vector3 start, Vector3 end,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.Raycast(start, end - start, (end - start).Length(), layerMask, Triggers(queryTriggerInteraction), out _);

    /// <summary>Sweeps a sphere of <paramref name="radius"/> along the ray; colliders it overlaps at the start are not met.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.SphereCast(origin, radius, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), out hitInfo);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.SphereCast(ray.origin, radius, ray.direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), out hitInfo);

    /// <summary>The colliders touching or inside the sphere, in the order they were enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        PhysicsWorld3D.OverlapSphere(position, radius, layerMask, Triggers(queryTriggerInteraction));

    /// <summary>Brings the colliders up to date with their transforms now (queries and steps do it by themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld3D.Sync();
}
