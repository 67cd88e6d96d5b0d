using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// Reads a message into a Lua table: field name → value, repeated fields as arrays, maps as tables, enums
/// as names (or numbers), 64-bit integers as the options say. Reading stops quietly where no further tag can
/// be read; unknown fields are skipped, and one that cannot be skipped is stepped over tag by tag. A scalar
/// seen again replaces the old value, a message seen again replaces the old table, a list grows. When a oneof
/// member is read, the table's entry under the oneof's name is set to the member's name. A known field of the
/// wrong wire type, or a value that runs past the data, throws <see cref="ProtoWireException"/> with the offset.
/// </summary>
[SkipLocalsInit] // the per-message stack arrays are cleared where they are made
internal sealed class LuaProtoDecoder
{
    public const int MaxDepth = 100;

    /// <summary>Most elements a list table is made with room for up front; longer lists grow as they are read.</summary>
    private const int MaxSizeHint = 1 << 16;

    private readonly IntPtr L;
    private readonly ProtoCodecOptions m_Options;
    private readonly int m_NamesSlot;
    private readonly int m_DefaultsSlot;
    private readonly bool m_Hooks;

    /// <summary>The types whose default tables are being built, innermost last: a type met again on this chain gets no
    /// default sub-messages of its own, so a type that contains itself ends instead of recursing without end.</summary>
    private List<ProtoMessageType>? m_DefaultChain;

    /// <summary>Stack slots of the metatables given to decoded arrays and maps, or 0.</summary>
    public int ArrayMetatableSlot { get; init; }
    public int MapMetatableSlot { get; init; }

    /// <param name="namesSlot">Where the names cache is on the stack.</param>
    /// <param name="defaultsSlot">Where the defaults cache is on the stack (needed with <see cref="DefaultsMode.Metatable"/>), or 0.</param>
    public LuaProtoDecoder(IntPtr l, ProtoCodecOptions options, int namesSlot, int defaultsSlot)
    {
        L = l;
        m_Options = options;
        m_NamesSlot = namesSlot;
        m_DefaultsSlot = defaultsSlot;
        m_Hooks = options.DecodeHooks;
    }

    /// <summary>Decodes into the table at <paramref name="into"/>, or into a new table when 0; the table (or what the
    /// type's decode hook made of it) is left on top.</summary>
    public void Decode(ProtoMessageType type, ReadOnlySpan<byte> data, int into)
    {
        EnsureStack(4);
        if (into != 0) LuaApi.lua_pushvalue(L, into);
        else NewMessageTable(type, data.Length);
        var reader = new WireReader(data);
        DecodeInto(type, ref reader, LuaApi.lua_gettop(L), 0, 0, fresh: into == 0);
        if (m_Hooks && type.DecodeHook is { } hook) CallHook(hook);
    }

