using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Keys, mouse, wheel, touches and joystick axes of the current frame. Desktops have no
/// accelerometer or gyroscope: <see cref="acceleration"/> is zero and the gyroscope is absent, unless
/// the window backend (or a test) reports them in the frame's <see cref="InputState"/>.
/// </summary>
public static class Input
{
    internal static InputState State { get; set; } = new();

    public static bool GetKey(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? State.IsMouseDown(key - KeyCode.Mouse0) : State.IsDown(key);
    public static bool GetKeyDown(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? State.WasMousePressed(key - KeyCode.Mouse0) : State.WasPressed(key);
    public static bool GetKeyUp(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? State.WasMouseReleased(key - KeyCode.Mouse0) : State.WasReleased(key);

    public static bool GetMouseButton(int button) => State.IsMouseDown(button);
    public static bool GetMouseButtonDown(int button) => State.WasMousePressed(button);
    public static bool GetMouseButtonUp(int button) => State.WasMouseReleased(button);

    /// <summary>Pointer position in screen pixels, bottom-left origin (z is 0).</summary>
    public static Vector3 mousePosition => new(State.MousePosition, 0);

    public static Vector2 mouseScrollDelta => State.ScrollDelta;

    public static bool mousePresent => true;

    public static string inputString => State.TypedText.ToString();

    public static bool anyKey => State.AnyDown;
    public static bool anyKeyDown => State.AnyPressed;

    public static bool touchSupported => false;

    /// <summary>Whether more than one touch is reported; the desktop has a single pointer either way.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>
    /// When on, and no touch screen reports touches, the left mouse button is one finger for the touch
    /// API (a press begins it, moving moves it, the release ends it), so scripts and the orbit camera
    /// behave as a phone would for one finger. The UI keeps taking the mouse as a mouse. Off by default.
    /// </summary>
    public static bool simulateTouchWithMouse { get; set; }

    /// <summary>The touches of a touch screen, ignoring the simulated one (the UI reads the mouse itself).</summary>
    internal static int ScreenTouchCount => multiTouchEnabled ? State.Touches.Count : Math.Min(1, State.Touches.Count);

    private static bool Simulated(out Touch touch)
    {
        touch = default;
        if (!simulateTouchWithMouse || State.Touches.Count > 0 || State.MouseTouch is not { } t) return false;
        touch = t;
        return true;
    }

    public static int touchCount => ScreenTouchCount > 0 ? ScreenTouchCount : Simulated(out _) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index >= 0 && index < ScreenTouchCount) return State.Touches[index];
        if (index == 0 && Simulated(out var t)) return t;
        throw new ArgumentOutOfRangeException(nameof(index), $"There are {touchCount} touches.");
    }

    public static Touch[] touches => ScreenTouchCount > 0 ? State.Touches.Take(ScreenTouchCount).ToArray() : Simulated(out var t) ? [t] : [];

    /// <summary>The device's acceleration in units of gravity (a phone lying flat reads about (0, 0, -1)).</summary>
    public static Vector3 acceleration => State.Acceleration;

    public static bool gyroSupported => State.GyroscopePresent;

    /// <summary>The gyroscope's switch and update interval (present or not).</summary>
    public static Gyroscope gyro { get; } = new();

    /// <summary>
    /// Named axes: "Horizontal" and "Vertical" (arrow keys, WASD and the first joystick), "Mouse X",
    /// "Mouse Y" (pointer movement), "Mouse ScrollWheel", "JoystickHorizontal" and "JoystickVertical"
    /// (the first joystick alone, up positive), and "Joystick 1".."Joystick 8".
    /// </summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case "Horizontal":
                return Keys(KeyCode.RightArrow, KeyCode.D) - Keys(KeyCode.LeftArrow, KeyCode.A) + State.JoystickAxes[0] is var h ? Math.Clamp(h, -1, 1) : 0;
            case "Vertical":
                return Keys(KeyCode.UpArrow, KeyCode.W) - Keys(KeyCode.DownArrow, KeyCode.S) - State.JoystickAxes[1] is var v ? Math.Clamp(v, -1, 1) : 0;
            case "Mouse X":
                return State.MouseDelta.X * 0.1f;
            case "Mouse Y":
                return State.MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel":
                return State.ScrollDelta.Y * 0.1f;
            case "JoystickHorizontal":
                return Math.Clamp(State.JoystickAxes[0], -1, 1);
            case "JoystickVertical":
                return Math.Clamp(-State.JoystickAxes[1], -1, 1);
        }
        if (axisName.StartsWith("Joystick ", StringComparison.Ordinal) && int.TryParse(axisName.AsSpan(9), out int n) && n >= 1 && n <= State.JoystickAxes.Length)
            return State.JoystickAxes[n - 1];
        throw new ArgumentException($"Input axis '{axisName}' is not set up.", nameof(axisName));
    }

    private static float Keys(KeyCode a, KeyCode b) => State.IsDown(a) || State.IsDown(b) ? 1 : 0;
}
