using System.Runtime.CompilerServices;
using Google.Protobuf;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// Reads a message into a Lua table: field name → value, repeated fields as arrays, maps as tables, enums
/// as names (or numbers), 64-bit integers as the options say. Unknown fields are skipped; a field seen again
/// replaces a scalar, merges a message and appends to a list, as protocol buffers define. When a oneof member
/// is read, the table's entry under the oneof's name is set to the member's name. Bytes that are not a valid
/// message throw <see cref="ProtoWireException"/> with the position of the fault.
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
    private bool m_InDefaultMessage; // a default sub-message gets no default sub-messages of its own (types may be recursive)

    /// <param name="namesSlot">Where the names cache is on the stack.</param>
    /// <param name="defaultsSlot">Where the defaults cache is on the stack (needed with <see cref="DefaultsMode.Metatable"/>), or 0.</param>
    public LuaProtoDecoder(IntPtr l, ProtoCodecOptions options, int namesSlot, int defaultsSlot)
    {
        L = l;
        m_Options = options;
        m_NamesSlot = namesSlot;
        m_DefaultsSlot = defaultsSlot;
    }

    /// <summary>Decodes into the table at <paramref name="into"/>, or into a new table when 0; the table is left on top.</summary>
    public void Decode(ProtoMessageType type, ReadOnlySpan<byte> data, int into)
    {
        EnsureStack(4);
        if (into != 0) LuaApi.lua_pushvalue(L, into);
        else NewMessageTable(type, data.Length);
        var reader = new WireReader(data);
        DecodeInto(type, ref reader, LuaApi.lua_gettop(L), 0, 0, fresh: into == 0);
    }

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

    /// <summary>Reads fields into the table at <paramref name="t"/> until the end of the reader, or until the end tag
    /// of group <paramref name="group"/> when it is not 0.</summary>
    /// <param name="fresh">The table was made for this message, so a field not read here is absent from it.</param>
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
        int oneofCount = type.Oneofs.Count;
        Span<int> oneofMember = oneofCount <= 16 ? stackalloc int[oneofCount] : new int[oneofCount];
        oneofMember.Clear();
        int fieldCount = type.FieldArray.Length;
        // Which fields were read, so the defaults of the others go in without a look at the table.
        bool track = fresh && FillsScalars(type);
        Span<bool> seen = !track ? default : fieldCount <= 256 ? stackalloc bool[fieldCount] : new bool[fieldCount];
        seen.Clear();

        while (true)
        {
            int at = r.Position;
            uint tag = r.ReadTag();
            if (tag == 0)
            {
                if (group != 0) throw r.Error(at, $"group {group} has no end");
                break;
            }
            var wireType = WireFormat.GetTagWireType(tag);
            if (wireType == WireFormat.WireType.EndGroup)
            {
                if (WireFormat.GetTagFieldNumber(tag) == group) break;
                throw r.Error(at, $"unexpected end-group tag of field {WireFormat.GetTagFieldNumber(tag)}");
            }
            var f = type.FindField(WireFormat.GetTagFieldNumber(tag));
            if (f is null)
            {
                r.SkipField(tag);
                continue;
            }
            if (f.Unresolved() is string why) throw new ProtoWireException(why);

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
                    if (wireType != WireFormat.WireType.LengthDelimited) throw Mismatch(ref r, at, f, wireType);
                    var entry = r.ReadLengthDelimited(out int start);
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
                else if (wireType == f.WireType)
                {
                    if (f.Type is ProtoFieldType.Message or ProtoFieldType.Group)
                    {
                        DecodeNested(f, ref r, 0, depth);
                    }
                    else
                    {
                        PushScalar(f, ref r);
                    }
                    LuaApi.lua_rawseti(L, list, ++lists[slot + 1]);
                }
                else
                {
                    throw Mismatch(ref r, at, f, wireType);
                }
                continue;
            }

            if (wireType != f.WireType) throw Mismatch(ref r, at, f, wireType);
            LuaApi.lua_rawgeti(L, names, f.Index + 1);
            if (f.Type is ProtoFieldType.Message or ProtoFieldType.Group)
            {
                // A message seen twice is merged, as protocol buffers define.
                LuaApi.lua_pushvalue(L, -1);
                LuaApi.lua_rawget(L, t);
                if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE)
                {
                    DecodeNested(f, ref r, LuaApi.lua_gettop(L), depth);
                }
                else
                {
                    LuaApi.lua_settop(L, -2);
                    DecodeNested(f, ref r, 0, depth);
                }
            }
            else
            {
                PushScalar(f, ref r);
            }
            LuaApi.lua_rawset(L, t);
            if (track) seen[f.Index] = true;

            if (f.OneofIndex >= 0)
            {
                int previous = oneofMember[f.OneofIndex];
                if (previous != 0 && previous != f.Index + 1)
                {
                    LuaApi.lua_rawgeti(L, names, previous);
                    LuaApi.lua_pushnil(L);
                    LuaApi.lua_rawset(L, t);
                }
                oneofMember[f.OneofIndex] = f.Index + 1;
                LuaApi.lua_rawgeti(L, names, fieldCount + f.OneofIndex + 1);
                LuaApi.lua_rawgeti(L, names, f.Index + 1);
                LuaApi.lua_rawset(L, t);
            }
        }

        LuaApi.lua_settop(L, names);
        FillDefaults(type, t, names, depth, track, seen);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Reads a nested message (length-delimited, or a group up to its end tag) into the table at <paramref name="t"/>,
    /// or when it is 0 into a new table left on top.</summary>
    private void DecodeNested(ProtoField f, ref WireReader r, int t, int depth)
    {
        var type = f.MessageType!;
        bool fresh = t == 0;
        if (f.Type == ProtoFieldType.Group)
        {
            if (fresh)
            {
                NewMessageTable(type, 16);
                t = LuaApi.lua_gettop(L);
            }
            DecodeInto(type, ref r, t, depth + 1, f.Number, fresh);
            return;
        }
        var bytes = r.ReadLengthDelimited(out int start);
        if (fresh)
        {
            NewMessageTable(type, bytes.Length);
            t = LuaApi.lua_gettop(L);
        }
        var inner = new WireReader(bytes, start);
        DecodeInto(type, ref inner, t, depth + 1, 0, fresh);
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
        if (f.IsMap) LuaApi.lua_createtable(L, 0, sizeHint);
        else LuaApi.lua_createtable(L, sizeHint, 0);
        LuaApi.lua_rawgeti(L, names, f.Index + 1);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawset(L, t);
        existing = 0;
        return LuaApi.lua_gettop(L);
    }

    private void DecodeMapEntry(ProtoField f, ref WireReader r, int map, int depth)
    {
        var entry = f.MessageType!;
        var keyField = entry.FindField(1);
        var valueField = entry.FindField(2);
        if (keyField is null || valueField is null || keyField.Unresolved() is not null || valueField.Unresolved() is string)
            throw new ProtoWireException(valueField?.Unresolved() ?? $"map entry '{entry.FullName}' lacks its key or value field");
        if (depth + 1 > MaxDepth) throw r.Error(r.Position, $"messages nested deeper than {MaxDepth} levels");
        EnsureStack(6);
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushnil(L);
        int k = top + 1, v = top + 2;
        bool nestedValue = valueField.Type is ProtoFieldType.Message or ProtoFieldType.Group;
        while (true)
        {
            int at = r.Position;
            uint tag = r.ReadTag();
            if (tag == 0) break;
            var wireType = WireFormat.GetTagWireType(tag);
            int number = WireFormat.GetTagFieldNumber(tag);
            var field = number == 1 ? keyField : number == 2 ? valueField : null;
            if (field is null)
            {
                if (wireType == WireFormat.WireType.EndGroup) throw r.Error(at, $"unexpected end-group tag of field {number}");
                r.SkipField(tag);
                continue;
            }
            if (wireType != field.WireType) throw Mismatch(ref r, at, field, wireType);
            if (field == valueField && nestedValue)
            {
                if (LuaApi.lua_type(L, v) == LuaApi.LUA_TTABLE)
                {
                    DecodeNested(valueField, ref r, v, depth + 1);
                }
                else
                {
                    DecodeNested(valueField, ref r, 0, depth + 1);
                    LuaApi.lua_replace(L, v);
                }
            }
            else
            {
                PushScalar(field, ref r);
                LuaApi.lua_replace(L, field == keyField ? k : v);
            }
        }
        if (LuaApi.lua_type(L, k) == LuaApi.LUA_TNIL)
        {
            LuaProtoValues.PushDefault(L, keyField, m_Options);
            LuaApi.lua_replace(L, k);
        }
        if (LuaApi.lua_type(L, v) == LuaApi.LUA_TNIL)
        {
            if (nestedValue)
            {
                NewMessageTable(valueField.MessageType!, 0);
                var empty = new WireReader([]);
                DecodeInto(valueField.MessageType!, ref empty, LuaApi.lua_gettop(L), depth + 1, 0, fresh: true);
            }
            else
            {
                LuaProtoValues.PushDefault(L, valueField, m_Options);
            }
            LuaApi.lua_replace(L, v);
        }
        LuaApi.lua_rawset(L, map);
        LuaApi.lua_settop(L, top);
    }

    private void PushScalar(ProtoField f, ref WireReader r)
    {
        switch (f.Type)
        {
            case ProtoFieldType.Double: LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case ProtoFieldType.Float: LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            case ProtoFieldType.Int64: LuaProtoValues.PushInt64(L, (long)r.ReadVarint(), m_Options.Int64); break;
            case ProtoFieldType.UInt64: LuaProtoValues.PushUInt64(L, r.ReadVarint(), m_Options.Int64); break;
            case ProtoFieldType.Int32: LuaApi.lua_pushnumber(L, (int)r.ReadVarint()); break;
            case ProtoFieldType.Fixed64: LuaProtoValues.PushUInt64(L, r.ReadFixed64(), m_Options.Int64); break;
            case ProtoFieldType.Fixed32: LuaApi.lua_pushnumber(L, r.ReadFixed32()); break;
            case ProtoFieldType.Bool: LuaApi.lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes: LuaApi.lua_pushbytes(L, r.ReadLengthDelimited()); break;
            case ProtoFieldType.UInt32: LuaApi.lua_pushnumber(L, (uint)r.ReadVarint()); break;
            case ProtoFieldType.Enum: PushEnum(f.EnumType!, (int)r.ReadVarint()); break;
            case ProtoFieldType.SFixed32: LuaApi.lua_pushnumber(L, (int)r.ReadFixed32()); break;
            case ProtoFieldType.SFixed64: LuaProtoValues.PushInt64(L, (long)r.ReadFixed64(), m_Options.Int64); break;
            case ProtoFieldType.SInt32: LuaApi.lua_pushnumber(L, WireWriter.DecodeZigZag32((uint)r.ReadVarint())); break;
            case ProtoFieldType.SInt64: LuaProtoValues.PushInt64(L, WireWriter.DecodeZigZag64(r.ReadVarint()), m_Options.Int64); break;
            default: throw new ProtoWireException($"field '{f.Name}' of '{f.Owner.FullName}' cannot be read as a scalar");
        }
    }

    private void PushEnum(ProtoEnumType type, int number)
    {
        if (!m_Options.EnumAsName)
        {
            LuaApi.lua_pushnumber(L, number);
            return;
        }
        LuaProtoCache.PushEnumNames(L, m_NamesSlot, type);
        LuaApi.lua_rawgeti(L, -1, number);
        if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL)
        {
            LuaApi.lua_settop(L, -2);
            LuaApi.lua_pushnumber(L, number); // a value this schema does not know stays a number
        }
        LuaApi.lua_remove(L, -2);
    }

    /// <summary>What the options add to a decoded table: default values, empty lists, default sub-messages, the metatable.</summary>
    /// <param name="tracked">The table was made for this message and <paramref name="seen"/> says which fields were read.</param>
    private void FillDefaults(ProtoMessageType type, int t, int names, int depth, bool tracked, Span<bool> seen)
    {
        var mode = m_Options.Defaults;
        bool scalars = FillsScalars(type);
        if (scalars && tracked)
        {
            // The name array holds each default value too: two reads and a store per absent field.
            int defaults = type.DefaultsBase;
            bool proto3 = type.IsProto3;
            foreach (var f in type.DefaultFields)
            {
                if (seen[f.Index] || proto3 && f.HasPresence) continue;
                LuaApi.lua_rawgeti(L, names, f.Index + 1);
                LuaApi.lua_rawgeti(L, names, defaults + f.Index + 1);
                LuaApi.lua_rawset(L, t);
            }
            scalars = false;
        }
        bool lists = m_Options.DecodeDefaultArray;
        bool messages = m_Options.DecodeDefaultMessage && !m_InDefaultMessage;
        if (scalars || lists || messages)
        {
            foreach (var f in type.FieldArray)
            {
                bool scalar = LuaProtoCache.IsDefaultField(f);
                if (scalar ? !scalars || type.IsProto3 && f.HasPresence
                    : f.IsRepeated ? !lists
                    : !messages || f.OneofIndex >= 0 || f.Unresolved() is not null) continue;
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
                if (scalar) LuaProtoValues.PushDefault(L, f, m_Options);
                else if (f.IsRepeated) LuaApi.lua_createtable(L, 0, 0);
                else
                {
                    NewMessageTable(f.MessageType!, 0);
                    var empty = new WireReader([]);
                    m_InDefaultMessage = true;
                    DecodeInto(f.MessageType!, ref empty, LuaApi.lua_gettop(L), depth + 1, 0, fresh: true);
                    m_InDefaultMessage = false;
                }
                LuaApi.lua_rawset(L, t);
            }
        }
        if (mode == DefaultsMode.Metatable && m_DefaultsSlot != 0)
        {
            LuaProtoCache.PushDefaultsTable(L, m_DefaultsSlot, type, m_Options, asMetatable: true);
            LuaApi.lua_setmetatable(L, t);
        }
    }

    private ProtoWireException Mismatch(ref WireReader r, int at, ProtoField f, WireFormat.WireType got) =>
        r.Error(at, $"wire type mismatch for field '{f.Name}' of '{f.Owner.FullName}': {ProtoFieldTypes.WireTypeName(f.WireType)} expected for {ProtoFieldTypes.NameOf(f.Type)}, got {ProtoFieldTypes.WireTypeName(got)}");
}
