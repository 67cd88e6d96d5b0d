using System.Numerics;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// What the input devices reported for one frame. The window backend fills it once per frame;
/// headless runs and tests set it directly.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> m_Down = [];
    private readonly HashSet<KeyCode> m_Pressed = [];
    private readonly HashSet<KeyCode> m_Released = [];
    private readonly bool[] m_MouseDown = new bool[3];
    private readonly bool[] m_MousePressed = new bool[3];
    private readonly bool[] m_MouseReleased = new bool[3];

    /// <summary>Pointer position in screen pixels, bottom-left origin.</summary>
    public Vector2 MousePosition { get; set; }

    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement of this frame (y: positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    public StringBuilder TypedText { get; } = new();

    public List<Touch> Touches { get; } = [];

    /// <summary>The accelerometer's reading in units of gravity; zero on desktops. It holds until changed.</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Whether the device has a gyroscope; desktops have none.</summary>
    public bool GyroscopePresent { get; set; }

    /// <summary>Joystick axes (0: horizontal, 1: vertical, ...), each in -1..1.</summary>
    public float[] JoystickAxes { get; } = new float[8];

    public bool IsDown(KeyCode k) => m_Down.Contains(k);
    public bool WasPressed(KeyCode k) => m_Pressed.Contains(k);
    public bool WasReleased(KeyCode k) => m_Released.Contains(k);
    public bool AnyDown => m_Down.Count > 0 || m_MouseDown.Any(b => b);
    public bool AnyPressed => m_Pressed.Count > 0 || m_MousePressed.Any(b => b);

    public bool IsMouseDown(int button) => button is >= 0 and < 3 && m_MouseDown[button];
    public bool WasMousePressed(int button) => button is >= 0 and < 3 && m_MousePressed[button];
    public bool WasMouseReleased(int button) => button is >= 0 and < 3 && m_MouseReleased[button];

    /// <summary>Starts a new frame: edges of the last frame are forgotten, held keys stay held.</summary>
    public void BeginFrame()
    {
        m_Pressed.Clear();
        m_Released.Clear();
        Array.Clear(m_MousePressed);
        Array.Clear(m_MouseReleased);
        ScrollDelta = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        TypedText.Clear();
        for (int i = Touches.Count - 1; i >= 0; i--)
        {
            var t = Touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) Touches.RemoveAt(i);
            else
            {
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = Vector2.Zero;
                Touches[i] = t;
            }
        }
    }

    public void SetKey(KeyCode k, bool down)
    {
        if (down && m_Down.Add(k)) m_Pressed.Add(k);
        else if (!down && m_Down.Remove(k)) m_Released.Add(k);
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or >= 3) return;
        if (down && !m_MouseDown[button]) m_MousePressed[button] = true;
        if (!down && m_MouseDown[button]) m_MouseReleased[button] = true;
        m_MouseDown[button] = down;
    }

    public void MoveMouse(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }
}
