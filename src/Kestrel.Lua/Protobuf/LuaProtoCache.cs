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
    private int m_DefaultsVersion;

    public ProtoSchema Schema { get; } = schema;

    /// <summary>Pushes the table of name arrays and enum tables.</summary>
    public void PushNames(LuaStack stack) => Push(stack, ref m_Names, ref m_NamesVersion);

    /// <summary>Pushes the table of defaults tables (by message type); true when it was made just now.</summary>
    public bool PushDefaults(LuaStack stack) => Push(stack, ref m_Defaults, ref m_DefaultsVersion);

    /// <summary>Forgets the defaults tables (after an option change).</summary>
    public void ResetDefaults()
    {
        m_Defaults?.Dispose();
        m_Defaults = null;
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

    /// <summary>Pushes the name array of <paramref name="type"/>, given the names cache at <paramref name="cacheSlot"/>.</summary>
    public static void PushFieldNames(IntPtr L, int cacheSlot, ProtoMessageType type)
    {
        LuaApi.lua_rawgeti(L, cacheSlot, type.CacheIndex);
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE) return;
        LuaApi.lua_settop(L, -2);
        var fields = type.FieldArray;
        var oneofs = type.OneofNamesUtf8;
        LuaApi.lua_createtable(L, fields.Length + oneofs.Length, 0);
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
        foreach (var (name, number) in type.Values)
        {
            LuaApi.lua_rawgeti(L, -1, number);
            bool taken = LuaApi.lua_type(L, -1) != LuaApi.LUA_TNIL;
            LuaApi.lua_settop(L, -2);
            if (taken) continue; // aliases: the first name wins
            LuaStrings.Push(L, name);
            LuaApi.lua_rawseti(L, -2, number);
        }
        LuaApi.lua_pushvalue(L, -1);
        LuaApi.lua_rawseti(L, cacheSlot, type.CacheIndex);
    }

    /// <summary>Pushes the defaults table of <paramref name="type"/> (built on first use), given the defaults cache at
    /// <paramref name="defaultsSlot"/>. With <paramref name="asMetatable"/> the table's <c>__index</c> is itself.</summary>
    public static void PushDefaultsTable(IntPtr L, int defaultsSlot, ProtoMessageType type, ProtoCodecOptions options, bool asMetatable)
    {
        LuaApi.lua_rawgeti(L, defaultsSlot, type.CacheIndex);
        if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TTABLE)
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
            LuaApi.lua_rawseti(L, defaultsSlot, type.CacheIndex);
        }
        if (asMetatable)
        {
            LuaApi.lua_rawgetfield(L, -1, "__index");
            bool has = LuaApi.lua_type(L, -1) != LuaApi.LUA_TNIL;
            LuaApi.lua_settop(L, -2);
            if (!has)
            {
                LuaApi.lua_pushvalue(L, -1);
                LuaApi.lua_rawsetfield(L, -2, "__index");
            }
        }
    }

    /// <summary>Fields that have a default value of their own: singular scalars and enums outside a oneof.</summary>
    public static bool IsDefaultField(ProtoField f) =>
        !f.IsRepeated && f.OneofIndex < 0 && f.Unresolved() is null && f.Type is not (ProtoFieldType.Message or ProtoFieldType.Group);

    public void Dispose()
    {
        m_Names?.Dispose();
        m_Defaults?.Dispose();
        m_Names = m_Defaults = null;
    }
}