    /// <summary>pb.unpack: pushes one value per field of <paramref name="type"/>, in number order, and returns the count.
    /// The occurrences of a repeated field are gathered while they come one after another; absent fields get the default
    /// of one field (also repeated ones: the default of one element) when the defaults mode fills values, else nil.</summary>
    public int Unpack(ProtoMessageType type, ReadOnlySpan<byte> data)
    {
        var fields = type.FieldArray;
        EnsureStack(fields.Length + 10);
        int first = LuaApi.lua_gettop(L) + 1;
        for (int i = 0; i < fields.Length; i++) LuaApi.lua_pushnil(L);
        var r = new WireReader(data);
        ProtoField? last = null;
        while (r.TryReadTag(out uint tag))
        {
            int at = r.AbsolutePosition;
            var wireType = WireFormat.GetTagWireType(tag);
            var f = type.FindField(WireFormat.GetTagFieldNumber(tag));
            if (f is null)
            {
                r.TrySkipField(tag);
                last = null;
                continue;
            }
            int slot = first + f.Index;
            if (!f.IsRepeated)
            {
                if (wireType != f.WireType || f.Type == ProtoFieldType.None) throw Mismatch(at, f, wireType);
                if (f.Unresolved() is not null) { r.TrySkipField(tag); continue; }
                PushValue(f, ref r, 0);
                LuaApi.lua_replace(L, slot);
                last = f;
                continue;
            }
            if (last != f)
            {
                NewList(f, 0);
                LuaApi.lua_replace(L, slot);
            }
            last = f;
            if (f.IsMap)
            {
                if (wireType != WireFormat.WireType.LengthDelimited) throw Mismatch(at, f, wireType);
                var entry = r.ReadLengthDelimited(out int start);
                var entryReader = new WireReader(entry, start);
                DecodeMapEntry(f, ref entryReader, slot, 0);
            }
            else if (wireType == WireFormat.WireType.LengthDelimited && ProtoFieldTypes.IsPackable(f.Type))
            {
                var run = new WireReader(r.ReadLengthDelimited(out int start), start);
                int n = (int)LuaApi.lua_objlen(L, slot);
                while (!run.AtEnd)
                {
                    PushScalar(f, ref run);
                    LuaApi.lua_rawseti(L, slot, ++n);
                }
            }
            else if (wireType == f.WireType && f.Type != ProtoFieldType.None)
            {
                if (f.Unresolved() is not null) { r.TrySkipField(tag); continue; }
                PushValue(f, ref r, 0);
                LuaApi.lua_rawseti(L, slot, (int)LuaApi.lua_objlen(L, slot) + 1);
            }
            else
            {
                throw Mismatch(at, f, wireType);
            }
        }
        var mode = m_Options.Defaults;
        if (mode == DefaultsMode.Use || mode == DefaultsMode.Metatable || mode == DefaultsMode.Auto && type.IsProto3)
        {
            for (int i = 0; i < fields.Length; i++)
            {
                if (LuaApi.lua_type(L, first + i) != LuaApi.LUA_TNIL) continue;
                var f = fields[i];
                if (f.Type is ProtoFieldType.Message or ProtoFieldType.Group)
                {
                    if (f.Unresolved() is not null) continue;
                    PushDefaultMessage(f.MessageType!, 0);
                }
                else if (LuaProtoValues.HasDefault(f) && f.Unresolved() is null && f.Type != ProtoFieldType.None)
                {
                    LuaProtoValues.PushDefault(L, f, m_Options);
                }
                else
                {
                    continue;
                }
                LuaApi.lua_replace(L, first + i);
            }
        }
        return fields.Length;
    }

    /// <summary>Decodes one field's value (a scalar, an enum, or a message with its hooks) and leaves it on top.</summary>
    public void PushValue(ProtoField f, ref WireReader r, int depth)
    {
        if (f.Type is ProtoFieldType.Message or ProtoFieldType.Group) DecodeNested(f, ref r, depth);
        else PushScalar(f, ref r);
    }

    private void CallHook(LuaFunction hook) => LuaHooks.Call(L, hook);

    /// <summary>Whether decoded tables of <paramref name="type"/> get the default values of absent scalars.</summary>
    private bool FillsScalars(ProtoMessageType type) =>
        m_Options.Defaults == DefaultsMode.Use || m_Options.Defaults == DefaultsMode.Auto && type.IsProto3;

    /// <summary>Pushes a table sized for a message of <paramref name="length"/> bytes (a field takes two bytes at least),
    /// with room for the defaults to be filled in.</summary>
    private void NewMessageTable(ProtoMessageType type, int length)
    {
        int hint = length / 2 + (FillsScalars(type) ? type.DefaultFields.Length : 0);
        LuaApi.lua_createtable(L, 0, Math.Min(type.FieldArray.Length, hint));
    }

    private void EnsureStack(int extra)
    {
        if (LuaApi.lua_checkstack(L, extra) == 0) throw new ProtoWireException("Lua stack overflow while decoding");
    }

