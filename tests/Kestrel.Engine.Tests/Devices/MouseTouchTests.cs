/*
 * Drives the mouse through a UIScene and checks the touches that Input reports while
 * simulateTouchWithMouse is on. Each test queues mouse changes for the next frame, runs it, and
 * records the touch state as text to compare the whole sequence at once.
 */
using System.Numerics;
using Kestrel.Engine.Tests.UI;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.Devices;


/// <summary>The left mouse button standing in for one finger, as a phone reports a finger.</summary>
public class MouseTouchTests
{
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>
    /// Gives phase, position, movement since the last frame and tap count, as in "Moved 430,290
    /// d30,-10 x1".
    /// </summary>
    private static string Seen() => Input.touchCount == 0 ? "none"
        : $"{Input.GetTouch(0).phase} {Input.GetTouch(0).position.X:0},{Input.GetTouch(0).position.Y:0} d{Input.GetTouch(0).deltaPosition.X:0},{Input.GetTouch(0).deltaPosition.Y:0} x{Input.GetTouch(0).tapCount}";

    [Fact]
    public void A_press_drag_and_release_is_one_finger_beginning_moving_resting_and_ending()
    {
        using var s = new UIScene();
        var seen = new List<string>();
        s.MoveTo(Centre);
        s.Press(Centre);
        Assert.Equal(0, Input.touchCount); // off unless asked for: a desktop has no touches
        Input.simulateTouchWithMouse = true;
        s.Release(Centre);
        s.Frame(40); // long enough that the next press is a new tap

        // The action is queued before the frame that consumes it, and the state is read after that
        // frame.
        void Step(Action<InputState> a) { s.Window.Next = a; s.Frame(); seen.Add(Seen()); }
        Step(st => { st.MoveMouse(Centre); st.SetMouseButton(0, true); });
        Step(st => st.MoveMouse(Centre + new Vector2(30, -10)));
        Step(_ => { });
        // Moving and releasing in one frame still reports the last movement: from 430 to 440 gives
        // "Ended" with d10,0.
        Step(st => { st.MoveMouse(Centre + new Vector2(40, -10)); st.SetMouseButton(0, false); });
        Step(_ => { });
        Assert.Equal(["Began 400,300 d0,0 x1", "Moved 430,290 d30,-10 x1", "Stationary 430,290 d0,0 x1", "Ended 440,290 d10,0 x1", "none"], seen);
        Assert.Empty(Input.touches);
    }

    [Fact]
    public void A_quick_click_begins_in_its_frame_and_ends_in_the_next_and_quick_clicks_count_taps()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var button = UIScene.Add<Button>("button", s.Canvas.transform, Vector2.Zero, new Vector2(100, 100));
        button.gameObject.AddComponent<Image>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Input.simulateTouchWithMouse = true;
        s.Frame();
        var seen = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // Press and release arrive in the same frame, so the end is held back until the next
            // one. The second click follows at once and therefore counts as tap 2.
            s.Window.Next = st => { st.MoveMouse(Centre); st.SetMouseButton(0, true); st.SetMouseButton(0, false); };
            s.Frame();
            seen.Add(Seen());
            s.Frame();
            seen.Add(Seen());
        }
        Assert.Equal(["Began 400,300 d0,0 x1", "Ended 400,300 d0,0 x1", "Began 400,300 d0,0 x2", "Ended 400,300 d0,0 x2"], seen);
        // The UI still takes the mouse as a mouse: each click once.
        Assert.Equal(2, clicks);
    }
}
