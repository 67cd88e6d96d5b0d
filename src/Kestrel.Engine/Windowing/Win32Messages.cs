namespace Kestrel.Engine.Windowing;

/// <summary>
/// Turns the window messages Windows sends about keys, characters, buttons, the pointer and the wheel into
/// the window's input events (<see cref="WindowEventQueue"/>), with GLFW's codes so both platforms replay
/// the same way.
/// </summary>
internal sealed class Win32Messages
{
    public const uint WM_KEYDOWN = 0x0100, WM_KEYUP = 0x0101, WM_CHAR = 0x0102, WM_SYSKEYDOWN = 0x0104, WM_SYSKEYUP = 0x0105,
        WM_SYSCHAR = 0x0106, WM_UNICHAR = 0x0109, WM_MOUSEMOVE = 0x0200, WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202,
        WM_LBUTTONDBLCLK = 0x0203, WM_RBUTTONDOWN = 0x0204, WM_RBUTTONUP = 0x0205, WM_RBUTTONDBLCLK = 0x0206,
        WM_MBUTTONDOWN = 0x0207, WM_MBUTTONUP = 0x0208, WM_MBUTTONDBLCLK = 0x0209, WM_MOUSEWHEEL = 0x020A,
        WM_XBUTTONDOWN = 0x020B, WM_XBUTTONUP = 0x020C, WM_XBUTTONDBLCLK = 0x020D, WM_MOUSEHWHEEL = 0x020E;

    private const double WheelDelta = 120;
    private const int UnicodeNoChar = 0xFFFF;
    private static readonly int[] s_KeyByVirtualKey = BuildKeyMap();

    /// <summary>The first half of a character outside the basic plane, waiting for its second WM_CHAR.</summary>
    private char m_HighSurrogate;

    /// <summary>
    /// Adds the events of one message to <paramref name="into"/>; <paramref name="mods"/> are the modifier
    /// keys held when the message was sent (GLFW's bits). Messages that carry no input add nothing.
    /// </summary>
    public void Translate(uint message, nuint wParam, nint lParam, int mods, List<WindowEventQueue.RawEvent> into)
    {
        switch (message)
        {
            case WM_KEYDOWN or WM_SYSKEYDOWN or WM_KEYUP or WM_SYSKEYUP:
                int key = KeyCode((int)(wParam & 0xffff), lParam);
                if (key < 0) return;
                bool down = message is WM_KEYDOWN or WM_SYSKEYDOWN;
                // Bit 30: the key was already down, so this press is the keyboard's auto-repeat.
                int action = !down ? 0 : ((long)lParam & (1L << 30)) != 0 ? 2 : 1;
                into.Add(new(WindowEventQueue.Kind.Key, key, action, mods, 0, 0));
                return;
            case WM_CHAR or WM_SYSCHAR:
                Character((char)(wParam & 0xffff), into);
                return;
            case WM_UNICHAR:
                int codepoint = (int)(wParam & 0xffffffff);
                if (codepoint != UnicodeNoChar) into.Add(new(WindowEventQueue.Kind.Character, codepoint, 1, 0, 0, 0));
                return;
            case WM_MOUSEMOVE:
                Move(lParam, into);
                return;
            case WM_LBUTTONDOWN or WM_LBUTTONDBLCLK: Button(0, 1, mods, lParam, into); return;
            case WM_LBUTTONUP: Button(0, 0, mods, lParam, into); return;
            case WM_RBUTTONDOWN or WM_RBUTTONDBLCLK: Button(1, 1, mods, lParam, into); return;
            case WM_RBUTTONUP: Button(1, 0, mods, lParam, into); return;
            case WM_MBUTTONDOWN or WM_MBUTTONDBLCLK: Button(2, 1, mods, lParam, into); return;
            case WM_MBUTTONUP: Button(2, 0, mods, lParam, into); return;
            case WM_XBUTTONDOWN or WM_XBUTTONDBLCLK or WM_XBUTTONUP:
                // The high word names the side button: 1 back (GLFW's button 4, index 3), 2 forward.
                int side = (int)((wParam >> 16) & 0xffff);
                if (side is 1 or 2) Button(2 + side, message == WM_XBUTTONUP ? 0 : 1, mods, lParam, into);
                return;
            case WM_MOUSEWHEEL:
                into.Add(new(WindowEventQueue.Kind.Scroll, 0, 0, 0, 0, WheelNotches(wParam)));
                return;
            case WM_MOUSEHWHEEL:
                // Windows counts a tilt to the right as positive; GLFW reports it as a negative x offset.
                into.Add(new(WindowEventQueue.Kind.Scroll, 0, 0, 0, -WheelNotches(wParam), 0));
                return;
        }
    }

