/*
 * Builds one GameObject with a single collider per call, places it through its transform and
 * returns the collider, so a test can go on to change or disable it. The objects stay in the scene
 * when a builder returns, so later queries in the same test meet all that were built before. The
 * two AssertNear overloads compare vectors by distance.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes.</summary>
internal static class PhysicsScene
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Vector3? euler = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        // Without an angle the new object's own rotation is left alone.
        if (euler is { } e) go.transform.eulerAngles = e;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return s;
    }

    /// <summary>
    /// Height is the whole length, caps included: height 3 puts the tips 1.5 from the centre.
    /// Direction 0 lies along x, 1 stands along y.
    /// </summary>
    public static CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int direction = 1)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return c;
    }

    public static BoxCollider2D Box2D(string name, Vector2 position, Vector2 size, int layer = 0, bool trigger = false, float angle = 0, float z = 0)
    {
        var go = new GameObject(name) { layer = layer };
        // The z coordinate is the depth that the 2D queries' depth limits filter on.
        go.transform.position = new Vector3(position, z);
        go.transform.eulerAngles = new Vector3(0, 0, angle);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static CircleCollider2D Circle(string name, Vector2 position, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(position, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// A NaN component makes the distance NaN, which compares false and fails the assertion.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
