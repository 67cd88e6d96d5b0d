using System.Runtime.InteropServices;

namespace Kestrel.Engine.Windowing;

/// <summary>
/// Every key, character, button, pointer and wheel message of the window on Windows, in the order Windows
/// sent it. raylib keeps only the state at the end of each poll and its DLL exports no GLFW function, so
/// this hook subclasses the window: its procedure hands every message to the original one first (GLFW and
/// raylib keep working as before), then queues the input ones (<see cref="WindowEventQueue"/>).
/// </summary>
internal static unsafe class Win32MessageHook
{
    private const int GWLP_WNDPROC = -4;
    private const int VK_SHIFT = 0x10, VK_CONTROL = 0x11, VK_MENU = 0x12, VK_LWIN = 0x5B, VK_RWIN = 0x5C;

    private static readonly Win32Messages s_Messages = new();
    private static readonly List<WindowEventQueue.RawEvent> s_Scratch = [];
    private static nint s_Window;
    private static nint s_Original;

    public static bool Installed => s_Original != 0;

    /// <summary>Subclasses raylib's window (call right after it opened). Returns why it could not, or null once installed.</summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsWindows()) return "window messages are only reachable on Windows";
        nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0) return "raylib gave no window handle";
        nint original = SetWindowLongPtrW(window, GWLP_WNDPROC, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint>)&WindowProcedure);
        if (original == 0) return $"the window could not be subclassed (error {Marshal.GetLastPInvokeError()})";
        s_Window = window;
        s_Original = original;
        return null;
    }

    /// <summary>Gives the window its own procedure back (before it is destroyed) and forgets the queued events.</summary>
    public static void Uninstall()
    {
        if (Installed && OperatingSystem.IsWindows()) SetWindowLongPtrW(s_Window, GWLP_WNDPROC, s_Original);
        s_Original = 0;
        s_Window = 0;
        WindowEventQueue.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvStdcall)])]
    private static nint WindowProcedure(nint window, uint message, nuint wParam, nint lParam)
    {
        // Nothing may unwind into Windows' dispatcher: a failure here loses one event, never the game.
        nint result = 0;
        try
        {
            result = CallWindowProcW(s_Original, window, message, wParam, lParam);
        }
        catch (Exception e)
        {
            TryLog(e);
        }
        try
        {
            if (message is >= Win32Messages.WM_KEYDOWN and <= Win32Messages.WM_UNICHAR
                or >= Win32Messages.WM_MOUSEMOVE and <= Win32Messages.WM_MOUSEHWHEEL)
            {
                s_Scratch.Clear();
                s_Messages.Translate(message, wParam, lParam, Modifiers(), s_Scratch);
                foreach (var e in s_Scratch) WindowEventQueue.Enqueue(e);
            }
        }
        catch (Exception e)
        {
            TryLog(e);
        }
        return result;
    }

    private static void TryLog(Exception e)
    {
        try { Log.Error("window message handling failed: " + e.Message); }
        catch (Exception) { /* logging itself failed; the message is still answered */ }
    }

    /// <summary>The modifier keys held when the message was sent, as GLFW's bits.</summary>
    private static int Modifiers()
    {
        static bool Down(int key) => (GetKeyState(key) & 0x8000) != 0;
        int mods = 0;
        if (Down(VK_SHIFT)) mods |= 1;
        if (Down(VK_CONTROL)) mods |= 2;
        if (Down(VK_MENU)) mods |= 4;
        if (Down(VK_LWIN) || Down(VK_RWIN)) mods |= 8;
        return mods;
    }

    [DllImport("user32.dll", SetLastError = true)]
    private static extern nint SetWindowLongPtrW(nint window, int index, nint value);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);

    [DllImport("user32.dll")]
    private static extern short GetKeyState(int virtualKey);
}
