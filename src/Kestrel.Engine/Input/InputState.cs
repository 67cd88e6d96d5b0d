using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// What the input devices reported for one frame: the state at its start and every event since the last
/// frame, in order. The window backend fills it once per frame; headless runs and tests set it directly.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> m_Down = [];
    private readonly HashSet<KeyCode> m_Pressed = [];
    private readonly HashSet<KeyCode> m_Released = [];
    private readonly bool[] m_MouseDown = new bool[3];
    private readonly bool[] m_MousePressed = new bool[3];
    private readonly bool[] m_MouseReleased = new bool[3];
    private readonly List<InputEvent> m_Events = [];
    private readonly System.Text.StringBuilder m_Typed = new();

    /// <summary>Pointer position in screen pixels, bottom-left origin.</summary>
    public Vector2 MousePosition { get; set; }

    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement of this frame (y: positive away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The text typed since the last frame, in order.</summary>
    public string TypedText => m_Typed.ToString();

    /// <summary>The key, button and text events since the last frame, oldest first.</summary>
    public IReadOnlyList<InputEvent> Events => m_Events;

    /// <summary>
    /// The index in <see cref="Events"/> of the event the UI is handling right now, or -1: a control that
    /// a click focuses takes only what was typed after the click.
    /// </summary>
    public int DispatchIndex { get; internal set; } = -1;

    /// <summary>Whether the keyboard's own repeat arrives as repeated key downs (a real window); otherwise controls time their own.</summary>
    public bool KeyRepeatReported { get; set; }

    /// <summary>The modifier keys held now.</summary>
    public KeyModifiers Modifiers =>
        (IsDown(KeyCode.LeftShift) || IsDown(KeyCode.RightShift) ? KeyModifiers.Shift : 0)
        | (IsDown(KeyCode.LeftControl) || IsDown(KeyCode.RightControl) ? KeyModifiers.Control : 0)
        | (IsDown(KeyCode.LeftAlt) || IsDown(KeyCode.RightAlt) ? KeyModifiers.Alt : 0);

    public List<Touch> Touches { get; } = [];

    /// <summary>The accelerometer's reading in units of gravity; zero on desktops. It holds until changed.</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Whether the device has a gyroscope; desktops have none.</summary>
    public bool GyroscopePresent { get; set; }

    /// <summary>Joystick axes (0: horizontal, 1: vertical, ...), each in -1..1.</summary>
    public float[] JoystickAxes { get; } = new float[8];

    /// <summary>The left mouse button as one finger (see <see cref="Input.simulateTouchWithMouse"/>); null while it is up.</summary>
    public Touch? MouseTouch => m_MouseTouch;

    private Touch? m_MouseTouch;
    private bool m_MouseTouchEndsNext;
    private Vector2 m_MouseTouchEnd;
    private float m_LastTapTime = float.NegativeInfinity;
    private Vector2 m_LastTapPosition;
    private int m_TapCount;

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
        m_Typed.Clear();
        m_Events.Clear();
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

    /// <summary>A key went down or up; <paramref name="modifiers"/> defaults to the modifier keys held.</summary>
    public void SetKey(KeyCode k, bool down, KeyModifiers? modifiers = null)
    {
        if (down && m_Down.Add(k))
        {
            m_Pressed.Add(k);
            m_Events.Add(new InputEvent(InputEventType.KeyDown, k, -1, MousePosition, modifiers ?? Modifiers, false, null));
        }
        else if (!down && m_Down.Remove(k))
        {
            m_Released.Add(k);
            m_Events.Add(new InputEvent(InputEventType.KeyUp, k, -1, MousePosition, modifiers ?? Modifiers, false, null));
        }
    }

    /// <summary>The keyboard repeated a held key.</summary>
    public void RepeatKey(KeyCode k, KeyModifiers? modifiers = null)
    {
        if (m_Down.Contains(k)) m_Events.Add(new InputEvent(InputEventType.KeyDown, k, -1, MousePosition, modifiers ?? Modifiers, true, null));
    }

    /// <summary>Text was typed: each character (a surrogate pair whole) becomes one text event.</summary>
    public void Type(string text)
    {
        m_Typed.Append(text);
        for (int i = 0; i < text.Length; i++)
        {
            int n = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            m_Events.Add(new InputEvent(InputEventType.Text, KeyCode.None, -1, MousePosition, Modifiers, false, text.Substring(i, n)));
            i += n - 1;
        }
    }

    /// <summary>A mouse button went down or up at the pointer's current position.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or >= 3 || m_MouseDown[button] == down) return;
        if (down) m_MousePressed[button] = true;
        else m_MouseReleased[button] = true;
        m_MouseDown[button] = down;
        m_Events.Add(new InputEvent(down ? InputEventType.MouseDown : InputEventType.MouseUp, KeyCode.None, button, MousePosition, Modifiers, false, null));
    }

    /// <summary>
    /// Follows the left button with one finger, as a phone reports it: Began on the press, Moved or
    /// Stationary while held, Ended on the release. A press and release inside one frame (a quick click)
    /// begin in that frame and end in the next, as a quick tap on a phone does. Runs once per frame after
    /// the devices were read.
    /// </summary>
    internal void UpdateMouseTouch(float now)
    {
        if (m_MouseTouchEndsNext && m_MouseTouch is { } pending)
        {
            m_MouseTouchEndsNext = false;
            pending.deltaPosition = m_MouseTouchEnd - pending.position;
            pending.position = m_MouseTouchEnd;
            pending.phase = TouchPhase.Ended;
            m_MouseTouch = pending;
            return;
        }
        if (WasMousePressed(0))
        {
            var at = MousePosition;
            foreach (var e in m_Events)
                if (e.type == InputEventType.MouseDown && e.button == 0) { at = e.position; break; }
            // Taps close together in time and place count up, as a phone's do.
            m_TapCount = now - m_LastTapTime < 0.5f && Vector2.Distance(at, m_LastTapPosition) < 30 ? m_TapCount + 1 : 1;
            m_LastTapTime = now;
            m_LastTapPosition = at;
            m_MouseTouch = new Touch { fingerId = 0, position = at, phase = TouchPhase.Began, tapCount = m_TapCount };
            if (!IsMouseDown(0))
            {
                m_MouseTouchEndsNext = true;
                m_MouseTouchEnd = MousePosition;
            }
            return;
        }
        if (m_MouseTouch is { phase: not (TouchPhase.Ended or TouchPhase.Canceled) } t)
        {
            t.deltaPosition = MousePosition - t.position;
            t.position = MousePosition;
            t.phase = !IsMouseDown(0) ? TouchPhase.Ended : t.deltaPosition != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            m_MouseTouch = t;
            return;
        }
        m_MouseTouch = null;
    }

    public void MoveMouse(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }
}
