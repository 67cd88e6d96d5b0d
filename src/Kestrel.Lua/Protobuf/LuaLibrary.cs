namespace Kestrel.Lua.Protobuf;

/// <summary>Small helpers the protocol-buffer modules share for building their tables.</summary>
internal static class LuaLibrary
{
    /// <summary>Pushes a new table holding the functions.</summary>
    public static void Push(LuaStack stack, params (string Name, LuaCallback Function)[] functions)
    {
        stack.EnsureSpace(3);
        stack.NewTable(0, functions.Length);
        foreach (var (name, function) in functions)
        {
            stack.PushFunction(function);
            stack.RawSetField(-2, name);
        }
    }

    /// <summary>Gives the userdata of <typeparamref name="T"/> the functions of the table on top as methods, and the
    /// given metamethods; the table stays on the stack.</summary>
    public static void SetClassMethods<T>(LuaStack stack, string luaName, params (string Name, LuaCallback Function)[] metamethods)
    {
        using var metatable = stack.State.GetClassMetatable(typeof(T)) ?? stack.State.RegisterClass(typeof(T), luaName);
        using var methods = stack.ToTable(-1)!;
        metatable.RawSet("__index", methods);
        foreach (var (name, function) in metamethods)
        {
            stack.PushFunction(function);
            using var f = stack.ToFunction(-1)!;
            stack.Pop();
            metatable.RawSet(name, f);
        }
    }

    /// <summary>The object of <typeparamref name="T"/> at <paramref name="index"/>, or a bad-argument error.</summary>
    public static T Check<T>(LuaStack stack, int index, string what) where T : class =>
        stack.ToObject<T>(index) ?? throw LuaArgumentException.Expected(index, what, stack.TypeNameOf(index));

    /// <summary>The bytes of a string, buffer or slice argument, or a bad-argument error.</summary>
    public static ReadOnlySpan<byte> CheckData(LuaStack stack, int index) =>
        LuaProtoValues.TryGetData(stack, index, out var data) ? data
        : throw LuaArgumentException.Expected(index, "string/buffer/slice", index > stack.Top ? "no value" : stack.TypeNameOf(index));

    /// <summary>Makes the module table on top callable: <c>module(...)</c> is <paramref name="function"/>(...).</summary>
    public static void MakeCallable(LuaStack stack, LuaCallback function)
    {
        stack.EnsureSpace(3);
        stack.NewTable(0, 1);
        stack.PushFunction(s =>
        {
            LuaApi.lua_remove(s.L, 1); // the module table itself
            return function(s);
        });
        stack.RawSetField(-2, "__call");
        LuaApi.lua_setmetatable(stack.L, -2);
    }

    /// <summary>"pb.Buffer: 0x0000abcd": a type name and a number that tells objects apart, as Lua prints userdata.</summary>
    public static string Address(string typeName, object? o) =>
        $"{typeName}: 0x{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o ?? typeName):x8}";
}
