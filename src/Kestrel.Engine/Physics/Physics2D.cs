using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// 2D physics queries and settings, in the XY plane. Depth arguments select colliders by the z of their
/// objects. A ray that starts inside a collider hits it at once while <see cref="queriesStartInColliders"/> is on.
/// </summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static readonly Vector2 s_DefaultGravity = new(0, -9.81f);

    public static Vector2 gravity { get; set; } = s_DefaultGravity;

    public static bool queriesHitTriggers { get; set; } = true;

    public static bool queriesStartInColliders { get; set; } = true;

    public static float defaultContactOffset { get; set; } = 0.01f;

    internal static void ResetSettings()
    {
        gravity = s_DefaultGravity;
        queriesHitTriggers = true;
        queriesStartInColliders = true;
        defaultContactOffset = 0.01f;
    }

    /// <summary>The first collider along the ray; test the result as a boolean (or its collider) for a hit.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        PhysicsWorld2D.Raycast(origin, direction, distance, layerMask, minDepth, maxDepth);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        PhysicsWorld2D.RaycastAll(origin, direction, distance, layerMask, minDepth, maxDepth);

    /// <summary>A collider that contains the point (the first enabled of several), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers,
        float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        First(PhysicsWorld2D.Overlap(point, 0, layerMask, minDepth, maxDepth));

    /// <summary>A collider that touches the circle (the first enabled of several), or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers,
        float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        First(PhysicsWorld2D.Overlap(point, radius, layerMask, minDepth, maxDepth));

    /// <summary>Every collider that touches the circle, in the order they were enabled.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = DefaultRaycastLayers,
        float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity) =>
        [.. PhysicsWorld2D.Overlap(point, radius, layerMask, minDepth, maxDepth)];

    public static void SyncTransforms() => PhysicsWorld2D.Sync();

    private static Collider2D? First(List<Collider2D> found) => found.Count > 0 ? found[0] : null;
}
