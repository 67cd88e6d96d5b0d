namespace Kestrel.Lua.Protobuf;

/// <summary>
/// Lua-side tables the codec keeps per schema: for each message type the array of its field names (then its
/// oneof names) as Lua strings, for each enum the table number → name, and for each message type its
/// defaults table. Reading a name from an array is much cheaper than making the string again for every
/// field of every message. The tables are rebuilt when the schema changes; the defaults also when the
/// options change (they hold enum names or numbers, and 64-bit values as the options say).
/// </summary>
internal sealed class LuaProtoCache(ProtoSchema schema) : IDisposable
{
    private LuaTable? m_Names;
    private int m_NamesVersion;
    private LuaTable? m_Defaults;

    public ProtoSchema Schema { get; } = schema;

    /// <summary>Pushes the table of name arrays and enum tables.</summary>
    public void PushNames(LuaStack stack) => Push(stack, ref m_Names, ref m_NamesVersion);

    /// <summary>Pushes the table of defaults tables (by message type); it does not follow schema versions.</summary>
    public void PushDefaults(LuaStack stack)
    {
        if (m_Defaults is { IsAlive: true })
        {
            m_Defaults.Push(stack.State, stack.L);
            return;
        }
        stack.NewTable();
        m_Defaults = stack.ToTable(-1);
    }

    /// <summary>Forgets every defaults table (<c>pb.clear()</c>).</summary>
    public void ResetDefaults()
    {
        m_Defaults?.Dispose();
        m_Defaults = null;
    }

    /// <summary>Forgets the name arrays: they carry default values shaped by the options.</summary>
    public void ResetNames()
    {
        m_Names?.Dispose();
        m_Names = null;
    }

    private bool Push(LuaStack stack, ref LuaTable? table, ref int version)
    {
        if (table is null || version != Schema.Version || !table.IsAlive)
        {
            table?.Dispose();
            stack.NewTable();
            table = stack.ToTable(-1);
            version = Schema.Version;
            return true;
        }
        table.Push(stack.State, stack.L);
        return false;
    }

    /// <summary>Pushes the name array of <paramref name="type"/>, given the names cache at <paramref name="cacheSlot"/>:
    /// the field names, the oneof names, then at <see cref="ProtoMessageType.DefaultsBase"/> + index the default value of
    /// each field that has one (what decoding fills in).</summary>
    public static void PushFieldNames(IntPtr L, int cacheSlot, ProtoMessageType type, ProtoCodecOptions options)
    {
        LuaApi.lua_rawgeti(L, cacheSlot, type.CacheIndex);
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE) return;
        LuaApi.lua_settop(L, -2);
        var fields = type.FieldArray;
        var oneofs = type.OneofNamesUtf8;
        LuaApi.lua_createtable(L, fields.Length * 2 + oneofs.Length, 0);
        for (int i = 0; i < fields.Length; i++)
        {
            LuaApi.lua_pushbytes(L, fields[i].NameUtf8);
            LuaApi.lua_rawseti(L, -2, i + 1);
        }
        for (int i = 0; i < oneofs.Length; i++)
        {
            LuaApi.lua_pushbytes(L, oneofs[i]);
            LuaApi.lua_rawseti(L, -2, fields.Length + i + 1);
        }
        int defaults = type.DefaultsBase;
        foreach (var f in type.DefaultFields)
        {
            LuaProtoValues.PushDefault(L, f, options);
            LuaApi.lua_rawseti(L, -2, defaults + f.Index + 1);
        }
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, cacheSlot, type.CacheIndex);
    }

    /// <summary>Pushes the number → name table of <paramref name="type"/>.</summary>
    public static void PushEnumNames(IntPtr L, int cacheSlot, ProtoEnumType type)
    {
        LuaApi.lua_rawgeti(L, cacheSlot, type.CacheIndex);
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE) return;
        LuaApi.lua_settop(L, -2);
        LuaApi.lua_createtable(L, 0, type.Values.Count);
        foreach (var (name, number) in type.DistinctValues)
        {
            LuaStrings.Push(L, name); // aliases: the last name declared
            LuaApi.lua_rawseti(L, -2, number);
        }
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, cacheSlot, type.CacheIndex);
    }

    /// <summary>Pushes the defaults table of <paramref name="type"/> (built on first use, with <c>__index</c> pointing to
    /// itself), given the defaults cache at <paramref name="defaultsSlot"/>. A value a script set in its place is pushed
    /// as it is.</summary>
    public static void PushDefaultsTable(IntPtr L, int defaultsSlot, ProtoMessageType type, ProtoCodecOptions options, bool asMetatable)
    {
        LuaApi.lua_rawgeti(L, defaultsSlot, type.CacheIndex);
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL)
        {
            LuaApi.lua_settop(L, -2);
            LuaApi.lua_createtable(L, 0, type.FieldArray.Length);
            foreach (var f in type.FieldArray)
            {
                if (!IsDefaultField(f)) continue;
                LuaApi.lua_pushbytes(L, f.NameUtf8);
                LuaProtoValues.PushDefault(L, f, options);
                LuaApi.lua_rawset(L, -3);
            }
            LuaApi.lua_pushvalue(L, -1);
            LuaApi.lua_rawsetfield(L, -2, "__index");
            LuaApi.lua_pushvalue(L, -1);
            LuaApi.lua_rawseti(L, defaultsSlot, type.CacheIndex);
        }
        _ = asMetatable;
    }

    /// <summary>Fields that have a default value: singular scalars and enums outside a oneof, in a proto3 file (their
    /// zero value) or with a declared default that makes sense for the type.</summary>
    public static bool IsDefaultField(ProtoField f) =>
        !f.IsRepeated && f.OneofIndex < 0 && f.Unresolved() is null && f.Type is not (ProtoFieldType.Message or ProtoFieldType.Group or ProtoFieldType.None)
        && LuaProtoValues.HasDefault(f);

    public void Dispose()
    {
        m_Names?.Dispose();
        m_Defaults?.Dispose();
        m_Names = m_Defaults = null;
    }
}
