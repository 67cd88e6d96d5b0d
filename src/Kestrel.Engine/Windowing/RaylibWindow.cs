using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Kestrel.Engine.Windowing;

/// <summary>
/// The desktop window through raylib (GLFW underneath). Input comes event by event from GLFW's callbacks
/// on Linux (<see cref="GlfwEventHook"/>) or the window's messages on Windows (<see cref="Win32MessageHook"/>), so nothing that happens between two frames is lost; where they cannot be
/// reached, the state raylib keeps is read once per frame.
/// </summary>
public sealed class RaylibWindow : IPlatformWindow
{
    private static readonly (KeyboardKey raylib, KeyCode key)[] s_Keys = BuildKeyMap();
    private static readonly Dictionary<int, KeyCode> s_KeyByCode = s_Keys.ToDictionary(k => (int)k.raylib, k => k.key);
    private readonly List<WindowEventQueue.RawEvent> m_Events = [];
    private bool m_Hooked;
    private bool m_Open;
    private bool m_CursorLocked;
    private bool m_CursorHidden;

    public bool IsHeadless => false;

    public void Open(int width, int height, string title)
    {
        NativeLog.Apply();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available? set DISPLAY or run under xvfb-run).");
        // The escape key is the back key of the game, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        m_Open = true;
        string? reason = OperatingSystem.IsWindows() ? Win32MessageHook.TryInstall() : GlfwEventHook.TryInstall();
        if (reason is not null)
            Log.Warning($"Input is read once per frame ({reason}): a click or key tap shorter than a frame may be missed.");
        m_Hooked = GlfwEventHook.Installed || Win32MessageHook.Installed;
    }

    /// <summary>Shows a PNG as the window's icon; a file raylib cannot read leaves the default and a warning.</summary>
    public void SetIcon(string pngPath)
    {
        if (!m_Open) return;
        var image = Raylib.LoadImage(pngPath);
        unsafe
        {
            if (image.Data == null)
            {
                Log.Warning("the window icon " + pngPath + " could not be read; the window keeps the default icon");
                return;
            }
        }
        // The window system takes 8-bit RGBA pixels.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    public bool CloseRequested => m_Open && Raylib.WindowShouldClose();
    public bool IsFocused => m_Open && Raylib.IsWindowFocused();
    public bool IsMinimized => m_Open && Raylib.IsWindowMinimized();
    public int Width => m_Open ? Raylib.GetScreenWidth() : 0;
    public int Height => m_Open ? Raylib.GetScreenHeight() : 0;

    public string ClipboardText
    {
        get => m_Open ? Raylib.GetClipboardText_() ?? "" : "";
        set { if (m_Open) Raylib.SetClipboardText(value ?? ""); }
    }

    public void PollEvents(InputState input)
    {
        ApplyCursor();
        if (m_Hooked) ApplyEvents(input);
        else PollState(input);
        if (Raylib.IsGamepadAvailable(0))
        {
            for (int a = 0; a < input.JoystickAxes.Length && a < 6; a++)
                input.JoystickAxes[a] = Raylib.GetGamepadAxisMovement(0, (GamepadAxis)a);
        }
    }

    /// <summary>Replays what the window reported since the last frame, in order (raylib polls it at the end of every drawn frame).</summary>
    private void ApplyEvents(InputState input)
    {
        input.KeyRepeatReported = true;
        m_Events.Clear();
        WindowEventQueue.Drain(m_Events);
        var scroll = Vector2.Zero;
        foreach (var e in m_Events)
        {
            switch (e.Kind)
            {
                case WindowEventQueue.Kind.Key when s_KeyByCode.TryGetValue(e.Code, out var key):
                    var mods = (KeyModifiers)(e.Mods & 0xf);
                    if (e.Action == 2) input.RepeatKey(key, mods);
                    else input.SetKey(key, e.Action == 1, mods);
                    break;
                case WindowEventQueue.Kind.Character when Rune.IsValid(e.Code) && e.Code >= 0x20:
                    input.Type(char.ConvertFromUtf32(e.Code));
                    break;
                case WindowEventQueue.Kind.Button:
                    input.SetMouseButton(e.Code, e.Action == 1);
                    break;
                case WindowEventQueue.Kind.Move:
                    input.MoveMouse(new Vector2((float)e.X, Raylib.GetScreenHeight() - (float)e.Y));
                    break;
                case WindowEventQueue.Kind.Scroll:
                    scroll += new Vector2((float)e.X, (float)e.Y);
                    break;
            }
        }
        input.ScrollDelta = scroll;
    }

    /// <summary>
    /// Copies the state raylib saw at its last poll. Mouse presses and releases inside one frame are not
    /// seen; keys are, through raylib's queue of pressed keys (a key queued but up again was tapped).
    /// Typed text goes first: within one frame, text is mostly typed before the key that acts on it.
    /// </summary>
    private static void PollState(InputState input)
    {
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            input.Type(char.ConvertFromUtf32(ch));
        int queued;
        while ((queued = (int)Raylib.GetKeyPressed()) != 0)
        {
            if (!s_KeyByCode.TryGetValue(queued, out var key)) continue;
            input.SetKey(key, true);
            if (!Raylib.IsKeyDown((KeyboardKey)queued)) input.SetKey(key, false);
        }
        foreach (var (rk, key) in s_Keys)
            input.SetKey(key, Raylib.IsKeyDown(rk));
        var m = Raylib.GetMousePosition();
        input.MoveMouse(new Vector2(m.X, Raylib.GetScreenHeight() - m.Y));
        for (int b = 0; b < 3; b++)
            input.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
        var wheel = Raylib.GetMouseWheelMoveV();
        input.ScrollDelta = new Vector2(wheel.X, wheel.Y);
    }

    private void ApplyCursor()
    {
        if (!m_Open) return;
        bool locked = Cursor.lockState == CursorLockMode.Locked;
        if (locked != m_CursorLocked)
        {
            // A disabled cursor is hidden and held in the window while its movement is still reported.
            if (locked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            m_CursorLocked = locked;
            // DisableCursor also hides the cursor and EnableCursor also shows it, so the hidden
            // state follows the lock here. Unlocking while Cursor.visible is false therefore
            // records false, and the next check sees a difference and hides the cursor again.
            m_CursorHidden = locked;
        }
        bool hidden = locked || !Cursor.visible;
        if (hidden != m_CursorHidden)
        {
            if (hidden) Raylib.HideCursor();
            else Raylib.ShowCursor();
            m_CursorHidden = hidden;
        }
    }

    public void Dispose()
    {
        if (!m_Open) return;
        m_Open = false;
        GlfwEventHook.Uninstall();
        Win32MessageHook.Uninstall();
        Raylib.CloseWindow();
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        };
        // The loops rely on both enums numbering these runs consecutively: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return [.. list];
    }
}
