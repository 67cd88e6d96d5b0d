using System.Runtime.InteropServices;

namespace Kestrel.Lua;

/// <summary>
/// The native call step (Native/kestrel_interop.c, built with the runtime): C closures that call a C#
/// function and raise its reported failure as a Lua error after it has returned, so no Lua-side wrapper
/// function sits between a script and C#. When the library is not beside the runtime, states raise
/// failures through the Lua-side step of boot.lua instead, with the same behaviour.
/// </summary>
internal static class NativeCallStep
{
    private sealed record Functions(IntPtr Call, IntPtr CallOne, IntPtr CallNone, IntPtr CallMember);

    private static readonly Lazy<Functions?> s_Functions = new(Load);

    /// <summary><c>kestrel_call</c>: for functions scripts call directly; zero when the library is missing.</summary>
    public static IntPtr Call => s_Functions.Value?.Call ?? IntPtr.Zero;

    /// <summary>The step of a function with the given declared results (exactly one, none, or as many as it gives).</summary>
    public static IntPtr CallFor(LuaResults results) => results switch
    {
        LuaResults.One => s_Functions.Value?.CallOne ?? IntPtr.Zero,
        LuaResults.None => s_Functions.Value?.CallNone ?? IntPtr.Zero,
        _ => Call,
    };

    /// <summary><c>kestrel_call_member</c>: for class members, whose one upvalue is a <see cref="PackedMember"/>.</summary>
    public static IntPtr CallMember => s_Functions.Value?.CallMember ?? IntPtr.Zero;

    public static bool IsAvailable => Call != IntPtr.Zero;

    /// <summary>Where the library was loaded from, or why it was not: one line for the start-up log.</summary>
    public static string Describe(bool used) =>
        used ? $"native call step ({s_LoadedFrom})"
        : IsAvailable ? "Lua-side call step (the native one is turned off)"
        : $"Lua-side call step ({s_Problem ?? FileName + " was not found beside the runtime"})";

    private static string? s_LoadedFrom;
    private static string? s_Problem;

    private static string FileName =>
        OperatingSystem.IsWindows() ? "kestrel_interop.dll" : OperatingSystem.IsMacOS() ? "libkestrel_interop.dylib" : "libkestrel_interop.so";

    private static unsafe Functions? Load()
    {
        // Its Lua API references bind to the LuaJIT already loaded with global symbols.
        LuaNativeLibrary.EnsureLoaded();
        var folders = new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(NativeCallStep).Assembly.Location) };
        foreach (var folder in folders)
        {
            if (string.IsNullOrEmpty(folder)) continue;
            string path = Path.Combine(folder, FileName);
            if (!File.Exists(path)) continue;
            IntPtr library;
            try
            {
                library = NativeLibrary.Load(path);
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
            {
                s_Problem = $"{path} could not be loaded: {e.Message}";
                continue;
            }
            s_Problem = path + " lacks some of its functions";
            if (!NativeLibrary.TryGetExport(library, "kestrel_call", out var call)
                || !NativeLibrary.TryGetExport(library, "kestrel_call_one", out var one)
                || !NativeLibrary.TryGetExport(library, "kestrel_call_none", out var none)
                || !NativeLibrary.TryGetExport(library, "kestrel_call_member", out var member)
                || !NativeLibrary.TryGetExport(library, "kestrel_set_error_marker", out var setMarker)) continue;
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)setMarker)(LuaCallbacks.ErrorMarker);
            s_LoadedFrom = path;
            return new Functions(call, one, none, member);
        }
        return null;
    }
}

/// <summary>The upvalue of a class member's step (<c>packed_member</c> in kestrel_interop.c): the member's entry as
/// the step calls it and the upvalue it passes, in one userdata so the step reads one upvalue instead of two.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct PackedMember
{
    public IntPtr Function;
    public IntPtr Upvalue;
}
