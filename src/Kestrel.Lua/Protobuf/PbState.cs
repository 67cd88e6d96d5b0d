namespace Kestrel.Lua.Protobuf;

/// <summary>
/// What "pb" works with: the loaded types, the options, and the Lua-side caches (field names, defaults
/// tables). Scripts can hold several and switch between them with <c>pb.state</c>.
/// </summary>
public sealed class PbState
{
    private readonly Dictionary<ProtoMessageType, LuaTable> m_UserDefaults = [];
    private int m_UserDefaultsVersion;

    public PbState()
    {
        Cache = new LuaProtoCache(Schema);
        m_UserDefaultsVersion = Schema.Version;
    }

    public ProtoSchema Schema { get; } = new();
    public ProtoCodecOptions Options { get; } = new();
    internal LuaProtoCache Cache { get; }

    /// <summary>Pushes the defaults cache, with the tables scripts set through <c>pb.defaults</c> put back after a rebuild.</summary>
    internal void PushDefaults(LuaStack stack)
    {
        DropStaleUserDefaults();
        if (!Cache.PushDefaults(stack)) return;
        foreach (var (type, table) in m_UserDefaults)
        {
            table.Push(stack.State, stack.L);
            LuaApi.lua_rawseti(stack.L, -2, type.CacheIndex);
        }
    }

    /// <summary>Sets (or with null forgets) the defaults table a script chose for <paramref name="type"/>.</summary>
    internal void SetUserDefaults(ProtoMessageType type, LuaTable? table)
    {
        DropStaleUserDefaults();
        if (m_UserDefaults.Remove(type, out var old)) old.Dispose();
        if (table is not null) m_UserDefaults[type] = table;
        Cache.ResetDefaults();
    }

    /// <summary>Tables set for types that were since reloaded or cleared no longer apply.</summary>
    private void DropStaleUserDefaults()
    {
        if (m_UserDefaultsVersion == Schema.Version) return;
        foreach (var t in m_UserDefaults.Values) t.Dispose();
        m_UserDefaults.Clear();
        m_UserDefaultsVersion = Schema.Version;
    }

    /// <summary>After an option change: defaults tables hold values shaped by the options.</summary>
    internal void OptionsChanged() => Cache.ResetDefaults();

    public override string ToString() => $"pb.State: {Schema.Messages.Count()} messages, {Schema.Enums.Count()} enums";
}
