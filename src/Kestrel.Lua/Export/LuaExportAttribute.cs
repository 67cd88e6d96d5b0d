namespace Kestrel.Lua;

/// <summary>
/// Exports a class, struct, static class or enum to Lua: the build-time generator writes its wrapper
/// (constructors, methods, properties, fields, events, nested types) and adds it to the assembly's
/// generated <c>LuaBindings.Register(LuaState)</c>. Each exporting project keeps all of these lines in
/// one file (the engine's: Export/EngineExports.cs).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportAttribute : Attribute
{
    /// <param name="type">The exported type.</param>
    /// <param name="name">The Lua global it is known by; the type's own name when null.</param>
    public LuaExportAttribute(Type type, string? name = null)
    {
        Type = type;
        Name = name;
    }

    public Type Type { get; }

    public string? Name { get; }

    /// <summary>A second global name for the same class (e.g. "Object" for EngineObject).</summary>
    public string? Alias { get; set; }
}

/// <summary>Keeps a public member out of the generated Lua wrapper.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute;

/// <summary>
/// Binds a method or property of numbers and booleans (static, or of an exported class) through LuaJIT's
/// FFI instead of the C API: compiled Lua code calls it directly, several times faster. Only for members
/// that never call back into Lua (no Lua function, event or delegate is reached from them); one that does
/// fails with a clear error instead.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
public sealed class LuaFastCallAttribute : Attribute;
