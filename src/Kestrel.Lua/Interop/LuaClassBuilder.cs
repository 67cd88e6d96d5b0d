using System.ComponentModel;

namespace Kestrel.Lua;

/// <summary>
/// Builds the Lua side of one exported class for the generated registration: the C functions of its
/// members go into a description table, and the runtime's <c>make_class</c> (boot.lua) turns that into the
/// class's metatable (<c>__index</c>, <c>__newindex</c>, members inherited from the base class) and its
/// static table, which becomes the class's global (or a field of the class it is nested in).
/// Every operation here is a raw table write, so nothing raises.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaState m_State;
    private readonly IntPtr L;
    private readonly int m_Top;
    private readonly int m_Spec;

    private LuaClassBuilder(LuaState state, Type type, string luaName, Type? baseType, Type? outerType, string? alias)
    {
        m_State = state;
        L = state.EnterCall();
        m_Top = LuaApi.lua_gettop(L);
        state.EnsureStack(L, 12);
        LuaApi.lua_createtable(L, 0, 20);
        m_Spec = m_Top + 1;

        int mt = state.Objects.RegisterClass(L, type, luaName);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, mt);
        LuaApi.lua_rawsetfield(L, m_Spec, "mt");
        if (baseType is not null && state.Objects.TryGetClassMetatable(baseType, out int baseMt))
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, baseMt);
            LuaApi.lua_rawsetfield(L, m_Spec, "base");
        }
        string shortName = luaName;
        if (outerType is not null && state.Objects.TryGetClassMetatable(outerType, out int outerMt))
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, outerMt);
            LuaApi.lua_rawgetfield(L, -1, "static");
            LuaApi.lua_remove(L, -2);
            LuaApi.lua_rawsetfield(L, m_Spec, "outer");
            shortName = luaName[(luaName.LastIndexOf('.') + 1)..];
        }
        else
        {
            LuaStrings.Push(L, luaName);
            LuaApi.lua_rawsetfield(L, m_Spec, "global");
            if (alias is not null)
            {
                LuaStrings.Push(L, alias);
                LuaApi.lua_rawsetfield(L, m_Spec, "alias");
            }
        }
        LuaStrings.Push(L, shortName);
        LuaApi.lua_rawsetfield(L, m_Spec, "short");
        LuaStrings.Push(L, luaName);
        LuaApi.lua_rawsetfield(L, m_Spec, "name");
        state.Objects.Push(L, type);
        LuaApi.lua_rawsetfield(L, m_Spec, "type");
        LuaApi.lua_pushnumber(L, state.WrapperId);
        LuaApi.lua_rawsetfield(L, m_Spec, "id");
        LuaApi.lua_pushlightuserdata(L, (IntPtr)state.FastCallFailed);
        LuaApi.lua_rawsetfield(L, m_Spec, "failed");
        state.PushFastCallErrorTaker(L);
        LuaApi.lua_rawsetfield(L, m_Spec, "take_error");
        // The members raise their own failures (native call step): make_class puts no Lua step around them.
        LuaApi.lua_pushboolean(L, state.UsesNativeCallStep ? 1 : 0);
        LuaApi.lua_rawsetfield(L, m_Spec, "raises");
        foreach (var table in Tables)
        {
            LuaApi.lua_createtable(L, 0, 4);
            LuaApi.lua_rawsetfield(L, m_Spec, table);
        }
    }

    private static readonly string[] Tables = ["methods", "mres", "marity", "getters", "setters", "statics", "sres", "sarity", "sgetters", "ssetters", "values", "fast",
        "fastmethods", "fastget", "fastset"];

    /// <summary>Starts a class. <paramref name="baseType"/> is the nearest exported base (its members are
    /// inherited when it was registered first); <paramref name="outerType"/> the class this one is nested in.</summary>
    public static LuaClassBuilder Begin(LuaState state, Type type, string luaName, Type? baseType = null, Type? outerType = null, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(luaName);
        return new LuaClassBuilder(state, type, luaName, baseType, outerType, alias);
    }

    /// <summary>An instance method. <paramref name="arity"/> is the fixed number of Lua arguments (self included)
    /// of a method with one overload and no optional parameters, or -1; a fixed one gets a cheaper Lua-side step.</summary>
    /// <para>Each member comes as two entries: <c>function</c>, a <c>lua_CFunction</c>, and <c>stepped</c>, the same
    /// member as the native call step calls it (<c>int (lua_State*, void* upvalue)</c>).</para>
    public void Method(string name, IntPtr function, IntPtr stepped, LuaResults results, int arity = -1) => Add("methods", "mres", name, function, stepped, results, arity);
    public void StaticMethod(string name, IntPtr function, IntPtr stepped, LuaResults results, int arity = -1) => Add("statics", "sres", name, function, stepped, results, arity);
    public void Getter(string name, IntPtr function, IntPtr stepped) => Add("getters", null, name, function, stepped, LuaResults.One);
    public void Setter(string name, IntPtr function, IntPtr stepped) => Add("setters", null, name, function, stepped, LuaResults.None);
    public void StaticGetter(string name, IntPtr function, IntPtr stepped) => Add("sgetters", null, name, function, stepped, LuaResults.One);
    public void StaticSetter(string name, IntPtr function, IntPtr stepped) => Add("ssetters", null, name, function, stepped, LuaResults.None);

    /// <summary>Replaces the static method <paramref name="name"/> (registered as usual too) with a call through
    /// LuaJIT's FFI of <paramref name="function"/>, whose C type is <paramref name="signature"/>; its first
    /// argument is the state's number, then the method's <paramref name="arity"/> arguments.</summary>
    public void FastStaticMethod(string name, IntPtr function, string signature, int arity, LuaResults results) =>
        AddFast("fast", name, function, signature, arity, results);

    /// <summary>An instance method through the FFI as well (registered as usual too): its C function takes the
    /// state's number, the object's userdata (as <c>void*</c>), then the method's <paramref name="arity"/> arguments.</summary>
    public void FastMethod(string name, IntPtr function, string signature, int arity, LuaResults results) =>
        AddFast("fastmethods", name, function, signature, arity, results);

    /// <summary>A property read through the FFI: <c>T (*)(int state, void* self)</c>.</summary>
    public void FastGetter(string name, IntPtr function, string signature) => AddFast("fastget", name, function, signature, 0, LuaResults.One);

    /// <summary>A property write through the FFI: <c>void (*)(int state, void* self, T value)</c>; <paramref name="luaType"/>
    /// is the Lua type the value must have to take this path ("number" or "boolean").</summary>
    public void FastSetter(string name, IntPtr function, string signature, string luaType)
    {
        AddFast("fastset", name, function, signature, 1, LuaResults.None);
        LuaApi.lua_rawgetfield(L, m_Spec, "fastset");
        LuaApi.lua_rawgetfield(L, -1, name);
        LuaStrings.Push(L, luaType);
        LuaApi.lua_rawsetfield(L, -2, "type");
        LuaApi.lua_settop(L, -3);
    }

    private void AddFast(string table, string name, IntPtr function, string signature, int arity, LuaResults results)
    {
        LuaApi.lua_rawgetfield(L, m_Spec, table);
        LuaApi.lua_createtable(L, 0, 4);
        LuaApi.lua_pushlightuserdata(L, function);
        LuaApi.lua_rawsetfield(L, -2, "ptr");
        LuaStrings.Push(L, signature);
        LuaApi.lua_rawsetfield(L, -2, "sig");
        LuaApi.lua_pushnumber(L, arity);
        LuaApi.lua_rawsetfield(L, -2, "arity");
        LuaApi.lua_pushnumber(L, results == LuaResults.None ? 0 : 1);
        LuaApi.lua_rawsetfield(L, -2, "results");
        LuaApi.lua_rawsetfield(L, -2, name);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>The constructors, called as <c>Class.New(...)</c> or <c>Class(...)</c>.</summary>
    public void Constructor(IntPtr function, IntPtr stepped)
    {
        PushWrapperFunction(function, stepped);
        LuaApi.lua_rawsetfield(L, m_Spec, "ctor");
    }

    /// <summary>obj[key] for keys that are not members (an indexer).</summary>
    public void IndexGetter(IntPtr function, IntPtr stepped)
    {
        PushWrapperFunction(function, stepped);
        LuaApi.lua_rawsetfield(L, m_Spec, "iget");
    }

    public void IndexSetter(IntPtr function, IntPtr stepped)
    {
        PushWrapperFunction(function, stepped);
        LuaApi.lua_rawsetfield(L, m_Spec, "iset");
    }

    /// <summary>A constant: its value is stored in the static table as it is.</summary>
    public void Constant(string name, object? value)
    {
        LuaApi.lua_rawgetfield(L, m_Spec, "values");
        LuaValues.Push(m_State, L, value);
        LuaApi.lua_rawsetfield(L, -2, name);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>A nested enum: a table of its names and numbers in the static table.</summary>
    public void NestedEnum(string name, string[] names, double[] values)
    {
        LuaApi.lua_rawgetfield(L, m_Spec, "values");
        PushEnumTable(L, names, values);
        LuaApi.lua_rawsetfield(L, -2, name);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>Runs <c>make_class</c>: the class is ready and its global set.</summary>
    public void End()
    {
        try
        {
            m_State.PushErrorHandler(L);
            m_State.PushHelper(L, RuntimeHelper.MakeClass);
            LuaApi.lua_pushvalue(L, m_Spec);
            m_State.ProtectedCall(L, 1, 0, m_Spec + 1);
        }
        finally { LuaApi.lua_settop(L, m_Top); }
    }

    /// <summary>
    /// Makes the static method <paramref name="name"/> of the registered class <paramref name="owner"/> (an
    /// extension method) a method of the registered class <paramref name="target"/> and of the registered
    /// classes derived from it, so scripts call it as <c>obj:Name(...)</c>: the object arrives as the first
    /// argument, as the extension method takes it. A member of that name a class has already is kept.
    /// </summary>
    public static void AddExtensionMethod(LuaState state, Type owner, string name, Type target)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!state.Objects.TryGetClassMetatable(owner, out int ownerMt)) return;
        IntPtr L = state.EnterCall();
        int top = LuaApi.lua_gettop(L);
        state.EnsureStack(L, 6);
        try
        {
            foreach (var (_, mt) in state.Objects.ClassesDerivedFrom(target))
            {
                LuaApi.lua_settop(L, top);
                LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, mt);
                LuaApi.lua_rawgetfield(L, -1, "class");
                if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE) continue;
                // A property or field of that name counts as taken too: the method would hide it.
                LuaApi.lua_rawgetfield(L, -1, "getters");
                if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE) continue;
                LuaApi.lua_rawgetfield(L, -1, name);
                bool taken = LuaApi.lua_type(L, -1) > LuaApi.LUA_TNIL;
                LuaApi.lua_settop(L, -3);
                if (taken) continue;
                LuaApi.lua_rawgetfield(L, -1, "methods");
                if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE) continue;
                LuaApi.lua_rawgetfield(L, -1, name);
                taken = LuaApi.lua_type(L, -1) > LuaApi.LUA_TNIL;
                LuaApi.lua_settop(L, -2);
                if (taken) continue;
                LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, ownerMt);
                LuaApi.lua_rawgetfield(L, -1, "static");
                LuaApi.lua_rawgetfield(L, -1, name);
                LuaApi.lua_remove(L, -2);
                LuaApi.lua_remove(L, -2);
                LuaApi.lua_rawsetfield(L, -2, name);
            }
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>A top-level enum: the global <paramref name="luaName"/> becomes a table of its names and numbers.</summary>
    public static void RegisterEnum(LuaState state, string luaName, string[] names, double[] values)
    {
        IntPtr L = state.EnterCall();
        state.EnsureStack(L, 4);
        PushEnumTable(L, names, values);
        LuaApi.lua_rawsetfield(L, LuaApi.LUA_GLOBALSINDEX, luaName);
    }

    private static void PushEnumTable(IntPtr L, string[] names, double[] values)
    {
        LuaApi.lua_createtable(L, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            LuaApi.lua_pushnumber(L, values[i]);
            LuaApi.lua_rawsetfield(L, -2, names[i]);
        }
    }

    private void Add(string table, string? resultsTable, string name, IntPtr function, IntPtr stepped, LuaResults results, int arity = -1)
    {
        LuaApi.lua_rawgetfield(L, m_Spec, table);
        PushWrapperFunction(function, stepped);
        LuaApi.lua_rawsetfield(L, -2, name);
        LuaApi.lua_settop(L, -2);
        if (resultsTable is null) return;
        LuaApi.lua_rawgetfield(L, m_Spec, resultsTable);
        LuaApi.lua_pushnumber(L, results switch { LuaResults.None => 0, LuaResults.One => 1, _ => -1 });
        LuaApi.lua_rawsetfield(L, -2, name);
        LuaApi.lua_settop(L, -2);
        if (arity < 0) return;
        LuaApi.lua_rawgetfield(L, m_Spec, resultsTable == "mres" ? "marity" : "sarity");
        LuaApi.lua_pushnumber(L, arity);
        LuaApi.lua_rawsetfield(L, -2, name);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>The C function of a generated wrapper, with the state's handle as its first upvalue: bare, or
    /// behind the native call step, which raises its failures at the script's line (the class's Lua
    /// metamethods reach properties and indexers by tail calls, so no Lua frame is in between).</summary>
    private void PushWrapperFunction(IntPtr function, IntPtr stepped)
    {
        if (function == IntPtr.Zero || stepped == IntPtr.Zero) throw new ArgumentException("The wrapper function is null.", nameof(function));
        if (!m_State.UsesNativeCallStep)
        {
            LuaApi.lua_pushlightuserdata(L, m_State.WrapperId);
            LuaApi.lua_pushcclosure(L, function, 1);
            return;
        }
        var member = (PackedMember*)LuaApi.lua_newuserdata(L, (nuint)sizeof(PackedMember));
        *member = new PackedMember { Function = stepped, Upvalue = m_State.WrapperId };
        LuaApi.lua_pushcclosure(L, NativeCallStep.CallMember, 1);
    }
}
