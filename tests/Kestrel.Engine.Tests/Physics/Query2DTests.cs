/*
 * Checks 2D ray, point and circle queries against colliders whose surfaces can be worked out by
 * hand. The table of rays runs over one fixed scene from BuildShapes, one row per test run, while
 * the two facts build their own scenes and add shapes as they go. In those facts the order of
 * steps matters, because the later assertions depend on the colliders already present and on the
 * static Physics2D switches set just before.
 */
using System.Numerics;
using static Kestrel.Engine.Tests.Physics.PhysicsScene;

namespace Kestrel.Engine.Tests.Physics;

public class Query2DTests : EngineTest
{
    /// <summary>
    /// Each row holds name, origin, direction, maximum distance, expected collider, distance and
    /// normal; a null collider means a miss. The box spans x 4 to 6, so a ray from the origin
    /// travels 4. A ray that starts inside reports distance 0 and a normal opposite to its
    /// direction.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, float, string?, float, Vector2> Rays => new()
    {
        { "box face", new(0, 0), Vector2.UnitX, 100, "box", 4, -Vector2.UnitX },
        { "circle", new(0, 5), Vector2.UnitX, 100, "circle", 9, -Vector2.UnitX },
        { "circle from below", new(10, -5), Vector2.UnitY, 100, "circle", 9, -Vector2.UnitY },
        { "limited distance", new(0, 0), Vector2.UnitX, 3, null, 0, default },
        { "above the box", new(0, 1.2f), Vector2.UnitX, 100, null, 0, default },
        { "zero direction", new(0, 0), Vector2.Zero, 100, null, 0, default },
        { "starting inside hits at once", new(5, 0), Vector2.UnitX, 100, "box", 0, -Vector2.UnitX },
    };

    private static void BuildShapes()
    {
        Box2D("box", new(5, 0), new(2, 2));
        Circle("circle", new(10, 5), 1);
    }

    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_meet_boxes_and_circles(string name, Vector2 origin, Vector2 direction, float distance, string? expected, float at, Vector2 normal)
    {
        BuildShapes();
        var hit = Physics2D.Raycast(origin, direction, distance);
        Assert.True((bool)hit == (expected is not null), name);
        // A miss has no collider to look at, and the row with a zero direction must leave before
        // Normalize would turn it into NaN.
        if (expected is null) return;
        Assert.Equal(expected, hit.collider!.name);
        Assert.Equal(at, hit.distance, 4);
        AssertNear(normal, hit.normal);
        AssertNear(origin + Vector2.Normalize(direction) * at, hit.point);
        // The fraction is the distance over the maximum distance: 4 of 100 gives 0.04.
        Assert.Equal(float.IsPositiveInfinity(distance) ? 0 : at / distance, hit.fraction, 4);
    }

    [Fact]
    public void Turned_boxes_depth_layers_triggers_and_starting_inside()
    {
        // A unit square turned 45°: its corner points at the ray, √½ nearer than its centre.
        Box2D("diamond", new(5, 0), new(1, 1), angle: 45);
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Equal(5 - MathF.Sqrt(0.5f), hit.distance, 3);

        Box2D("zone", new(2, 0), new(1, 4), trigger: true);
        Box2D("deep", new(3, 0), new(0.5f, 4), layer: 9, z: 10);
        // Near faces along the ray are zone at 1.5, deep at 2.75 and diamond at about 4.29, so the
        // trigger is nearest although it was built after the diamond.
        Assert.Equal("zone", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).collider!.name);
        // The zone's face at 1.5 is a tenth of the maximum distance of 15.
        Assert.Equal(0.1f, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 15).fraction, 4);
        Assert.Equal("deep", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100, 1 << 9).collider!.name);
        // The mask admits only deep, whose depth of 10 lies below the minimum of 11.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100, 1 << 9, minDepth: 11));
        // The depth range 5 to 15 drops zone and diamond, which both stand at depth 0.
        Assert.Equal("deep", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100, Physics2D.AllLayers, 5, 15).collider!.name);
        Assert.Equal(["zone", "deep", "diamond"], Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 100, Physics2D.AllLayers).Select(h => h.collider!.name));

        Physics2D.queriesHitTriggers = false;
        Assert.Equal("deep", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).collider!.name);
        Physics2D.queriesHitTriggers = true;

        // Starting inside the zone: hit at once, or passed over when queries may not start in colliders.
        Assert.Equal(("zone", 0f), (Physics2D.Raycast(new Vector2(2, 0), Vector2.UnitX).collider!.name, Physics2D.Raycast(new Vector2(2, 0), Vector2.UnitX).distance));
        Physics2D.queriesStartInColliders = false;
        Assert.Equal("deep", Physics2D.Raycast(new Vector2(2, 0), Vector2.UnitX).collider!.name);
    }

    [Fact]
    public void Points_and_circles_find_the_colliders_they_touch()
    {
        var box = Box2D("box", new(0, 0), new(2, 2));
        var circle = Circle("circle", new(3, 0), 1);
        // Layer 2 is outside the default mask, so this box, which covers the first one, must not
        // show up unless its layer is asked for.
        Box2D("hidden", new(0, 0), new(4, 4), layer: 2);

        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0.9f, -0.9f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.1f, 0)));
        Assert.Equal("hidden", Physics2D.OverlapPoint(new Vector2(1.1f, 0), 1 << 2)!.name);
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(3.5f, 0.5f)));
        // The centres are 2.4 apart and the radii add up to 2.5, so they touch; at 5.6 the gap of
        // 2.6 is too wide.
        Assert.Same(circle, Physics2D.OverlapCircle(new Vector2(5.4f, 0), 1.5f));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(5.6f, 0), 1.5f));
        // The box ends at x = 1 and the circle begins at x = 2, both 0.5 from the centre and
        // within the radius of 0.6.
        Assert.Equal([box, circle], Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 0.6f));
        Assert.True(box.OverlapPoint(Vector2.Zero));

        // Turning the box by 45° moves its corners: (0.9, 0.9) falls outside, (1.3, 0) inside.
        box.transform.eulerAngles = new Vector3(0, 0, 45);
        // In the box's own axes (0.9, 0.9) lies about 1.27 along one axis, past the half size of
        // 1, while (1.3, 0) lies about 0.92 along both. The query sees the new rotation with no
        // step in between.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.9f, 0.9f)));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(1.3f, 0)));

        // NaN points, negative radii and negative distances find nothing instead of throwing.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(float.NaN, 0)));
        Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, -1));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, -1));
    }
}
