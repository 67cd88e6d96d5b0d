/*
 * Two native OpenGL functions are looked up by name on first use and kept as function pointers.
 * Each public member calls Load first, and a function whose pointer stayed null does nothing, so
 * callers that depend on the result can test Available. Calls need a current OpenGL context on the
 * calling thread.
 */
using System.Runtime.InteropServices;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// The few OpenGL 1.1 entry points raylib does not wrap: copying framebuffer pixels into a texture and
/// clearing one buffer alone. They are exported by the system's GL library on every desktop.
/// </summary>
internal static unsafe class GlNative
{
    public const int GL_TEXTURE_2D = 0x0DE1;
    public const uint GL_DEPTH_BUFFER_BIT = 0x00000100;
    public const uint GL_COLOR_BUFFER_BIT = 0x00004000;

    private static bool s_Loaded;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void> s_CopyTexSubImage2D;
    private static delegate* unmanaged<uint, void> s_Clear;

    public static bool Available
    {
        get
        {
            Load();
            return s_CopyTexSubImage2D != null && s_Clear != null;
        }
    }

    /// <summary>
    /// Copies from the framebuffer bound for reading into level 0 of the texture bound to
    /// GL_TEXTURE_2D, so both must be bound beforehand.
    /// </summary>
    public static void CopyTexSubImage2D(int xoffset, int yoffset, int x, int y, int width, int height)
    {
        Load();
        if (s_CopyTexSubImage2D != null) s_CopyTexSubImage2D(GL_TEXTURE_2D, 0, xoffset, yoffset, x, y, width, height);
    }

    public static void Clear(uint mask)
    {
        Load();
        if (s_Clear != null) s_Clear(mask);
    }

    private static void Load()
    {
        if (s_Loaded) return;
        // Set before the search so that a failed lookup is not repeated and its warning appears
        // once.
        s_Loaded = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glCopyTexSubImage2D", out var copy))
                s_CopyTexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)copy;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var clear))
                s_Clear = (delegate* unmanaged<uint, void>)clear;
            // The copy function alone decides whether the search ends here.
            if (s_CopyTexSubImage2D != null) return;
        }
        Log.Warning("The system's OpenGL library was not found: copies of the screen into textures stay empty.");
    }
}
