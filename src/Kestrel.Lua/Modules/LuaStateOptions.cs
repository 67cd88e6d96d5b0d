namespace Kestrel.Lua;

/// <summary>
/// What a new state opens besides the standard libraries. The modules are set up in this order:
/// <list type="number">
/// <item><see cref="Preloads"/> go into package.preload, so <c>require</c> opens them on demand
/// (the protocol-buffer modules "pb", "pb.io", "pb.buffer", "pb.conv", "pb.slice");</item>
/// <item><see cref="Libraries"/> are opened at once (<c>protobuf_c</c>);</item>
/// <item>then <c>lpeg</c> and <c>bit</c>, then the JSON library twice, as "cjson" and "cjson.safe"
/// (see <see cref="StandardModules"/>).</item>
/// </list>
/// </summary>
public sealed class LuaStateOptions
{
    /// <summary>Modules registered in package.preload, in order.</summary>
    public List<LuaModule> Preloads { get; } = [];

    /// <summary>Modules opened while the state is created, before lpeg and bit, in order.</summary>
    public List<LuaModule> Libraries { get; } = [];

    /// <summary>The script reader; a <see cref="LuaScriptLoader"/> with no folders when null.</summary>
    public ILuaScriptReader? ScriptReader { get; set; }

    /// <summary>Raise the failures of C# functions through the native call step when its library is beside the
    /// runtime (on by default; off runs the Lua-side step, which behaves the same, more slowly).</summary>
    public bool NativeCallStep { get; set; } = true;

    /// <summary>Open lpeg, bit and the JSON library (on by default; off only for states that must not need the OS modules).</summary>
    public bool OpenStandardModules { get; set; } = true;

    /// <summary>Load precompiled chunks that carry no checksum from the script build (debug runs only).</summary>
    public bool AcceptUnsealedBytecode { get; set; }
}