    /// <summary>Reads fields into the table at <paramref name="t"/> until no tag can be read, or until the end tag of
    /// group <paramref name="group"/> when it is not 0.</summary>
    /// <param name="fresh">The table was made for this message: it gets the defaults the options ask for.</param>
    private void DecodeInto(ProtoMessageType type, ref WireReader r, int t, int depth, int group, bool fresh)
    {
        if (depth > MaxDepth) throw r.Error(r.Position, $"messages nested deeper than {MaxDepth} levels");
        int repeatedCount = type.RepeatedCount;
        EnsureStack(repeatedCount + 10);
        int top = LuaApi.lua_gettop(L);
        LuaProtoCache.PushFieldNames(L, m_NamesSlot, type, m_Options);
        int names = top + 1;

        // One open list per repeated field: its stack slot and how many elements it has.
        Span<int> lists = repeatedCount <= 32 ? stackalloc int[repeatedCount * 2] : new int[repeatedCount * 2];
        lists.Clear();
        int fieldCount = type.FieldArray.Length;
        // Which fields were read, so the defaults of the others go in without a look at the table.
        bool track = fresh && FillsScalars(type);
        Span<bool> seen = !track ? default : fieldCount <= 256 ? stackalloc bool[fieldCount] : new bool[fieldCount];
        seen.Clear();

        bool ended = group == 0;
        while (r.TryReadTag(out uint tag))
        {
            int at = r.AbsolutePosition; // just after the tag
            var wireType = WireFormat.GetTagWireType(tag);
            if (wireType == WireFormat.WireType.EndGroup && group != 0 && WireFormat.GetTagFieldNumber(tag) == group)
            {
                ended = true;
                break;
            }
            var f = type.FindField(WireFormat.GetTagFieldNumber(tag));
            if (f is null)
            {
                // Unknown: skipped by its wire type; what cannot be skipped is stepped over, and reading goes on after the tag.
                r.TrySkipField(tag);
                continue;
            }

            if (f.IsRepeated)
            {
                int slot = f.RepeatedIndex * 2;
                if (lists[slot] == 0)
                {
                    lists[slot] = OpenList(t, names, f, ListSizeHint(f, ref r, tag, wireType), out int existing);
                    lists[slot + 1] = existing;
                }
                int list = lists[slot];
                if (f.IsMap)
                {
                    if (wireType != WireFormat.WireType.LengthDelimited) throw Mismatch(at, f, wireType);
                    var entry = r.ReadLengthDelimited(out int start);
                    if (f.Unresolved() is not null) continue;
                    var entryReader = new WireReader(entry, start);
                    DecodeMapEntry(f, ref entryReader, list, depth);
                }
                else if (wireType == WireFormat.WireType.LengthDelimited && ProtoFieldTypes.IsPackable(f.Type))
                {
                    var packed = r.ReadLengthDelimited(out int start);
                    var run = new WireReader(packed, start);
                    int n = lists[slot + 1];
                    while (!run.AtEnd)
                    {
                        PushScalar(f, ref run);
                        LuaApi.lua_rawseti(L, list, ++n);
                    }
                    lists[slot + 1] = n;
                }
                else if (wireType == f.WireType && f.Type != ProtoFieldType.None)
                {
                    if (f.Type is ProtoFieldType.Message or ProtoFieldType.Group)
                    {
                        if (f.Unresolved() is not null)
                        {
                            r.TrySkipField(tag);
                            continue;
                        }
                        DecodeNested(f, ref r, depth);
                    }
                    else
                    {
                        PushScalar(f, ref r);
                    }
                    LuaApi.lua_rawseti(L, list, ++lists[slot + 1]);
                }
                else
                {
                    throw Mismatch(at, f, wireType);
                }
                continue;
            }

            if (wireType != f.WireType || f.Type == ProtoFieldType.None) throw Mismatch(at, f, wireType);
            LuaApi.lua_rawgeti(L, names, f.Index + 1);
            if (f.Type is ProtoFieldType.Message or ProtoFieldType.Group)
            {
                if (f.Unresolved() is not null)
                {
                    // Its type was cleared: the bytes are skipped and the field left out.
                    r.TrySkipField(tag);
                    LuaApi.lua_pushnil(L);
                }
                else
                {
                    DecodeNested(f, ref r, depth);
                }
            }
            else
            {
                PushScalar(f, ref r);
            }
            if (f.OneofIndex >= 0)
            {
                LuaApi.lua_rawgeti(L, names, fieldCount + f.OneofIndex + 1);
                LuaApi.lua_rawgeti(L, names, f.Index + 1);
                LuaApi.lua_rawset(L, t);
            }
            LuaApi.lua_rawset(L, t);
            if (track) seen[f.Index] = true;
        }
        if (!ended) throw r.Error(r.Position, $"group {group} has no end");

        LuaApi.lua_settop(L, names);
        if (fresh) FillDefaults(type, t, names, depth, track, seen, lists);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Reads a nested message (length-delimited, or a group up to its end tag) into a new table left on top,
    /// after its decode hook.</summary>
    private void DecodeNested(ProtoField f, ref WireReader r, int depth)
    {
        var type = f.MessageType!;
        if (f.Type == ProtoFieldType.Group)
        {
            NewMessageTable(type, 16);
            DecodeInto(type, ref r, LuaApi.lua_gettop(L), depth + 1, f.Number, fresh: true);
        }
        else
        {
            var bytes = r.ReadLengthDelimited(out int start);
            NewMessageTable(type, bytes.Length);
            var inner = new WireReader(bytes, start);
            DecodeInto(type, ref inner, LuaApi.lua_gettop(L), depth + 1, 0, fresh: true);
        }
        if (m_Hooks && type.DecodeHook is { } hook) CallHook(hook);
    }

    /// <summary>Pushes a default table of <paramref name="type"/> (what an absent message field gets), after its hook.</summary>
    private void PushDefaultMessage(ProtoMessageType type, int depth)
    {
        NewMessageTable(type, 0);
        var empty = new WireReader([]);
        (m_DefaultChain ??= []).Add(type);
        try { DecodeInto(type, ref empty, LuaApi.lua_gettop(L), depth + 1, 0, fresh: true); }
        finally { m_DefaultChain.RemoveAt(m_DefaultChain.Count - 1); }
        if (m_Hooks && type.DecodeHook is { } hook) CallHook(hook);
    }

    /// <summary>How many elements a new list (or map) table of <paramref name="f"/> should have room for, read ahead from
    /// the field whose tag was just read: growing a Lua table one power of two at a time rehashes it each time.</summary>
    private static int ListSizeHint(ProtoField f, ref WireReader r, uint tag, WireFormat.WireType wireType)
    {
        // A packed run: count its values (a later run grows the table as it comes). Otherwise the fields in a row.
        int n = !f.IsMap && wireType == WireFormat.WireType.LengthDelimited && ProtoFieldTypes.IsPackable(f.Type)
            ? r.CountPacked(f.WireType)
            : r.CountRun(tag);
        return Math.Min(n, MaxSizeHint);
    }

    /// <summary>Pushes the list (or map) table of a repeated field, made and stored in the message on first use.</summary>
    private int OpenList(int t, int names, ProtoField f, int sizeHint, out int existing)
    {
        LuaApi.lua_rawgeti(L, names, f.Index + 1);
        LuaApi.lua_rawget(L, t);
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE)
        {
            existing = f.IsMap ? 0 : (int)LuaApi.lua_objlen(L, -1);
            return LuaApi.lua_gettop(L);
        }
        LuaApi.lua_settop(L, -2);
        NewList(f, sizeHint);
        LuaApi.lua_rawgeti(L, names, f.Index + 1);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, t);
        existing = 0;
        return LuaApi.lua_gettop(L);
    }

    /// <summary>Pushes a new array (or map) table, with the metatable scripts chose for decoded arrays (maps).</summary>
    private void NewList(ProtoField f, int sizeHint)
    {
        if (f.IsMap) LuaApi.lua_createtable(L, 0, sizeHint);
        else LuaApi.lua_createtable(L, sizeHint, 0);
        int meta = f.IsMap ? MapMetatableSlot : ArrayMetatableSlot;
        if (meta != 0)
        {
            LuaApi.lua_pushvalue(L, meta);
            LuaApi.lua_setmetatable(L, -2);
        }
    }

    private void DecodeMapEntry(ProtoField f, ref WireReader r, int map, int depth)
    {
        var entry = f.MessageType!;
        var keyField = entry.FindField(1);
        var valueField = entry.FindField(2);
        if (keyField is null || valueField is null) return; // an entry type without key or value holds nothing
        if (depth + 1 > MaxDepth) throw r.Error(r.Position, $"messages nested deeper than {MaxDepth} levels");
        EnsureStack(6);
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushnil(L);
        int k = top + 1, v = top + 2;
        bool nestedValue = valueField.Type is ProtoFieldType.Message or ProtoFieldType.Group;
        while (r.TryReadTag(out uint tag))
        {
            int at = r.AbsolutePosition;
            var wireType = WireFormat.GetTagWireType(tag);
            int number = WireFormat.GetTagFieldNumber(tag);
            var field = number == 1 ? keyField : number == 2 ? valueField : null;
            if (field is null)
            {
                r.TrySkipField(tag);
                continue;
            }
            if (wireType != field.WireType || field.Type == ProtoFieldType.None) throw Mismatch(at, field, wireType);
            if (field == valueField && nestedValue && valueField.Unresolved() is not null)
            {
                r.TrySkipField(tag);
                continue;
            }
            PushValue(field, ref r, depth + 1);
            LuaApi.lua_replace(L, field == keyField ? k : v);
        }
        // A key or value the entry leaves out is the zero value of its type, whatever the syntax.
        if (LuaApi.lua_type(L, k) == LuaApi.LUA_TNIL)
        {
            LuaProtoValues.PushZero(L, keyField, m_Options);
            LuaApi.lua_replace(L, k);
        }
        if (LuaApi.lua_type(L, v) == LuaApi.LUA_TNIL)
        {
            if (nestedValue)
            {
                if (valueField.Unresolved() is null) PushDefaultMessage(valueField.MessageType!, depth + 1);
                else LuaApi.lua_createtable(L, 0, 0);
            }
            else
            {
                LuaProtoValues.PushZero(L, valueField, m_Options);
            }
            LuaApi.lua_replace(L, v);
        }
        if (LuaApi.lua_type(L, k) != LuaApi.LUA_TNIL) LuaApi.lua_rawset(L, map);
        LuaApi.lua_settop(L, top);
    }

    private void PushScalar(ProtoField f, ref WireReader r)
    {
        var mode = m_Options.Int64;
        switch (f.Type)
        {
            case ProtoFieldType.Double: LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case ProtoFieldType.Float: LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            case ProtoFieldType.Int64: LuaProtoValues.PushInt64(L, (long)r.ReadVarint(), mode); break;
            case ProtoFieldType.UInt64: LuaProtoValues.PushUInt64(L, r.ReadVarint(), mode); break;
            case ProtoFieldType.Int32: LuaApi.lua_pushnumber(L, (int)r.ReadVarint()); break;
            case ProtoFieldType.Fixed64: LuaProtoValues.PushUInt64(L, r.ReadFixed64(), mode); break;
            case ProtoFieldType.Fixed32: LuaApi.lua_pushnumber(L, r.ReadFixed32()); break;
            case ProtoFieldType.Bool: LuaApi.lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes: LuaApi.lua_pushbytes(L, r.ReadLengthDelimited()); break;
            case ProtoFieldType.UInt32: LuaApi.lua_pushnumber(L, (uint)r.ReadVarint()); break;
            case ProtoFieldType.Enum: PushEnum(f.EnumType!, r.ReadVarint()); break;
            case ProtoFieldType.SFixed32: LuaApi.lua_pushnumber(L, (int)r.ReadFixed32()); break;
            case ProtoFieldType.SFixed64: LuaProtoValues.PushInt64(L, (long)r.ReadFixed64(), mode); break;
            case ProtoFieldType.SInt32: LuaApi.lua_pushnumber(L, WireWriter.DecodeZigZag32((uint)r.ReadVarint())); break;
            case ProtoFieldType.SInt64: LuaProtoValues.PushInt64(L, WireWriter.DecodeZigZag64(r.ReadVarint()), mode); break;
            default: throw new ProtoWireException($"unknown type {ProtoFieldTypes.NameOf(f.Type)} ({(int)f.Type})");
        }
    }

    private void PushEnum(ProtoEnumType type, ulong value)
    {
        long number = (long)value;
        bool named = false;
        if (m_Options.EnumAsName && number is >= int.MinValue and <= int.MaxValue)
        {
            LuaProtoCache.PushEnumNames(L, m_NamesSlot, type);
            LuaApi.lua_rawgeti(L, -1, (int)number);
            named = LuaApi.lua_type(L, -1) != LuaApi.LUA_TNIL;
            if (named) LuaApi.lua_remove(L, -2);
            else LuaApi.lua_settop(L, -3);
        }
        if (!named) LuaProtoValues.PushUInt64(L, value, m_Options.Int64); // a value this schema does not know stays a number
        if (m_Hooks && type.DecodeHook is { } hook) CallHook(hook);
    }

    /// <summary>What the options add to a new decoded table: default values, empty lists, default sub-messages, the metatable.</summary>
    /// <param name="tracked"><paramref name="seen"/> says which fields were read.</param>
    private void FillDefaults(ProtoMessageType type, int t, int names, int depth, bool tracked, Span<bool> seen, Span<int> opened)
    {
        var mode = m_Options.Defaults;
        if (tracked)
        {
            // The name array holds each default value too: two reads and a store per absent field.
            int defaults = type.DefaultsBase;
            foreach (var f in type.DefaultFields)
            {
                if (seen[f.Index]) continue;
                LuaApi.lua_rawgeti(L, names, f.Index + 1);
                LuaApi.lua_rawgeti(L, names, defaults + f.Index + 1);
                LuaApi.lua_rawset(L, t);
            }
        }
        bool filling = mode == DefaultsMode.Use || mode == DefaultsMode.Metatable || mode == DefaultsMode.Auto && type.IsProto3;
        bool lists = m_Options.DecodeDefaultArray || (filling ? type.IsProto3 : m_Options.DecodeDefaultMessage && type.IsProto3);
        if (lists)
        {
            foreach (var f in type.RepeatedFields)
            {
                // A list made while reading has its stack slot set; a fresh table has no other.
                if (opened[f.RepeatedIndex * 2] != 0) continue;
                LuaApi.lua_rawgeti(L, names, f.Index + 1);
                NewList(f, 0);
                LuaApi.lua_rawset(L, t);
            }
        }
        if (m_Options.DecodeDefaultMessage)
        {
            foreach (var f in type.FieldArray)
            {
                if (f.IsRepeated || f.OneofIndex >= 0 || f.Type is not (ProtoFieldType.Message or ProtoFieldType.Group) || f.Unresolved() is not null
                    || m_DefaultChain is not null && m_DefaultChain.Contains(f.MessageType!)) continue;
                LuaApi.lua_rawgeti(L, names, f.Index + 1);
                LuaApi.lua_pushvalue(L, -1);
                LuaApi.lua_rawget(L, t);
                bool absent = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL;
                LuaApi.lua_settop(L, -2);
                if (!absent)
                {
                    LuaApi.lua_settop(L, -2);
                    continue;
                }
                PushDefaultMessage(f.MessageType!, depth);
                LuaApi.lua_rawset(L, t);
            }
        }
        if (mode == DefaultsMode.Metatable && m_DefaultsSlot != 0)
        {
            LuaProtoCache.PushDefaultsTable(L, m_DefaultsSlot, type, m_Options, asMetatable: true);
            if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE) LuaApi.lua_setmetatable(L, t);
            else LuaApi.lua_settop(L, -2);
        }
    }

    /// <summary>"type mismatch for [packed ][repeated ]field 'x' at offset N, bytes expected for type string, got varint".</summary>
    private static ProtoWireException Mismatch(int afterTag, ProtoField f, WireFormat.WireType got) => MismatchAt(afterTag, f, got, 0);

    internal static ProtoWireException MismatchAt(int afterTag, ProtoField f, WireFormat.WireType got, int baseOffset)
    {
        string kind = (f.Packed ? "packed " : "") + (f.IsRepeated ? "repeated " : "");
        bool unknown = f.Type == ProtoFieldType.None;
        string expected = unknown ? "<unknown>" : ProtoFieldTypes.WireName(f.WireType);
        string type = unknown ? "<unknown>" : ProtoFieldTypes.NameOf(f.Type);
        return new ProtoWireException($"type mismatch for {kind}field '{f.Name}' at offset {baseOffset + afterTag + 1}, {expected} expected for type {type}, got {ProtoFieldTypes.WireName(got)}");
    }
}
