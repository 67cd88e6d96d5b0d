/*
 * Places cubes between the orbit camera and its target and checks the different answers to them:
 * pulling in, fading the obstacle, swinging round it, and fading the target itself. The layer mask
 * set in MakeCamera decides which answer a cube gets, so each obstacle test sets only the mask it
 * is about. The tests settle the camera first, at the default distance of 7 behind the target on
 * the -z side, and add the obstacle afterwards. From then on frames are counted exactly, because
 * the expected values follow from rates at 60 frames a second.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Presentation.Camera;

/// <summary>What stands between camera and target: walls pull the camera in, glass turns see-through, obstacles are swung round; the target fades up close.</summary>
public sealed class ObstacleTests : CameraTest
{
    private const int AvoidLayer = 10;
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    [Fact]
    public void A_wall_pulls_the_camera_in_front_of_it_by_the_buffer_and_the_camera_eases_back_when_it_goes()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.collisionLayers = 1 << WallLayer);
        Settle();
        var wall = Cube("Wall", new Vector3(0, 0, -4), new Vector3(4, 4, 0.2f), WallLayer, Grey);
        Step();
        // The wall's face is 3.9 from the focal point; the camera keeps 0.2 in front of it, at once.
        Assert.Equal(3.7f, SeenDistance(cam), 3);
        Assert.Equal(3.7f, cam.CurrentDistance, 3);
        // distance is the wish and CurrentDistance what the wall allows; the wish must survive, or
        // the camera could not ease back later.
        Assert.Equal(7, cam.distance);
        Steps(10);
        Assert.Equal(3.7f, SeenDistance(cam), 3);

        wall.gameObject.SetActive(false);
        Step();
        // Easing out covers 5/60 of the gap in the first frame (zoomSmoothing is 5): 3.7 + 3.3 /
        // 12 = 3.975. Pulling in had no such easing.
        Assert.Equal(3.7f + (7 - 3.7f) * 5 / 60f, SeenDistance(cam), 3);
        Settle();
        Assert.Equal(7, SeenDistance(cam), 3);

        wall.gameObject.layer = 0; // not a collision layer
        wall.gameObject.SetActive(true);
        Steps(3);
        Assert.Equal(7, SeenDistance(cam), 3);
    }

    [Fact]
    public void A_wall_nearer_than_the_buffer_puts_the_camera_on_the_focal_point_not_behind_it()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.collisionLayers = 1 << WallLayer);
        Settle();
        // The near face is 0.1 from the focal point, so taking off the buffer of 0.2 would give
        // -0.1; the distance stops at 0 instead.
        Cube("Wall", new Vector3(0, 0, -0.15f), new Vector3(4, 4, 0.1f), WallLayer, Grey);
        Steps(3);
        AssertNear(Vector3.Zero, cam.transform.position);
        Assert.Equal(0, cam.CurrentDistance);
    }

    [Fact]
    public void Glass_between_camera_and_target_fades_to_the_collision_alpha_in_its_own_material_and_back_when_clear()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.collisionAlphaLayers = 1 << GlassLayer);
        Settle();
        var glass = Cube("Glass", new Vector3(0, 0, -3.5f), Vector3.One, GlassLayer, new Color(0.2f, 0.4f, 1, 1));
        // The twin stands off the line of sight and shares the glass's material, so it would show
        // a fade written to the shared material.
        var twin = Cube("Twin", new Vector3(5, 0, 0), Vector3.One, GlassLayer, Color.white);
        var shared = glass.sharedMaterial!;
        twin.sharedMaterial = shared;
        Step();
        // The first frame covers 10/60 of the way from 1 to 0.15 (collisionFadeSpeed is 10), which
        // leaves about 0.858.
        Assert.Equal(1 - 0.85f * 10 / 60, glass.material!.color.a, 4);
        Assert.Equal(new Color(0.2f, 0.4f, 1, 1 - 0.85f * 10 / 60), glass.material.color);
        Assert.Equal(1, shared.color.a); // the other object with the same material stays solid
        Steps(60);
        Assert.Equal(0.15f, glass.material.color.a);

        glass.transform.position = new Vector3(0, 5, 0);
        Step(); // the input step still counts it as hit in the last placement
        Assert.Equal(0.15f, glass.material.color.a);
        Step();
        Assert.Equal(0.15f + 0.85f * 10 / 60, glass.material.color.a, 4);
        Steps(60);
        Assert.Equal(1f, glass.material.color.a);
        Assert.Equal(1, twin.sharedMaterial!.color.a);
    }

    [Fact]
    public void Restored_obstacles_leave_one_a_frame_and_the_others_wait_for_the_next_frame()
    {
        MakeCamera(Hero(Vector3.Zero), c => c.collisionAlphaLayers = 1 << GlassLayer);
        Settle();
        var near = Cube("Near", new Vector3(0, 0, -3), Vector3.One, GlassLayer, Color.white);
        var far = Cube("Far", new Vector3(0, 0, -5), Vector3.One, GlassLayer, Color.white);
        Steps(60);
        Assert.Equal(0.15f, near.material!.color.a);
        Assert.Equal(0.15f, far.material!.color.a);

        near.transform.position = new Vector3(0, 10, 0);
        // Ten frames' head start lets the near glass reach 1 first, while the far one is still
        // fading back.
        Steps(10);
        far.transform.position = new Vector3(0, -10, 0);
        var nearSeen = new List<float>();
        var farSeen = new List<float>();
        for (int i = 0; i < 80; i++)
        {
            Step();
            nearSeen.Add(near.material.color.a);
            farSeen.Add(far.material.color.a);
        }
        // IndexOf gives -1 if the glass never gets to exactly 1, so the check for more than 0
        // catches that as well as a glass already solid in the first sample.
        int nearDone = nearSeen.IndexOf(1f);
        Assert.True(nearDone > 0 && farSeen[nearDone] < 1);
        // The frame after the near glass reaches 1 it is dropped, and the walk ends there.
        Assert.Equal(farSeen[nearDone], farSeen[nearDone + 1]);
        Assert.True(farSeen[nearDone + 2] > farSeen[nearDone + 1]);
        Assert.Equal(1f, farSeen[^1]);
    }

    [Fact]
    public void An_obstacle_hiding_the_target_is_swung_round_towards_its_open_side_until_the_view_is_clear()
    {
        // The pillar spans x from -2.9 to 0.1, so it covers the line of sight by only 0.1 on the
        // right, and a turn of about two degrees is enough to see past it.
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.avoidanceLayers = 1 << AvoidLayer);
        Settle();
        // Open on the right (+x) of the line from the camera to the target.
        Cube("Pillar", new Vector3(-1.4f, 0, -3), new Vector3(3, 2, 0.2f), AvoidLayer, Grey);
        Step();
        Assert.Equal(0, cam.CurrentRotation.X); // the way round is chosen first
        Steps(4);
        Assert.Equal(-2, cam.CurrentRotation.X, 4); // half a degree a frame, the camera moving to +x
        Steps(200);
        float settled = cam.CurrentRotation.X;
        Assert.InRange(settled, -30, -2);
        Assert.True(cam.transform.position.X > 0);
        Assert.False(Physics.Linecast(Focal.position, cam.transform.position, 1 << AvoidLayer));
        // With the view clear the yaw must hold still; further turning would mean the swing does
        // not end.
        Steps(30);
        Assert.Equal(settled, cam.CurrentRotation.X);
    }

    [Fact]
    public void The_target_fades_out_as_the_camera_comes_within_the_fade_distance()
    {
        var hero = Cube("Hero", Vector3.Zero, Vector3.One, 0, Color.red);
        var hat = Cube("Hat", new Vector3(0, 1, 0), Vector3.One, 0, Color.green);
        hat.transform.SetParent(hero.transform);
        var cam = MakeCamera(hero.gameObject, c =>
        {
            c.fadeObjects = true;
            c.autoAddTargetToFade = true;
            // The default minimum distance is 1, which would keep the camera from reaching the 0.8
            // tried below.
            c.minDistance = 0.5f;
        });
        Settle();
        Assert.Equal([hero, hat], cam.objectsToFade);
        Assert.Equal(1, hero.material!.color.a);

        // Alpha is the distance minus 1, held between 0 and 1: 1.5 gives 0.5, 0.8 gives 0 and 3
        // gives 1. The order goes in and out again, so fading back is covered, and one frame is
        // enough for each value.
        foreach (var (distance, alpha) in new[] { (1.5f, 0.5f), (0.8f, 0f), (1.75f, 0.75f), (3f, 1f) })
        {
            cam.CurrentDistance = distance;
            Step();
            Assert.Equal(alpha, hero.material.color.a, 4);
            Assert.Equal(alpha, hat.material!.color.a, 4);
        }
    }
}
