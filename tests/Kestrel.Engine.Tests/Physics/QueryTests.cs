/*
 * Checks the 3D ray, line, sphere cast and overlap queries against distances, points and normals
 * worked out by hand, then checks the normal ray search against a brute-force one on a random
 * scene. The table of rays shares the scene from BuildShapes; each fact builds its own and often
 * changes it between assertions, so their order matters. The class is named through Engine.Physics
 * because plain Physics would bind to the enclosing test namespace.
 */
using System.Numerics;
using static Kestrel.Engine.Tests.Physics.PhysicsScene;

namespace Kestrel.Engine.Tests.Physics;

public class QueryTests : EngineTest
{
    private static readonly float Sqrt2 = MathF.Sqrt(2);

    /// <summary>
    /// The box and sphere both begin at z = 4, and the capsule's side at 5 - 0.5 = 4.5. Its top is
    /// at y = 1.5, so a ray from y = 10 travels 8.5. Unlike the 2D rays, one that starts inside a
    /// shape does not meet that shape. Distances are in world units whatever the direction's
    /// length: (0, 0, 7) still gives 4.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string?, float, Vector3> Rays => new()
    {
        // name, origin, direction, max distance, expected collider, distance, normal
        { "box face", new(0, 0, 0), Vector3.UnitZ, 100, "box", 4, -Vector3.UnitZ },
        { "sphere front", new(5, 0, 0), Vector3.UnitZ, 100, "sphere", 4, -Vector3.UnitZ },
        { "capsule side", new(-5, 0, 0), Vector3.UnitZ, 100, "capsule", 4.5f, -Vector3.UnitZ },
        { "capsule cap from above", new(-5, 10, 5), -Vector3.UnitY, 100, "capsule", 8.5f, Vector3.UnitY },
        { "unnormalised direction", new(0, 0, 0), new(0, 0, 7), 100, "box", 4, -Vector3.UnitZ },
        { "box from behind", new(0, 0, 20), -Vector3.UnitZ, 100, "box", 14, Vector3.UnitZ },
        { "beside the sphere", new(6.2f, 0, 0), Vector3.UnitZ, 100, null, 0, default },
        { "short of the box", new(0, 0, 0), Vector3.UnitZ, 3.9f, null, 0, default },
        { "just reaching the box", new(0, 0, 0), Vector3.UnitZ, 4.01f, "box", 4, -Vector3.UnitZ },
        { "pointing away", new(0, 0, 0), -Vector3.UnitZ, 100, null, 0, default },
        { "inside the box: its far side is not met", new(0, 0, 5), Vector3.UnitZ, 100, null, 0, default },
        { "inside the sphere", new(5, 0, 5), Vector3.UnitX, 100, null, 0, default },
    };

    private void BuildShapes()
    {
        Box("box", new(0, 0, 5), new(2, 2, 2));
        Sphere("sphere", new(5, 0, 5), 1);
        Capsule("capsule", new(-5, 0, 5), 0.5f, 3);
    }

    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_meet_boxes_spheres_and_capsules(string name, Vector3 origin, Vector3 direction, float max, string? expected, float distance, Vector3 normal)
    {
        BuildShapes();
        bool hit = Engine.Physics.Raycast(origin, direction, out var info, max);
        Assert.True(hit == (expected is not null), name);
        // The overload without hit details must give the same answer as the one with them.
        Assert.Equal(hit, Engine.Physics.Raycast(origin, direction, max));
        if (expected is null) return;
        Assert.Equal(expected, info.collider!.name);
        Assert.Equal(distance, info.distance, 4);
        AssertNear(normal, info.normal);
        AssertNear(origin + Vector3.Normalize(direction) * distance, info.point);
        Assert.Same(info.collider.transform, info.transform);
    }

