using System.Runtime.InteropServices;

namespace Kestrel.Engine.Windowing;

/// <summary>
/// Every key, character, button, pointer and wheel event of the window, in the order GLFW delivered it.
/// raylib keeps only the state at the end of each poll, so a press and release inside one frame would
/// never be seen; this hook puts its own GLFW callbacks in front of raylib's (raylib's still run, so its
/// own state stays right) and queues each event (<see cref="WindowEventQueue"/>). GLFW is linked into raylib's library without exports,
/// so its functions are found through the library's symbol table (Linux builds keep it).
/// </summary>
internal static unsafe class GlfwEventHook
{
    private static readonly string[] s_Functions =
    [
        "InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetCharCallback",
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback",
    ];

    private static delegate* unmanaged<nint, int, int, int, int, void> s_NextKey;
    private static delegate* unmanaged<nint, uint, void> s_NextChar;
    private static delegate* unmanaged<nint, int, int, int, void> s_NextButton;
    private static delegate* unmanaged<nint, double, double, void> s_NextMove;
    private static delegate* unmanaged<nint, double, double, void> s_NextScroll;

    public static bool Installed { get; private set; }

    /// <summary>
    /// Installs the callbacks on the current GLFW window (call right after raylib opened it). Returns why
    /// it could not, or null once installed.
    /// </summary>
    public static string? TryInstall()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "the window library's event functions are only reachable on Linux";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib))
            return "raylib's native library could not be found";
        if (!NativeLibrary.TryGetExport(raylib, "InitWindow", out var initWindow)) return "raylib exports no InitWindow";
        string? path = LibraryPath(initWindow);
        if (path is null) return "the path of raylib's native library is unknown";
        var offsets = ElfSymbols.FindFunctions(path, s_Functions);
        foreach (var name in s_Functions)
            if (!offsets.ContainsKey(name)) return $"{Path.GetFileName(path)} has no symbol {name}";
        // The load address: where the exported function is, less its offset in the file.
        nint base_ = initWindow - (nint)offsets["InitWindow"];
        nint At(string name) => base_ + (nint)offsets[name];

        var window = ((delegate* unmanaged<nint>)At("glfwGetCurrentContext"))();
        if (window == 0) return "no GLFW window is current";
        s_NextKey = (delegate* unmanaged<nint, int, int, int, int, void>)
            ((delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, int, void>, nint>)At("glfwSetKeyCallback"))(window, &OnKey);
        s_NextChar = (delegate* unmanaged<nint, uint, void>)
            ((delegate* unmanaged<nint, delegate* unmanaged<nint, uint, void>, nint>)At("glfwSetCharCallback"))(window, &OnChar);
        s_NextButton = (delegate* unmanaged<nint, int, int, int, void>)
            ((delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, nint>)At("glfwSetMouseButtonCallback"))(window, &OnButton);
        s_NextMove = (delegate* unmanaged<nint, double, double, void>)
            ((delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, nint>)At("glfwSetCursorPosCallback"))(window, &OnMove);
        s_NextScroll = (delegate* unmanaged<nint, double, double, void>)
            ((delegate* unmanaged<nint, delegate* unmanaged<nint, double, double, void>, nint>)At("glfwSetScrollCallback"))(window, &OnScroll);
        Installed = true;
        return null;
    }

    /// <summary>Forgets the callbacks: the window that had them is closed.</summary>
    public static void Uninstall()
    {
        Installed = false;
        WindowEventQueue.Clear();
    }

    private static void Enqueue(in WindowEventQueue.RawEvent e) => WindowEventQueue.Enqueue(e);

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_NextKey != null) s_NextKey(window, key, scancode, action, mods);
        Enqueue(new WindowEventQueue.RawEvent(WindowEventQueue.Kind.Key, key, action, mods, 0, 0));
    }

    [UnmanagedCallersOnly]
    private static void OnChar(nint window, uint codepoint)
    {
        if (s_NextChar != null) s_NextChar(window, codepoint);
        Enqueue(new WindowEventQueue.RawEvent(WindowEventQueue.Kind.Character, (int)codepoint, 1, 0, 0, 0));
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_NextButton != null) s_NextButton(window, button, action, mods);
        Enqueue(new WindowEventQueue.RawEvent(WindowEventQueue.Kind.Button, button, action, mods, 0, 0));
    }

    [UnmanagedCallersOnly]
    private static void OnMove(nint window, double x, double y)
    {
        if (s_NextMove != null) s_NextMove(window, x, y);
        Enqueue(new WindowEventQueue.RawEvent(WindowEventQueue.Kind.Move, 0, 0, 0, x, y));
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(nint window, double x, double y)
    {
        if (s_NextScroll != null) s_NextScroll(window, x, y);
        Enqueue(new WindowEventQueue.RawEvent(WindowEventQueue.Kind.Scroll, 0, 0, 0, x, y));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>The file the dynamic loader mapped <paramref name="address"/> from.</summary>
    private static string? LibraryPath(nint address)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr)) return null;
        DlInfo info;
        if (((delegate* unmanaged<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0) return null;
        return Marshal.PtrToStringUTF8(info.FileName);
    }
}
