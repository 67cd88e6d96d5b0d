/*
 * Drives an orbit camera frame by frame with simulated input and checks the angles that result. A
 * test builds a target and camera, feeds input through Step or Steps, then compares
 * CurrentRotation, the requested (yaw, pitch) that changes in the frame of the input, with
 * SeenAngle, which is measured from where the camera stands and lags while smoothing runs. Settle
 * therefore comes before checks of the seen angle, unless the rotation was written directly.
 * Buttons, keys and touches keep their last reported state between frames, so a test must release
 * what it pressed or the input goes on acting. Positive pitch puts the camera above the focal
 * point, looking down.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.Presentation.Camera;

/// <summary>Turning the camera round the focal point: mouse, keys, touches, limits, the way back to the origin.</summary>
public sealed class OrbitTests : CameraTest
{
    /// <summary>
    /// The new position is computed from the mouse position at each poll, so passing one Drag to
    /// Steps moves the mouse again every frame. The button stays down afterwards until Release is
    /// run.
    /// </summary>
    private static Action<InputState> Drag(int button, float dx, float dy) => s =>
    {
        s.SetMouseButton(button, true);
        s.MoveMouse(s.MousePosition + new Vector2(dx, dy));
    };

    private static Action<InputState> Release(int button) => s => s.SetMouseButton(button, false);

    [Fact]
    public void Dragging_with_a_held_button_turns_the_camera_round_the_target_and_it_settles_there()
    {
        var cam = MakeCamera(Hero(new Vector3(2, 0, 3)));
        Settle();
        AssertNear(new Vector2(0, 0), SeenAngle(cam), 0.01f);
        Assert.Equal(7, SeenDistance(cam), 3);

        // 20 pixels right and 30 up: "Mouse X" 2 and "Mouse Y" 3, times the sensitivity of 5.
        Step(Drag(0, 20, 30));
        Assert.Equal(new Vector2(10, -15), cam.CurrentRotation);
        // Taken in the same frame as the drag: the requested yaw is already 10, while the camera
        // itself is still on its way there.
        var halfway = SeenAngle(cam);
        Assert.InRange(halfway.X, 0.1f, 9.9f); // smoothed, not snapped
        Step(Release(0));
        Settle();
        AssertNear(new Vector2(10, -15), SeenAngle(cam), 0.01f);
        // The same distance as before the drag shows that orbiting changed only the angle, not the
        // radius.
        Assert.Equal(7, SeenDistance(cam), 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_allowed_button_rotates_and_a_disallowed_one_does_not(int button)
    {
        var cam = MakeCamera(Hero(Vector3.Zero));
        Step();
        Step(Drag(button, 10, 0));
        Assert.Equal(5, cam.CurrentRotation.X);
        Step(Release(button));

        // Only the button under test is forbidden. The yaw must then stay at the 5 degrees left by
        // the first drag, although the second drag is identical.
        cam.allowRotationLeft = button != 0;
        cam.allowRotationRight = button != 1;
        cam.allowRotationMiddle = button != 2;
        Step(Drag(button, 10, 0));
        Assert.Equal(5, cam.CurrentRotation.X);
    }

    [Fact]
    public void Pitch_stops_at_its_limits_and_yaw_stays_within_half_a_turn_either_way()
    {
        var cam = MakeCamera(Hero(Vector3.Zero));
        Step();
        // At half a degree per pixel, 400 pixels down ask for +200 degrees in a single frame, so
        // the pitch has to be clamped at 85 and not merely stop growing near it.
        Steps(10, Drag(0, 0, -400));
        Assert.Equal(85, cam.CurrentRotation.Y);
        Steps(10, Drag(0, 0, 400));
        Assert.Equal(-85, cam.CurrentRotation.Y);

        // The 200 degrees wrap to 200 - 360 = -160.
        Step(Drag(0, 400, 0)); // +200 degrees
        Assert.Equal(-160, cam.CurrentRotation.X, 3);
        // -160 - 1000 = -1160, and three full turns back give -80. Adding 360 only once would
        // leave -800, so this catches a wrap that handles a single turn.
        Step(Drag(0, -2000, 0)); // -1000 degrees: more than one turn in a frame
        Assert.Equal(-80, cam.CurrentRotation.X, 3);
        Step(Release(0));
        Settle();
        AssertNear(new Vector2(-80, -85), SeenAngle(cam), 0.05f);
    }

    [Fact]
    public void Inverted_axes_turn_the_other_way()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => { c.invertRotationX = true; c.invertRotationY = true; });
        Step();
        // The same movement without inversion gives (10, -15), so both signs must flip.
        Step(Drag(1, 20, 30));
        Assert.Equal(new Vector2(-10, 15), cam.CurrentRotation);
    }

    [Fact]
    public void Limits_given_the_wrong_way_round_still_hold_the_pitch_between_them()
    {
        // The minimum is above the maximum here. The pitch must still stop at 30 and -30, and the
        // final check requires that the swapped limits log no error.
        var cam = MakeCamera(Hero(Vector3.Zero), c => { c.minAngle = 30; c.maxAngle = -30; });
        Step();
        Steps(5, Drag(0, 0, -400));
        Assert.Equal(30, cam.CurrentRotation.Y);
        Steps(5, Drag(0, 0, 400));
        Assert.Equal(-30, cam.CurrentRotation.Y);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Rotation_keys_turn_three_degrees_a_frame_and_opposite_keys_cancel()
    {
        var cam = MakeCamera(Hero(Vector3.Zero));
        Step();
        // Keypad1 raises the yaw by 3 a frame, so four frames give 12.
        Steps(4, Key(KeyCode.Keypad1, true));
        Assert.Equal(new Vector2(12, 0), cam.CurrentRotation);
        // Keypad1 is still down from the previous steps, so +3 and -3 cancel in both frames.
        Steps(2, Key(KeyCode.Keypad3, true)); // left and right together
        Assert.Equal(new Vector2(12, 0), cam.CurrentRotation);
        Step(s => { s.SetKey(KeyCode.Keypad1, false); s.SetKey(KeyCode.Keypad3, false); s.SetKey(KeyCode.Keypad5, true); });
        Assert.Equal(new Vector2(12, 3), cam.CurrentRotation);
        // Keypad5 stays held: 3 + 40 * 3 would be 123, so the keys must obey the same pitch limit
        // as the mouse.
        Steps(40);
        Assert.Equal(new Vector2(12, 85), cam.CurrentRotation);
        Step(s => { s.SetKey(KeyCode.Keypad5, false); s.SetKey(KeyCode.Keypad2, true); });
        Assert.Equal(new Vector2(12, 82), cam.CurrentRotation);

        cam.allowRotationKeys = false;
        // Keypad2 is still held during these frames, so only the cleared flag can be what keeps
        // the pitch at 82.
        Steps(3);
        Assert.Equal(new Vector2(12, 82), cam.CurrentRotation);
    }

    [Fact]
    public void Idle_for_the_return_delay_the_camera_goes_back_to_its_origin_at_the_return_rate()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c =>
        {
            c.originRotation = new Vector2(20, 10);
            c.returnToOrigin = true;
            c.returnDelay = 0.5f;
        });
        Settle();
        AssertNear(new Vector2(20, 10), SeenAngle(cam), 0.01f);
        // Ten frames of 3 degrees take the yaw from its origin of 20 to 50; the pitch stays at 10.
        Steps(10, Key(KeyCode.Keypad1, true));
        Step(Key(KeyCode.Keypad1, false));
        Assert.Equal(new Vector2(50, 10), cam.CurrentRotation);
        Steps(20); // 0.35 s idle
        Assert.Equal(new Vector2(50, 10), cam.CurrentRotation);
        // Now 36 frames, or 0.6 s, have passed since the key was released, which is beyond the 0.5
        // s delay. The requested angle is back at the origin, and the Settle below lets the camera
        // catch up.
        Steps(15);
        Assert.Equal(new Vector2(20, 10), cam.CurrentRotation);
        Settle();
        AssertNear(new Vector2(20, 10), SeenAngle(cam), 0.01f);
    }

    [Fact]
    public void With_the_key_option_the_camera_returns_only_while_the_key_is_held()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c =>
        {
            c.returnToOrigin = true;
            c.returnToOriginOnKey = true;
            c.returnToOriginKey = KeyCode.R;
        });
        Step();
        Steps(5, Key(KeyCode.Keypad3, true));
        Step(Key(KeyCode.Keypad3, false));
        // Half a second without input must not bring the camera back, because the return is tied
        // to the key.
        Steps(30);
        Assert.Equal(new Vector2(-15, 0), cam.CurrentRotation);
        Step(Key(KeyCode.R, true));
        Assert.Equal(Vector2.Zero, cam.CurrentRotation);
    }

    [Fact]
    public void Staying_behind_the_target_swings_to_its_heading_and_the_set_origin_key_keeps_an_angle()
    {
        var hero = Hero(Vector3.Zero, yaw: 90);
        var cam = MakeCamera(hero, c => c.stayBehindTarget = true);
        Settle();
        Assert.Equal(90, cam.CurrentRotation.X, 3);
        AssertNear(new Vector2(90, 0), SeenAngle(cam), 0.01f);
        hero.transform.rotation = MathUtil.Euler(0, 135, 0);
        Settle();
        AssertNear(new Vector2(135, 0), SeenAngle(cam), 0.01f);

        // Following is switched off first, so the 135 degrees that the key stores are the angle
        // the camera was left at.
        cam.stayBehindTarget = false;
        cam.setOriginKey = KeyCode.O;
        Step(Key(KeyCode.O, true));
        AssertNear(new Vector2(135, 0), cam.originRotation);
    }

    /// <summary>
    /// The target stands at the world origin, so the expected camera position is simply 7 units
    /// back along the rotated forward axis. The target's roll must also show in the camera's up
    /// vector.
    /// </summary>
    [Fact]
    public void With_the_target_axis_the_orbit_and_the_camera_up_follow_the_target_orientation()
    {
        var hero = Hero(Vector3.Zero);
        var tilt = MathUtil.Euler(0, 90, 30); // facing +x, rolled
        hero.transform.rotation = tilt;
        var cam = MakeCamera(hero, c => c.useTargetAxis = true);
        Settle();
        // At the rest angle the camera stands behind the target and sees as it does.
        AssertNear(-Vector3.Transform(Vector3.UnitZ, tilt) * 7, cam.transform.position);
        AssertNear(Vector3.Transform(Vector3.UnitY, tilt), cam.transform.up);

        cam.CurrentRotation = new Vector2(30, 20);
        Step();
        // CurrentRotation holds (yaw, pitch) while Euler takes pitch first, hence the swapped 20
        // and 30. With the tilt on the left, the orbit angle is applied first and then carried
        // into the world by the target's orientation.
        var q = tilt * MathUtil.Euler(20, 30, 0); // the angle in the target's own axes
        AssertNear(-Vector3.Transform(Vector3.UnitZ, q) * 7, cam.transform.position);
        AssertNear(Vector3.Transform(Vector3.UnitY, q), cam.transform.up); // no roll of its own: the target's up
    }

    [Fact]
    public void Writing_the_current_rotation_turns_at_once_and_nonsense_is_refused()
    {
        var cam = MakeCamera(Hero(Vector3.Zero));
        Settle();
        // A written rotation skips the smoothing, so one frame is enough before the seen angle is
        // checked.
        cam.CurrentRotation = new Vector2(90, 30);
        Step();
        AssertNear(new Vector2(90, 30), SeenAngle(cam), 0.01f);

        cam.CurrentRotation = new Vector2(float.NaN, 0);
        // The refused write leaves the old value in place and logs its error at once, before
        // another frame runs.
        Assert.Equal(new Vector2(90, 30), cam.CurrentRotation);
        Assert.Contains(Errors, e => e.Contains("CurrentRotation"));
        Step();
        AssertNear(new Vector2(90, 30), SeenAngle(cam), 0.01f);
    }

    [Fact]
    public void An_axis_the_input_system_does_not_know_reads_as_zero_and_is_reported_once()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.mouseHorizontalAxis = "Mouse Sideways");
        Step();
        Steps(5, Drag(0, 20, 20));
        // The vertical axis still works: 20 pixels up give -10 degrees a frame, -50 after five.
        // The unknown axis is read again in those frames, yet must be reported only once.
        Assert.Equal(new Vector2(0, -50), cam.CurrentRotation);
        Assert.Single(Errors, e => e.Contains("Mouse Sideways"));
    }

    [Fact]
    public void The_joystick_axes_add_to_the_rotation_when_enabled()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.useJoystick = true);
        Step();
        Step(s => { s.JoystickAxes[0] = 0.5f; s.JoystickAxes[1] = -1f; }); // stick right and up
        Step();
        // Pushing the stick up lowers the pitch, just as moving the mouse up does.
        Assert.Equal(new Vector2(1, -2), cam.CurrentRotation);
        // The joystick counts as rotating, and its sensitivity speeds the smoothing up.
        Assert.Equal(5 + 3 + 1 + 3, cam.rotationSmoothing);
    }

    [Fact]
    public void Over_a_UI_element_the_input_step_does_nothing_but_the_camera_is_still_placed()
    {
        var hero = Hero(Vector3.Zero);
        var cam = MakeCamera(hero);
        Settle();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var panel = (RectTransform)new GameObject("Panel", typeof(RectTransform), canvas.transform).transform;
        // Anchors at opposite corners with a zero size delta stretch the panel over the whole
        // canvas, so the pointer stays over it during the drags below.
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.sizeDelta = Vector2.Zero;
        panel.gameObject.AddComponent<Image>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Step(s => s.MoveMouse(new Vector2(640, 360)));
        Step();

        hero.transform.position = new Vector3(5, 0, 0);
        // Rotation, zoom and following the moved target are tried together. The three checks below
        // show that none of them took effect while the pointer was over the panel.
        Steps(3, s => { Drag(0, 20, 20)(s); s.ScrollDelta = new Vector2(0, 1); });
        Assert.Equal(Vector2.Zero, cam.CurrentRotation);
        Assert.Equal(7, cam.distance);
        AssertNear(Vector3.Zero, Focal.position);
        hero.transform.position = Vector3.Zero;
        // The pointer is still over the panel, so this shows that a rotation set from code is
        // applied even when input is ignored.
        cam.CurrentRotation = new Vector2(45, 0);
        Step();
        AssertNear(new Vector2(45, 0), SeenAngle(cam), 0.01f);
    }

    // Two fingers 100 pixels apart whose angle (of the first seen from the second, plus half a turn) is given.
    private static Vector2 FingerAt(float angle) =>
        new Vector2(500, 300) + 100 * new Vector2(MathF.Cos((angle - 180) * MathUtil.Deg2Rad), MathF.Sin((angle - 180) * MathUtil.Deg2Rad));

    /// <summary>
    /// The yaw turns against the twist. From 359 to 1 the fingers turn by +2, not -358, which gives
    /// -2; from 1 to 359 gives +2; from 90 to 60 gives 30.
    /// </summary>
    [Theory]
    [InlineData(359f, 1f, -2f)]
    [InlineData(1f, 359f, 2f)]
    [InlineData(90f, 60f, 30f)]
    public void A_two_finger_twist_turns_the_yaw_by_the_angle_change_across_the_seam(float from, float to, float turn)
    {
        var cam = MakeCamera(Hero(Vector3.Zero));
        Step();
        Step(Fingers(TouchPhase.Began, FingerAt(from), new Vector2(500, 300)));
        // The first frame of the touch only sets the reference angle and must not turn the camera.
        Assert.Equal(0, cam.CurrentRotation.X);
        Step(Fingers(TouchPhase.Moved, FingerAt(to), new Vector2(500, 300)));
        Assert.Equal(turn, cam.CurrentRotation.X, 2);
        Assert.Equal(0, cam.CurrentRotation.Y);
    }

    [Fact]
    public void A_quick_swipe_turns_by_the_swipe_amount_and_a_slow_one_is_cancelled()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.mobileRotationType = SuperCamera.RotationControlType.Swipe);
        Step();
        Step(Fingers(TouchPhase.Began, new Vector2(100, 100)));
        Steps(5, Fingers(TouchPhase.Moved, new Vector2(300, 130)));
        Step(Fingers(TouchPhase.Ended, new Vector2(400, 260))); // 300 across, 160 up
        // Both axes turn by the same 45 although the finger went 300 pixels across and 160 up, so
        // the amount is a fixed step and not proportional to the length. Here, unlike in a mouse
        // drag, up raises the pitch.
        Assert.Equal(new Vector2(45, 45), cam.CurrentRotation);
        Step();

        Step(Fingers(TouchPhase.Began, new Vector2(100, 100)));
        Steps(40); // the finger rests for two thirds of a second
        // The distance across is again 300 pixels, so only the time the finger was down can cancel
        // this swipe.
        Step(Fingers(TouchPhase.Ended, new Vector2(400, 100)));
        Assert.Equal(new Vector2(45, 45), cam.CurrentRotation);
    }

    [Fact]
    public void With_the_mouse_standing_in_for_a_finger_a_quick_left_button_swipe_turns_as_a_finger_would()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.mobileRotationType = SuperCamera.RotationControlType.Swipe);
        Input.simulateTouchWithMouse = true;
        Step(s => s.MoveMouse(new Vector2(100, 100)));
        Step(s => s.SetMouseButton(0, true));
        // Five moves of (60, 32) add up to the same 300 by 160 pixels as the finger swipe, so the
        // same turn is expected.
        for (int i = 1; i <= 5; i++) Step(s => s.MoveMouse(s.MousePosition + new Vector2(60, 32)));
        Step(s => s.SetMouseButton(0, false)); // 300 across, 160 up
        Step();
        Assert.Equal(new Vector2(45, 45), cam.CurrentRotation);
    }

    [Fact]
    public void A_one_finger_drag_rotates_only_after_the_rotation_delay()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.mobileRotationType = SuperCamera.RotationControlType.Drag);
        Step();
        var at = new Vector2(600, 300);
        Step(Fingers(TouchPhase.Began, at));
        for (int i = 0; i < 25; i++)
        {
            at += new Vector2(10, 0);
            Step(Fingers(TouchPhase.Moved, at));
        }
        Assert.Equal(0, cam.CurrentRotation.X); // 25 frames < 0.5 s
        // These frames bring the touch past 30 frames, so only the last four or five moves count,
        // at 7 degrees each. The range allows for either side of the delay's boundary, and the
        // movement made during the delay is not added afterwards.
        for (int i = 0; i < 10; i++)
        {
            at += new Vector2(10, 0);
            Step(Fingers(TouchPhase.Moved, at));
        }
        // Ten pixels a frame times 0.7 once the delay has passed (after 30 frames).
        Assert.InRange(cam.CurrentRotation.X, 7 * 4 - 0.01f, 7 * 5 + 0.01f);
    }
}