    [Fact]
    public void Rotated_and_scaled_shapes_are_met_where_they_stand()
    {
        // A cube turned 45° about y shows its edge to a ray along z: the edge is √2 nearer than the face would be.
        Box("turned", new(0, 0, 5), new(2, 2, 2), euler: new(0, 45, 0));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The half diagonal of the 2 by 2 section is √2, so the edge stands at about 3.586.
        Assert.Equal(5 - Sqrt2, hit.distance, 3);
        Assert.Equal(0, hit.normal.Y, 4);
        // The ray meets the edge shared by two faces, and either face's normal has this z. The
        // sign of x depends on which face is chosen, so it is not checked.
        Assert.Equal(-1 / Sqrt2, hit.normal.Z, 3);

        // A sphere under a parent scaled by 3 has three times its radius; moving the parent moves it.
        var parent = new GameObject("parent");
        parent.transform.localScale = new Vector3(3);
        parent.transform.position = new Vector3(20, 0, 0);
        var child = Sphere("child", Vector3.Zero, 0.5f);
        // Passing false keeps the local position of zero, so the child lands on the parent at x =
        // 20 and takes on its scale.
        child.transform.SetParent(parent.transform, false);
        Assert.True(Engine.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out hit));
        // The radius becomes 0.5 * 3 = 1.5, so the top is met at 10 - 1.5.
        Assert.Equal(8.5f, hit.distance, 4);
        parent.transform.position = new Vector3(30, 0, 0);
        Assert.False(Engine.Physics.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, out _));
        Assert.True(Engine.Physics.Raycast(new Vector3(30, 10, 0), -Vector3.UnitY, out _));

        // A capsule lying along x, and one whose height is below its diameter (a sphere).
        Capsule("lying", new(0, 0, -10), 0.5f, 4, direction: 0);
        Assert.True(Engine.Physics.Raycast(new Vector3(-10, 0, -10), Vector3.UnitX, out hit));
        // Height 4 along x puts the near tip at x = -2, which is 8 from the start at -10.
        Assert.Equal(8, hit.distance, 4);
        AssertNear(-Vector3.UnitX, hit.normal);
        Capsule("ball", new(0, 0, -20), 1, 0.5f);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 10, -20), -Vector3.UnitY, out hit));
        // The height of 0.5 is less than the diameter of 2, so the radius alone decides: the top
        // is at y = 1.
        Assert.Equal(9, hit.distance, 4);
    }

    [Fact]
    public void Layer_masks_and_triggers_choose_what_a_query_meets()
    {
        // Three boxes stand in a row along z, each on a different layer, so the first name met
        // shows which of them a mask or trigger setting let through.
        Box("trigger", new(0, 0, 3), new(2, 2, 0.5f), trigger: true);
        Box("wall", new(0, 0, 6), new(2, 2, 0.5f), layer: 8);
        Box("back", new(0, 0, 9), new(2, 2, 0.5f), layer: 2);

        // Gives the name of the nearest collider the query admits, or null when there is none.
        string? First(int mask, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
            Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100, mask, q) ? h.collider!.name : null;

        Assert.Equal("trigger", First(Engine.Physics.DefaultRaycastLayers));
        Assert.Equal("wall", First(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("wall", First(1 << 8));
        Assert.Null(First(1 << 9));
        // The "Ignore Raycast" layer is left out of the default mask, and met when asked for.
        Assert.Equal("back", First(1 << 2));
        Assert.Equal(["trigger", "wall"], Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ).Select(h => h.collider!.name));
        Assert.Equal(["trigger", "wall", "back"], Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100, Engine.Physics.AllLayers).Select(h => h.collider!.name));

        // From here UseGlobal skips triggers, while an explicit Collide still meets them. The line
        // and disabled-collider checks below rely on this too, since the trigger stands in front
        // of the wall.
        Engine.Physics.queriesHitTriggers = false;
        Assert.Equal("wall", First(Engine.Physics.DefaultRaycastLayers));
        Assert.Equal("trigger", First(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));

        // A line stops at its end; a disabled collider is met by nothing.
        Assert.False(Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 5.5f)));
        // The wall's near face is at 6 - 0.25 = 5.75, so an end at 5.5 falls short and one at 5.9
        // goes through.
        Assert.True(Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 5.9f), out var line));
        Assert.Equal(5.75f, line.distance, 4);
        GameObject.Find("wall")!.GetComponent<BoxCollider>()!.enabled = false;
        // With the wall disabled, the trigger is skipped by the global switch and the back box by
        // the default mask, so nothing is left.
        Assert.Null(First(Engine.Physics.DefaultRaycastLayers));
        // Default is layer 0 and UI layer 5, which gives 1 + 32 = 33; an unknown name adds no bit.
        Assert.Equal(1 | 1 << 5, LayerMask.GetMask("Default", "UI", "nothing"));
        Assert.Equal(-1, LayerMask.NameToLayer("nothing"));
    }

    [Fact]
    public void Sphere_casts_stop_where_the_sphere_first_touches()
    {
        Box("box", new(0, 0, 5), new(2, 2, 2));
        Sphere("ball", new(10, 0, 5), 1);

        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit));
        // The distance is how far the centre moves, 4 - 0.5, while the point lies on the box's
        // surface.
        Assert.Equal(3.5f, hit.distance, 4);
        AssertNear(new Vector3(0, 0, 4), hit.point);
        AssertNear(-Vector3.UnitZ, hit.normal);

        // Passing the box's edge at x = 1, z = 4 with 0.3 to spare: the sphere meets the edge itself.
        Assert.True(Engine.Physics.SphereCast(new Vector3(1.3f, 0, 0), 0.5f, Vector3.UnitZ, out hit));
        // The centre passes 0.3 beside the edge, so it touches when it is √(0.5² - 0.3²) = 0.4
        // short of z = 4. The normal runs from the edge to the centre: (0.3, 0, -0.4) / 0.5.
        Assert.Equal(3.6f, hit.distance, 3);
        AssertNear(new Vector3(1, 0, 4), hit.point, 1e-3f);
        AssertNear(new Vector3(0.6f, 0, -0.8f), hit.normal, 1e-3f);
        // At x = 1.6 the gap to the box is 0.6, more than the radius.
        Assert.False(Engine.Physics.SphereCast(new Vector3(1.6f, 0, 0), 0.5f, Vector3.UnitZ, out _));

        // Against a sphere: the centres meet at the sum of the radii.
        Assert.True(Engine.Physics.SphereCast(new Vector3(10, 0, 0), 0.5f, Vector3.UnitZ, out hit));
        // The radii add up to 1.5, so the centre stops at 5 - 1.5.
        Assert.Equal(3.5f, hit.distance, 4);
        AssertNear(new Vector3(10, 0, 4), hit.point);

        // A cast that starts overlapping the box does not report it; a zero radius is a ray.
        Assert.False(Engine.Physics.SphereCast(new Vector3(0, 0, 3.8f), 0.5f, Vector3.UnitZ, out _, 0.5f));
        Assert.True(Engine.Physics.SphereCast(Vector3.Zero, 0, Vector3.UnitZ, out hit));
        Assert.Equal(4, hit.distance, 4);
    }

    [Fact]
    public void Overlap_spheres_find_what_touches_them_in_enable_order()
    {
        var late = Box("late", new(3, 0, 0), new(2, 2, 2));
        Sphere("near", new(0, 2, 0), 1);
        Capsule("capsule", new(-2.4f, 0, 0), 0.5f, 3);
        Sphere("far", new(0, 10, 0), 1, layer: 3);
        // Switching the collider off and on moves it behind the others, so it is expected last
        // although it was built first.
        late.enabled = false;
        late.enabled = true;

        string[] Names(Collider[] cs) => cs.Select(c => c.name).ToArray();
        // The nearest surfaces are 1 away for near, 1.9 for the capsule and exactly 2 for late, so
        // bare contact counts as touching. Shrinking the radius to 1.5 leaves only near, and 0.5
        // leaves none.
        Assert.Equal(["near", "capsule", "late"], Names(Engine.Physics.OverlapSphere(Vector3.Zero, 2)));
        Assert.Equal(["near"], Names(Engine.Physics.OverlapSphere(Vector3.Zero, 1.5f)));
        Assert.Empty(Engine.Physics.OverlapSphere(Vector3.Zero, 0.5f));
        Assert.Equal(["far"], Names(Engine.Physics.OverlapSphere(new Vector3(0, 8, 0), 1.5f, 1 << 3)));
        // Mask 1 admits only layer 0, and far is on layer 3.
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(0, 8, 0), 1.5f, 1));
        // A centre inside a box is inside the sphere.
        Assert.Equal(["late"], Names(Engine.Physics.OverlapSphere(new Vector3(3, 0, 0), 0.1f)));
    }

    [Fact]
    public void Bad_query_arguments_find_nothing_and_throw_nothing()
    {
        Box("box", new(0, 0, 5), new(2, 2, 2));
        var nan = new Vector3(float.NaN, 0, 0);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Engine.Physics.Raycast(nan, Vector3.UnitZ, out _));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, nan, out _));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1));
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN));
        Assert.Empty(Engine.Physics.RaycastAll(Vector3.Zero, Vector3.Zero));
        // A line whose ends coincide has no direction, so it meets nothing, like a ray with a zero
        // direction.
        Assert.False(Engine.Physics.Linecast(Vector3.One, Vector3.One));
        Assert.False(Engine.Physics.SphereCast(Vector3.Zero, -1, Vector3.UnitZ, out _));
        Assert.False(Engine.Physics.SphereCast(Vector3.Zero, float.NaN, Vector3.UnitZ, out _));
        Assert.Empty(Engine.Physics.OverlapSphere(nan, 1));
        Assert.Empty(Engine.Physics.OverlapSphere(Vector3.Zero, -1));

        // A collider whose object stands at a non-finite place is met by nothing and spoils nothing.
        var lost = Sphere("lost", new Vector3(float.PositiveInfinity, 0, 0), 1);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("box", hit.collider!.name);
        // Queries answer bad arguments with no result, but these property setters reject them by
        // throwing.
        Assert.Throws<ArgumentOutOfRangeException>(() => lost.gameObject.AddComponent<CapsuleCollider>().direction = 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => lost.gameObject.AddComponent<Rigidbody>().mass = 0);
    }

    [Fact]
    public void The_grid_agrees_with_testing_every_collider()
    {
        // The fixed seed repeats the same shapes and rays, so a mismatch can be reproduced.
        var rng = new Random(7);
        // The floor reaches far beyond the 80 by 80 area of the other shapes, so the search has to
        // cope with one very large collider among many small ones.
        Box("floor", new(0, -1, 0), new(400, 0.5f, 400));
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.NextSingle() * 80 - 40, rng.NextSingle() * 20, rng.NextSingle() * 80 - 40);
            float s = 0.2f + rng.NextSingle() * 3;
            switch (i % 3)
            {
                case 0: Box("b" + i, p, new(s, s * 0.5f, s * 2), euler: new(rng.NextSingle() * 90, rng.NextSingle() * 90, 0)); break;
                case 1: Sphere("s" + i, p, s * 0.5f); break;
                // The remainder by 2 alternates the capsule's axis: i = 2 lies along x, i = 5
                // stands along y.
                default: Capsule("c" + i, p, s * 0.3f, s * 2, i % 2); break;
            }
        }
        int hits = 0;
        for (int i = 0; i < 500; i++)
        {
            var o = new Vector3(rng.NextSingle() * 120 - 60, rng.NextSingle() * 30 - 5, rng.NextSingle() * 120 - 60);
            var d = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            // One ray in four has no limit and the others end within 60, so both unbounded and
            // short searches are compared.
            float max = i % 4 == 0 ? float.PositiveInfinity : rng.NextSingle() * 60;
            bool grid = Engine.Physics.Raycast(o, d, out var a, max);
            // This static switch makes the same query test every collider, which gives the
            // reference answer. The finally block has to reset it even when an assertion fails, or
            // later queries would stay in this mode.
            PhysicsWorld3D.BruteForce = true;
            try
            {
                bool brute = Engine.Physics.Raycast(o, d, out var b, max);
                Assert.Equal(brute, grid);
                if (brute)
                {
                    hits++;
                    // Hit details are compared only when the reference found something, because a
                    // miss has no collider.
                    Assert.Equal(b.distance, a.distance, 4);
                    Assert.Equal(b.collider!.name, a.collider!.name);
                }
            }
            finally
            {
                PhysicsWorld3D.BruteForce = false;
            }
        }
        // Enough of the rays hit something (most of the rest leave through the sky) for the comparison to mean something.
        Assert.InRange(hits, 150, 500);
    }
}
