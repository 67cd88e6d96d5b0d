using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Presentation.Camera;

/// <summary>The focal point: gliding to the target, following it with an offset, panning by edges, keys and drags.</summary>
public sealed class PanFollowTests : CameraTest
{
    private const float Step10 = 10f / 60; // the pan speed of 10 units a second, for one frame

    [Fact]
    public void At_start_the_focal_point_glides_to_the_target_in_half_a_second()
    {
        var hero = Hero(new Vector3(10, 0, 0), yaw: 90);
        var cam = MakeCamera(hero, c => { c.targetOffset = new Vector3(0, 1, 2); c.smoothOffset = false; });
        Step();
        Assert.Equal(SuperCamera.FOCAL_POINT_NAME, Focal.name);
        AssertNear(Vector3.Zero, Focal.position); // created at the origin; the camera placed round it
        AssertNear(new Vector3(0, 0, -7), cam.transform.position);
        var seen = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            Step();
            seen.Add(Focal.position);
        }
        var goal = new Vector3(12, 1, 0); // the offset in the hero's axes
        Assert.All(seen.Take(25), p => Assert.InRange(Vector3.Distance(p, goal), 0.001f, 12.1f)); // on its way
        Assert.True(Vector3.Distance(seen[3], goal) > Vector3.Distance(seen[10], goal));
        AssertNear(goal, seen[^1]);
        Settle();
        AssertNear(goal - new Vector3(0, 0, 7), cam.transform.position);
    }

    [Fact]
    public void With_no_pan_option_the_focal_point_follows_the_target_and_its_offset_eases_in_the_target_axes()
    {
        var hero = Hero(Vector3.Zero);
        var cam = MakeCamera(hero);
        Settle();
        hero.transform.position = new Vector3(3, 0, 4);
        Step();
        AssertNear(new Vector3(3, 0, 4), Focal.position);

        hero.transform.rotation = MathUtil.Euler(0, 90, 0);
        cam.targetOffset = new Vector3(0, 0, 6); // in the hero's axes: +x
        Step();
        // 5 a second: a twelfth of the way in the first frame.
        AssertNear(new Vector3(3 + 6 * 5f / 60, 0, 4), Focal.position);
        Settle();
        AssertNear(new Vector3(9, 0, 4), Focal.position);

        cam.relativeOffset = false;
        cam.smoothOffset = false;
        Step();
        AssertNear(new Vector3(3, 0, 10), Focal.position);
    }

    [Fact]
    public void With_edge_panning_the_target_is_followed_only_while_the_follow_key_is_held_or_when_locked()
    {
        var hero = Hero(Vector3.Zero);
        var cam = MakeCamera(hero, c => c.allowEdgeMovement = true);
        Step(s => s.MoveMouse(new Vector2(640, 360)));
        Settle();
        hero.transform.position = new Vector3(0, 0, 5);
        Steps(3);
        AssertNear(Vector3.Zero, Focal.position);
        Step(Key(KeyCode.Space, true));
        AssertNear(new Vector3(0, 0, 5), Focal.position);
        Step(Key(KeyCode.Space, false));
        hero.transform.position = new Vector3(0, 0, 8);
        Step();
        AssertNear(new Vector3(0, 0, 5), Focal.position);
        cam.lockToTarget = true;
        Step();
        AssertNear(new Vector3(0, 0, 8), Focal.position);
    }

    [Theory]
    [InlineData(640, 715, 0, 1)] // top edge: forward
    [InlineData(640, 3, 0, -1)] // bottom edge: back
    [InlineData(5, 360, -1, 0)] // left edge: left
    [InlineData(1275, 360, 1, 0)] // right edge: right
    [InlineData(0, 0, -1, -1)] // a corner: both
    [InlineData(640, 360, 0, 0)] // the middle: nothing
    [InlineData(-5, 360, 0, 0)] // outside the window: nothing
    public void The_pointer_at_a_screen_edge_pans_the_focal_point_along_the_ground(float x, float y, float right, float forward)
    {
        var cam = MakeCamera(null, c => { c.allowEdgeMovement = true; c.originRotation = new Vector2(90, 30); });
        Step(s => s.MoveMouse(new Vector2(x, y)));
        var start = Focal.position;
        Steps(6);
        // The camera looks along +x from above, so forward on the ground is +x and right is -z.
        var expected = start + 6 * Step10 * (forward * Vector3.UnitX + right * -Vector3.UnitZ);
        AssertNear(expected, Focal.position);
        Assert.Equal(0, Focal.position.Y);
    }

    [Fact]
    public void The_move_keys_pan_and_the_bounds_box_holds_the_focal_point()
    {
        var cam = MakeCamera(null, c => c.allowEdgeKeys = true);
        Step();
        Steps(6, Key(KeyCode.W, true));
        AssertNear(new Vector3(0, 0, 6 * Step10), Focal.position);
        Step(s => { s.SetKey(KeyCode.W, false); s.SetKey(KeyCode.D, true); });
        AssertNear(new Vector3(Step10, 0, 6 * Step10), Focal.position);
        Step(s => { s.SetKey(KeyCode.D, false); s.SetKey(KeyCode.A, true); s.SetKey(KeyCode.S, true); });
        AssertNear(new Vector3(0, 0, 5 * Step10), Focal.position);
        Step(s => { s.SetKey(KeyCode.A, false); s.SetKey(KeyCode.S, false); });

        cam.limitBounds = true;
        cam.boundOrigin = new Vector3(0, 0, 1);
        cam.boundSize = new Vector3(4, 0, 2);
        Steps(60, Key(KeyCode.W, true));
        AssertNear(new Vector3(0, 0, 2), Focal.position);
        Steps(60, s => { s.SetKey(KeyCode.W, false); s.SetKey(KeyCode.A, true); });
        AssertNear(new Vector3(-2, 0, 2), Focal.position);
    }

    [Theory]
    [InlineData(0, 90, 0, 1)] // straight down: the screen's top is the heading of the yaw
    [InlineData(90, 90, 1, 0)]
    [InlineData(-120, 90, -0.8660254f, -0.5f)]
    [InlineData(90, -90, 1, 0)] // straight up: forward is still the heading of the yaw
    public void Looking_straight_down_the_move_keys_pan_towards_the_top_of_the_screen(float yaw, float pitch, float x, float z)
    {
        var cam = MakeCamera(null, c =>
        {
            c.allowEdgeKeys = true;
            c.minAngle = -90;
            c.maxAngle = 90;
            c.originRotation = new Vector2(yaw, pitch);
        });
        Step();
        Steps(6, Key(KeyCode.W, true));
        var heading = new Vector3(x, 0, z);
        AssertNear(6 * Step10 * heading, Focal.position);
        // The view turns with the yaw even though it looks along the up.
        var top = cam.transform.up * MathF.Sign(pitch);
        AssertNear(heading, Vector3.Normalize(new Vector3(top.X, 0, top.Z)));
    }

    [Fact]
    public void At_the_bounds_the_focus_reported_is_where_the_focal_point_is_held()
    {
        var cam = MakeCamera(null, c => { c.allowEdgeKeys = true; c.limitBounds = true; c.boundSize = new Vector3(2, 0, 2); });
        var reported = new List<Vector3>();
        cam.SetFocusPositionChange(p => reported.Add(p));
        Step();
        Steps(30, Key(KeyCode.W, true));
        AssertNear(new Vector3(0, 0, 1), Focal.position);
        Assert.All(reported, p => Assert.InRange(p.Z, 0, 1));
        AssertNear(Focal.position, reported[^1]);
    }

    [Fact]
    public void Touches_pan_by_a_drag_of_the_panning_finger_count_or_by_a_quick_swipe()
    {
        var cam = MakeCamera(null, c => c.allowEdgeKeys = true);
        Step();
        Vector2[] At(float x, float y) => [new(x, y), new(x + 50, y), new(x + 100, y)];
        Step(Fingers(TouchPhase.Began, At(600, 300)));
        // Three fingers 60 pixels right and 30 up in a frame: the scene comes with them (pixels a second).
        Step(Fingers(TouchPhase.Moved, At(660, 330)));
        AssertNear(new Vector3(-1, 0, -0.5f), Focal.position);
        Step(Fingers(TouchPhase.Ended, At(660, 330)));
        Step(Fingers(TouchPhase.Began, At(600, 300)[..2]));
        Step(Fingers(TouchPhase.Moved, At(660, 300)[..2])); // two fingers are not the panning count
        Step(Fingers(TouchPhase.Ended, At(660, 300)[..2]));
        AssertNear(new Vector3(-1, 0, -0.5f), Focal.position);

        cam.mobilePanType = SuperCamera.PanControlType.Swipe;
        var start = Focal.position;
        Step(Fingers(TouchPhase.Began, new Vector2(100, 100)));
        Steps(5, Fingers(TouchPhase.Moved, new Vector2(300, 120)));
        Step(Fingers(TouchPhase.Ended, new Vector2(400, 120))); // 300 right, only 20 up
        // One swipe: the swipe distance of 5 times one frame, to the left (the scene follows the finger).
        AssertNear(start + new Vector3(-5f / 60, 0, 0), Focal.position);
        Step();
        Step(Fingers(TouchPhase.Began, new Vector2(100, 100)));
        Steps(40); // too slow: no swipe
        Step(Fingers(TouchPhase.Ended, new Vector2(400, 400)));
        AssertNear(start + new Vector3(-5f / 60, 0, 0), Focal.position);
    }

    [Fact]
    public void A_mouse_drag_with_the_drag_button_moves_the_scene_with_the_pointer_and_reports_the_new_focus()
    {
        var cam = MakeCamera(null, c => { c.allowMouseDrag = true; c.mouseDragButton = SuperCamera.MouseButton.Middle; c.allowRotationMiddle = false; });
        var reported = new List<Vector3>();
        cam.SetFocusPositionChange(p => reported.Add(p));
        Step(s => s.MoveMouse(new Vector2(640, 360)));
        Step(s => { s.SetMouseButton(2, true); s.MoveMouse(new Vector2(652, 360)); });
        // 12 pixels right: "Mouse X" 1.2 times 15, a second's worth in one frame: to the left.
        AssertNear(new Vector3(-1.2f * 15 / 60, 0, 0), Focal.position);
        Assert.Equal(Vector2.Zero, cam.CurrentRotation); // the middle button does not rotate here
        Step(s => s.MoveMouse(new Vector2(652, 348))); // 12 pixels down: the scene comes down with the pointer
        AssertNear(new Vector3(-0.3f, 0, 0.3f), Focal.position);
        Step(); // held still: no move, no report
        Assert.Equal(2, reported.Count);
        AssertNear(Focal.position, reported[^1]);
        Step(s => { s.SetMouseButton(2, false); s.MoveMouse(new Vector2(700, 360)); });
        AssertNear(new Vector3(-0.3f, 0, 0.3f), Focal.position);
    }

    [Fact]
    public void Soft_tracking_lets_the_target_roam_inside_the_radius_and_catches_up_outside_without_overshooting()
    {
        var hero = Hero(Vector3.Zero);
        var cam = MakeCamera(hero, c => c.softTracking = true);
        Settle();
        hero.transform.position = new Vector3(2, 0, 0);
        Steps(5);
        AssertNear(Vector3.Zero, Focal.position);
        hero.transform.position = new Vector3(6, 0, 0);
        Step();
        // 3 a second, times distance / radius = 2: 0.1 units in the first frame.
        AssertNear(new Vector3(0.1f, 0, 0), Focal.position);
        Steps(600);
        Assert.InRange(Focal.position.X, 3 - 0.001f, 3.06f); // stops about the edge of the free zone

        cam.softTrackingSpeed = 10000;
        hero.transform.position = new Vector3(20, 0, 0);
        Step();
        AssertNear(new Vector3(20, 0, 0), Focal.position); // a step of hundreds of units, stopped at the goal

        cam.softTrackingRadius = 0;
        hero.transform.position = new Vector3(25, 0, 0);
        Step();
        AssertNear(new Vector3(25, 0, 0), Focal.position);
        Assert.True(float.IsFinite(cam.transform.position.X));
    }

    [Fact]
    public void A_target_is_found_by_its_tag_and_a_lost_focal_point_comes_back()
    {
        var cam = MakeCamera(null, c => c.targetTag = "Player");
        Steps(3);
        Assert.Null(cam.target);
        var hero = Hero(new Vector3(4, 0, 0));
        hero.tag = "Player";
        Step();
        Assert.Same(hero, cam.target);
        Settle();
        AssertNear(new Vector3(4, 0, 0), Focal.position);

        EngineObject.DestroyImmediate(Focal.gameObject);
        Step();
        Assert.NotNull(GameObject.Find(SuperCamera.FOCAL_POINT_NAME));
        Settle();
        AssertNear(new Vector3(4, 0, 0), Focal.position);
        AssertNear(new Vector3(4, 0, -7), cam.transform.position);
    }

    [Fact]
    public void The_turned_objects_take_the_camera_yaw_and_the_target_is_added_to_them()
    {
        var hero = Hero(Vector3.Zero);
        var flag = new GameObject("Flag");
        var cam = MakeCamera(hero, c =>
        {
            c.rotateObjects = true;
            c.rotateObjectsLeft = true;
            c.autoAddTargetToRotate = true;
            c.objectsToRotate.Add(flag);
        });
        Step();
        Assert.Equal([flag, hero], cam.objectsToRotate);
        Step(s => { s.SetMouseButton(0, true); s.MoveMouse(s.MousePosition + new Vector2(60, 100)); });
        Assert.Equal(30, hero.transform.eulerAngles.Y, 3);
        Assert.Equal(30, flag.transform.eulerAngles.Y, 3);
        Assert.Equal(0, flag.transform.eulerAngles.X, 3);
    }

    [Fact]
    public void Destroying_the_camera_removes_its_focal_point()
    {
        var cam = MakeCamera(Hero(Vector3.Zero));
        Step();
        EngineObject.Destroy(cam.gameObject);
        Steps(2);
        Assert.Null(GameObject.Find(SuperCamera.FOCAL_POINT_NAME));
    }
}