    private void Character(char c, List<WindowEventQueue.RawEvent> into)
    {
        if (char.IsHighSurrogate(c))
        {
            m_HighSurrogate = c;
            return;
        }
        char high = m_HighSurrogate;
        m_HighSurrogate = '\0';
        if (char.IsLowSurrogate(c))
        {
            // A second half without its first is not a character.
            if (high != '\0') into.Add(new(WindowEventQueue.Kind.Character, char.ConvertToUtf32(high, c), 1, 0, 0, 0));
            return;
        }
        into.Add(new(WindowEventQueue.Kind.Character, c, 1, 0, 0, 0));
    }

    /// <summary>A button with the pointer's position at that moment queued first, so the press lands where it happened.</summary>
    private static void Button(int button, int action, int mods, nint lParam, List<WindowEventQueue.RawEvent> into)
    {
        Move(lParam, into);
        into.Add(new(WindowEventQueue.Kind.Button, button, action, mods, 0, 0));
    }

    /// <summary>The client-area position in the low and high words, each a signed 16-bit value (left of or above the window is negative).</summary>
    private static void Move(nint lParam, List<WindowEventQueue.RawEvent> into) =>
        into.Add(new(WindowEventQueue.Kind.Move, 0, 0, 0, (short)((long)lParam & 0xffff), (short)(((long)lParam >> 16) & 0xffff)));

    private static double WheelNotches(nuint wParam) => (short)((wParam >> 16) & 0xffff) / WheelDelta;

    /// <summary>GLFW's number for a virtual key; -1 for keys the engine does not know. Left and right modifiers and the keypad's Enter are told apart by the scan code and extended bit.</summary>
    private static int KeyCode(int virtualKey, nint lParam)
    {
        int scanCode = (int)(((long)lParam >> 16) & 0xff);
        bool extended = ((long)lParam & (1L << 24)) != 0;
        switch (virtualKey)
        {
            case 0x10: return scanCode == 0x36 ? 344 : 340;     // shift: right one by its scan code
            case 0x11: return extended ? 345 : 341;             // control
            case 0x12: return extended ? 346 : 342;             // alt
            case 0x0D: return extended ? 335 : 257;             // Enter of the keypad or the main block
        }
        return virtualKey is >= 0 and < 256 ? s_KeyByVirtualKey[virtualKey] : -1;
    }

    private static int[] BuildKeyMap()
    {
        var map = new int[256];
        Array.Fill(map, -1);
        for (int i = 0; i < 26; i++) map['A' + i] = 65 + i;
        for (int i = 0; i < 10; i++) map['0' + i] = 48 + i;
        for (int i = 0; i < 10; i++) map[0x60 + i] = 320 + i;   // keypad digits
        for (int i = 0; i < 12; i++) map[0x70 + i] = 290 + i;   // F1..F12
        (int vk, int glfw)[] named =
        [
            (0x08, 259), (0x09, 258), (0x13, 284), (0x1B, 256), (0x20, 32), (0x21, 266), (0x22, 267), (0x23, 269),
            (0x24, 268), (0x25, 263), (0x26, 265), (0x27, 262), (0x28, 264), (0x2D, 260), (0x2E, 261),
            (0x6A, 332), (0x6B, 334), (0x6D, 333), (0x6E, 330), (0x6F, 331),
            (0xA0, 340), (0xA1, 344), (0xA2, 341), (0xA3, 345), (0xA4, 342), (0xA5, 346),
            (0xBA, 59), (0xBB, 61), (0xBC, 44), (0xBD, 45), (0xBE, 46), (0xBF, 47), (0xC0, 96),
            (0xDB, 91), (0xDC, 92), (0xDD, 93), (0xDE, 39),
        ];
        foreach (var (vk, glfw) in named) map[vk] = glfw;
        return map;
    }
}
