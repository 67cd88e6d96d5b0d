/*
 * Drives the camera's zoom with made-up input, frame by frame, and checks two numbers: distance,
 * the target that wheel, keys and pinches step, and CurrentDistance, the eased value that follows
 * it. Each test makes a camera on a hero at the origin, feeds input through Step or Steps, then
 * reads the result. The starting distance is 7, the step 1 and the limits 1 to 10 unless a test
 * changes them. Later checks build on earlier ones, so the order of steps within a test matters.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Presentation.Camera;

/// <summary>Zooming: wheel and keys by fixed steps within the limits, pinches past the dead zone, smoothing.</summary>
public sealed class ZoomTests : CameraTest
{
    private static Action<InputState> Wheel(float y) => s => s.ScrollDelta = new Vector2(0, y);

    [Fact]
    public void A_wheel_notch_moves_one_step_whatever_its_size_within_the_limits_and_the_camera_eases_there()
    {
        var cam = MakeCamera(Hero(Vector3.Zero));
        Settle();
        Step(Wheel(1));
        Assert.Equal(6, cam.distance);
        // Eased by the zoom smoothing: 7 + (6 - 7) * 5/60.
        Assert.Equal(7 - 5f / 60, cam.CurrentDistance, 4);
        // Only the sign of the scroll counts: 25 takes 6 to 5, and -0.01 takes it back to 6.
        Step(Wheel(25));
        Assert.Equal(5, cam.distance);
        Step(Wheel(-0.01f));
        Assert.Equal(6, cam.distance);
        // More notches than the range needs: 6 reaches 1 after five and 1 reaches 10 after nine,
        // so the rest press against the limit.
        Steps(10, Wheel(3));
        Assert.Equal(1, cam.distance);
        Steps(20, Wheel(-3));
        Assert.Equal(10, cam.distance);
        Settle();
        Assert.Equal(10, SeenDistance(cam), 3);

        cam.invertZoom = true;
        Step(Wheel(1));
        Assert.Equal(10, cam.distance);
        Step(Wheel(-1));
        Assert.Equal(9, cam.distance);
    }

    [Fact]
    public void Holding_a_zoom_key_steps_once_waits_the_key_delay_then_steps_every_frame()
    {
        // The wide limits and the start at 500 keep 40 frames of stepping away from both ends,
        // where clamping would hide a missing step.
        var cam = MakeCamera(Hero(Vector3.Zero), c => { c.maxDistance = 1000; c.distance = 500; });
        Step();
        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Step(Key(KeyCode.Home, true));
            seen.Add(cam.distance);
        }
        Assert.Equal(499, seen[0]); // pressed: one step at once
        Assert.All(seen.Take(29), d => Assert.Equal(499, d)); // nothing for the next 28 frames (< 0.5 s)
        // At 60 frames a second the 0.5 s delay is 30 frames. Indexes 29 and 30 are left
        // unchecked, so the exact frame of the first repeat is not pinned.
        var repeat = seen.Skip(31).ToArray(); // from 0.5 s on, one step every frame
        for (int i = 1; i < repeat.Length; i++) Assert.Equal(repeat[i - 1] - 1, repeat[i]);

        Step(Key(KeyCode.Home, false));
        float before = cam.distance;
        Step(Key(KeyCode.End, true));
        Assert.Equal(before + 1, cam.distance);
        Step(Key(KeyCode.Home, true)); // pressed: one step in
        Assert.Equal(before, cam.distance);
        Steps(40); // both held: the timers stay at zero, nothing repeats
        Assert.Equal(before, cam.distance);
    }

    [Fact]
    public void With_no_key_delay_a_held_zoom_key_steps_every_frame_and_untouched_keys_do_nothing()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.keyZoomDelay = 0);
        Steps(10);
        Assert.Equal(7, cam.distance);
        Steps(3, Key(KeyCode.Home, true));
        Assert.Equal(4, cam.distance);
        // Releasing Home and pressing End in one frame gives one step out, and two more held
        // frames bring 4 to 7.
        Step(s => { s.SetKey(KeyCode.Home, false); s.SetKey(KeyCode.End, true); });
        Steps(2);
        Assert.Equal(7, cam.distance);
        Steps(5, Key(KeyCode.Home, true)); // pressed with End held: one step in, then both held cancel
        Assert.Equal(6, cam.distance);
    }

    [Fact]
    public void Zoom_keys_work_when_wheel_zoom_is_off_and_not_when_the_camera_is_not_controllable()
    {
        var cam = MakeCamera(Hero(Vector3.Zero), c => c.allowZoom = false);
        Step();
        Step(Wheel(1));
        Assert.Equal(7, cam.distance);
        Step(Key(KeyCode.End, true));
        Assert.Equal(8, cam.distance);
        Step(Key(KeyCode.End, false));

        cam.Controllable = false;
        // 50 is pulled back to the maximum of 10 even though the camera takes no input.
        cam.distance = 50; // only held within the limits
        Step(Key(KeyCode.End, true));
        Assert.Equal(10, cam.distance);
    }

    [Fact]
    public void Writing_the_current_distance_places_the_camera_there_at_once_and_nonsense_is_refused()
    {
        var cam = MakeCamera(Hero(Vector3.Zero));
        Settle();
        // Writing CurrentDistance moves the target too; otherwise the camera would ease back
        // towards 7.
        cam.CurrentDistance = 3;
        Assert.Equal(3, cam.distance);
        Step();
        Assert.Equal(3, SeenDistance(cam), 3);
        cam.CurrentDistance = float.NaN;
        Assert.Equal((3f, 3f), (cam.distance, cam.CurrentDistance));
        Assert.Contains(Errors, e => e.Contains("CurrentDistance"));
        Step();
        Assert.Equal(3, SeenDistance(cam), 3);
    }

    [Fact]
    public void Limits_given_the_wrong_way_round_still_hold_the_distance_between_them()
    {
        // With the limits swapped, five steps out from 7 stop at 8, and ten steps in stop at 3.
        var cam = MakeCamera(Hero(Vector3.Zero), c => { c.minDistance = 8; c.maxDistance = 3; });
        Steps(5, Wheel(-1));
        Assert.Equal(8, cam.distance);
        Steps(10, Wheel(1));
        Assert.Equal(3, cam.distance);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Puts two fingers the given number of pixels apart, centred on (640, 360). The list is
    /// cleared first, so each frame holds just this pair under the same finger ids.
    /// </summary>
    private static Action<InputState> Pinch(TouchPhase phase, float apart) => s =>
    {
        var a = new Vector2(640 - apart / 2, 360);
        var b = new Vector2(640 + apart / 2, 360);
        s.Touches.Clear();
        s.Touches.Add(new Touch { fingerId = 0, position = a, phase = phase });
        s.Touches.Add(new Touch { fingerId = 1, position = b, phase = phase });
    };

    [Fact]
    public void A_pinch_zooms_past_the_dead_zone_at_the_touch_speed_which_then_stays()
    {
        var cam = MakeCamera(Hero(Vector3.Zero));
        Step();
        Step(Pinch(TouchPhase.Began, 200));
        Assert.Equal(0.25f, cam.zoomSpeed);
        Assert.Equal(7, cam.distance);
        Step(Pinch(TouchPhase.Moved, 206)); // 6 pixels: inside the dead zone of 7
        Assert.Equal(7, cam.distance);
        // The spread is measured from the 200 at which the pinch began, not from the last frame:
        // 207 - 200 reaches the dead zone of 7, while 207 - 206 would not.
        Step(Pinch(TouchPhase.Moved, 207)); // spreading zooms in
        Assert.Equal(6.75f, cam.distance);
        Step(Pinch(TouchPhase.Moved, 230)); // a fixed step, whatever the size
        Assert.Equal(6.5f, cam.distance);
        Step(Pinch(TouchPhase.Moved, 190)); // against the reference of 200: pinching in zooms out
        Assert.Equal(6.75f, cam.distance);
        // With 300 as reference, 295 is only 5 pixels away and does nothing; against 200 it would
        // have zoomed in.
        Step(Pinch(TouchPhase.Stationary, 300)); // resting fingers take a new reference
        Step(Pinch(TouchPhase.Moved, 295));
        Assert.Equal(6.75f, cam.distance);
        Step(Pinch(TouchPhase.Ended, 295));
        Steps(2);

        Step(Wheel(1));
        Assert.Equal(6.5f, cam.distance); // the wheel now steps by the touch speed too
    }
}
