namespace Kestrel.Lua;

/// <summary>
/// A native module: a name and the function that opens it, either a C <c>luaopen_*</c> export or a
/// C# callback that builds the module on the stack and returns it (the protocol-buffer modules).
/// The opener is called like <c>require</c> calls a loader: with the module name, returning the module.
/// </summary>
public sealed class LuaModule
{
    private LuaModule(string name, IntPtr native, LuaCallback? callback, bool setGlobal)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        NativeOpener = native;
        Opener = callback;
        SetsGlobal = setGlobal;
    }

    public string Name { get; }

    /// <summary>A <c>lua_CFunction</c> such as <c>luaopen_lpeg</c>, or zero.</summary>
    public IntPtr NativeOpener { get; }

    /// <summary>The C# opener, or null.</summary>
    public LuaCallback? Opener { get; }

    /// <summary>When opened at start (not preloaded), the module is also stored as a global of its name.</summary>
    public bool SetsGlobal { get; }

    public static LuaModule FromNative(string name, IntPtr luaopen, bool setGlobal = false)
    {
        if (luaopen == IntPtr.Zero) throw new ArgumentException("The opener function is null.", nameof(luaopen));
        return new(name, luaopen, null, setGlobal);
    }

    public static LuaModule FromCallback(string name, LuaCallback open, bool setGlobal = false)
    {
        ArgumentNullException.ThrowIfNull(open);
        return new(name, IntPtr.Zero, open, setGlobal);
    }
}
