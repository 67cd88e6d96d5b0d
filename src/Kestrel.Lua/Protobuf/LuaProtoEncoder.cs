/*
 * Turns Lua values into protobuf wire bytes by walking the message type's fields, not the table's
 * keys, and looking each field up in the table. Encode starts EncodeMessage, which hands each
 * non-nil value to WriteField; that picks EncodeNested, EncodeRepeated, EncodeMap or WriteScalar,
 * and message values lead back to EncodeMessage one level deeper. EncodeField enters at WriteField
 * for a single value. The methods share the Lua stack, where they pass values to each other as
 * absolute slots, and one output writer to which bytes are appended as the walk goes. A value has
 * to stay in its slot until it is written, after which lua_settop drops it together with anything
 * left above it.
 */
using System.Buffers;
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// Writes a Lua table as a message. Fields are written in field-number order, as Google.Protobuf writes
/// them, and map entries in key order, so equal tables give equal bytes. Tables are read raw (no
/// metamethods); keys that are not fields of the type are ignored. A value of the wrong Lua type is an
/// argument error naming the field ("string expected for field 'name', got number"); a field whose type
/// was cleared is skipped.
/// </summary>
internal sealed unsafe class LuaProtoEncoder
{
    /// <summary>Deepest nesting of message tables; deeper is a table that contains itself, or an attack.</summary>
    public const int MaxDepth = 100;

    private readonly IntPtr L;
    private readonly LuaState m_State;
    private readonly ProtoCodecOptions m_Options;
    private readonly WireWriter m_Out;
    /// <summary>
    /// Copied once in the constructor, so a later change to EncodeHooks in the options has no
    /// effect on this encoder, whereas EncodeDefaults is read from the options at each use.
    /// </summary>
    private readonly bool m_Hooks;
    /// <summary>
    /// Set by both public entry points before any message is encoded. It is stored as given and
    /// used again at different stack heights, so callers must pass an index that does not depend on
    /// the current top.
    /// </summary>
    private int m_NamesSlot;

    public LuaProtoEncoder(LuaStack stack, ProtoCodecOptions options, WireWriter output)
    {
        L = stack.L;
        m_State = stack.State;
        m_Options = options;
        m_Out = output;
        m_Hooks = options.EncodeHooks;
    }

    /// <summary>Encodes the table at <paramref name="tableIndex"/>; the names cache must be at <paramref name="namesSlot"/>.</summary>
    public void Encode(ProtoMessageType type, int tableIndex, int namesSlot)
    {
        m_NamesSlot = namesSlot;
        // The index is made absolute because every push below would shift what a relative index
        // refers to.
        EncodeMessage(type, LuaApi.lua_absindex(L, tableIndex), 0);
    }

    /// <summary>Encodes one field holding the value at <paramref name="valueIndex"/> (positional packing).</summary>
    public void EncodeField(ProtoField f, int valueIndex, int namesSlot)
    {
        m_NamesSlot = namesSlot;
        EnsureStack(8);
        int top = LuaApi.lua_gettop(L);
        // Works on a copy, so that the value is on top as WriteField and the hooks need and the
        // caller's slot is left alone. Nothing is pushed before this line, so a relative
        // valueIndex still means what the caller meant.
        LuaApi.lua_pushvalue(L, valueIndex);
        WriteField(f, top + 1, LuaApi.lua_type(L, top + 1), 0);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Lua does not check for room when values are pushed through its C API, so space must be
    /// reserved before pushing. lua_checkstack returns 0 when the stack cannot grow, which becomes
    /// an exception here.
    /// </summary>
    private void EnsureStack(int extra)
    {
        if (LuaApi.lua_checkstack(L, extra) == 0) throw new ProtoWireException("Lua stack overflow while encoding");
    }

    /// <summary>The value on top, after the encode hook of a message or enum field's type (when hooks are on).</summary>
    private int Hooked(ProtoField f, int v, int vt)
    {
        if (!m_Hooks) return vt;
        // Only enum and message types carry hooks; for any other field both lookups end in null
        // and the type passed in is returned unchanged.
        var hook = f.Type == ProtoFieldType.Enum ? f.EnumType?.EncodeHook : f.MessageType?.EncodeHook;
        if (hook is null) return vt;
        LuaHooks.Call(L, hook);
        // The hook may leave a value of another type in the slot, so callers must go on with this
        // result and not with the type they read earlier.
        return LuaApi.lua_type(L, v);
    }

    /// <summary>
    /// Encodes the table at absolute slot t without a tag or length, which are the caller's job.
    /// Reserving stack room at each level matters because the names table and the current value of
    /// every outer level stay on the stack during the recursion.
    /// </summary>
    private void EncodeMessage(ProtoMessageType type, int t, int depth)
    {
        // The outermost message has depth 0, so 100 levels below it pass and the 101st raises.
        // Without this limit a table holding itself would recurse until the process died of a
        // stack overflow, which .NET cannot catch.
        if (depth > MaxDepth) throw new ProtoWireException($"messages nested deeper than {MaxDepth} levels in '{type.FullName}' (does a table contain itself?)");
        EnsureStack(8);
        int top = LuaApi.lua_gettop(L);
        LuaProtoCache.PushFieldNames(L, m_NamesSlot, type, m_Options);
        int names = top + 1;
        foreach (var f in type.FieldArray)
        {
            // Names sit in a Lua array that counts from 1, while Index counts from 0: the field
            // with Index 0 has its name at 1. lua_rawget then replaces that name with the table's
            // value, so the value lands at names + 1.
            LuaApi.lua_rawgeti(L, names, f.Index + 1);
            LuaApi.lua_rawget(L, t);
            int vt = LuaApi.lua_type(L, -1);
            // An absent field writes nothing even with EncodeDefaults on; that option only matters
            // for values the table does hold.
            if (vt != LuaApi.LUA_TNIL) WriteField(f, names + 1, vt, depth);
            LuaApi.lua_settop(L, names);
        }
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Writes field <paramref name="f"/> holding the (non-nil) value at <paramref name="v"/>, which is on top.</summary>
    private void WriteField(ProtoField f, int v, int vt, int depth)
    {
        // EncodeMessage has already filtered nil out, but EncodeField passes whatever it was
        // given, so a nil there writes nothing.
        if (vt == LuaApi.LUA_TNIL) return;
        if (f.IsRepeated)
        {
            // Checked before the type is looked at, so a non-table raises even if the field's type
            // was cleared. For a single message field the order is the other way round, and a
            // cleared type skips the field whatever it holds.
            if (vt != LuaApi.LUA_TTABLE) throw TableExpected(f, v);
            if (f.Unresolved() is not null) return;
            if (f.IsMap) EncodeMap(f, v, depth);
            else EncodeRepeated(f, v, depth);
        }
        else if (f.Type is ProtoFieldType.Message or ProtoFieldType.Group)
        {
            if (f.Unresolved() is not null) return; // its type was cleared
            // The hook runs before the table check, so it may turn some other Lua value into the
            // table that gets encoded.
            vt = Hooked(f, v, vt);
            if (vt != LuaApi.LUA_TTABLE) throw TableExpected(f, v);
            EncodeNested(f, v, depth);
        }
        else
        {
            if (f.Type == ProtoFieldType.Enum) vt = Hooked(f, v, vt);
            // A zero is dropped only if the field has no presence and defaults are not asked for.
            // With presence, a 0 in the table is written, since the reader can tell it from an
            // absent field.
            WriteScalar(f, v, vt, f.Tag, skipZero: !f.HasPresence && !m_Options.EncodeDefaults);
        }
    }

    /// <summary>
    /// Writes tag and body of one message; the field's type must be resolved by now. An empty table
    /// still yields the tag and a length of 0, so the reader sees the field as present. Groups have
    /// no length and are closed by their end tag instead.
    /// </summary>
    private void EncodeNested(ProtoField f, int v, int depth)
    {
        m_Out.WriteRaw(f.Tag);
        if (f.Type == ProtoFieldType.Group)
        {
            EncodeMessage(f.MessageType!, v, depth + 1);
            m_Out.WriteRaw(f.EndTag);
            return;
        }
        // The length is known only once the body is written, so room is taken first and
        // EndLengthPrefix completes it. The two calls must stay paired around the body.
        int prefix = m_Out.BeginLengthPrefix();
        EncodeMessage(f.MessageType!, v, depth + 1);
        m_Out.EndLengthPrefix(prefix);
    }

    /// <summary>
    /// Counts the elements first, because a packed list puts a tag and length before them and an
    /// empty one may have to write nothing. Counting ends at the first nil, so {1, nil, 3} gives n
    /// = 1 and the 3 is not written.
    /// </summary>
    private void EncodeRepeated(ProtoField f, int list, int depth)
    {
        int n = 0;
        while (true)
        {
            LuaApi.lua_rawgeti(L, list, n + 1);
            bool end = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNIL;
            LuaApi.lua_settop(L, -2);
            if (end) break;
            n++;
        }
        bool proto3 = f.Proto3;
        // An empty list that is not packed has no bytes to write. An empty packed list is left out
        // for proto3 without EncodeDefaults; otherwise it goes on and writes its tag with a length
        // of 0.
        if (n == 0 && (!f.Packed || proto3 && !m_Options.EncodeDefaults)) return;
        int element = LuaApi.lua_gettop(L) + 1;
        bool nested = f.Type is ProtoFieldType.Message or ProtoFieldType.Group;
        // Stays -1 for lists that are not packed, which is how the end of the method knows there
        // is no length to complete.
        int prefix = -1;
        if (f.Packed)
        {
            m_Out.WriteRaw(f.PackedTag);
            prefix = m_Out.BeginLengthPrefix();
        }
        for (int i = 1; i <= n; i++)
        {
            LuaApi.lua_rawgeti(L, list, i);
            int vt = LuaApi.lua_type(L, element);
            if (nested)
            {
                vt = Hooked(f, element, vt);
                if (vt != LuaApi.LUA_TTABLE) throw TableExpected(f, element);
                EncodeNested(f, element, depth);
            }
            else
            {
                if (f.Type == ProtoFieldType.Enum) vt = Hooked(f, element, vt);
                // Zero elements are always written, because leaving one out would shorten the list
                // and move the later ones. In a packed run the single tag is already out, hence
                // the null.
                WriteScalar(f, element, vt, f.Packed ? null : f.Tag, skipZero: false);
            }
            LuaApi.lua_settop(L, element - 1);
        }
        if (prefix >= 0) m_Out.EndLengthPrefix(prefix);
    }

    /// <summary>A map key read for sorting: numbers and booleans by value, strings by their bytes (pinned by the table).</summary>
    [StructLayout(LayoutKind.Auto)]
    private struct MapKey
    {
        /// <summary>
        /// The key's Lua type code, or 100 for kinds that cannot be rebuilt from the fields here.
        /// It is both the first sort criterion and the choice of how the key is pushed again.
        /// </summary>
        public int Kind;
        /// <summary>
        /// Booleans are held here as 0 or 1, so false sorts before true.
        /// </summary>
        public double Number;
        public byte* Text;
        public int Length;
        public int Slot; // the key's own stack slot, for kinds that cannot be pushed again from the fields above
    }

    /// <summary>
    /// Keys of different kinds are grouped by kind, with booleans before numbers before strings.
    /// Numbers compare by value, so 9 comes before 10, while strings compare as unsigned bytes, so
    /// "10" comes before "9" and a prefix before the longer string.
    /// </summary>
    private static int Compare(MapKey a, MapKey b)
    {
        if (a.Kind != b.Kind) return a.Kind.CompareTo(b.Kind);
        if (a.Kind != LuaApi.LUA_TSTRING) return a.Number.CompareTo(b.Number);
        return new ReadOnlySpan<byte>(a.Text, a.Length).SequenceCompareTo(new ReadOnlySpan<byte>(b.Text, b.Length));
    }

    /// <summary>
    /// Works in two passes: lua_next gives keys in no fixed order, so all keys are collected and
    /// sorted first, then each value is fetched again by its key. Each pair is written as a nested
    /// message with the key as field 1 and the value as field 2.
    /// </summary>
    private void EncodeMap(ProtoField f, int map, int depth)
    {
        var entry = f.MessageType!;
        var keyField = entry.FindField(1);
        var valueField = entry.FindField(2);
        if (keyField is null || valueField is null) return; // an entry type without key or value holds nothing

        var keys = ArrayPool<MapKey>.Shared.Rent(16);
        int count = 0;
        try
        {
            EnsureStack(6);
            int top = LuaApi.lua_gettop(L);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, map) != 0)
            {
                var key = new MapKey { Kind = LuaApi.lua_type(L, -2) };
                // Each key is read by the function matching its own type. lua_tolstring on a
                // number key would change it into a string in place, and lua_next would then lose
                // its position in the table.
                switch (key.Kind)
                {
                    case LuaApi.LUA_TNUMBER: key.Number = LuaApi.lua_tonumber(L, -2); break;
                    case LuaApi.LUA_TBOOLEAN: key.Number = LuaApi.lua_toboolean(L, -2); break;
                    case LuaApi.LUA_TSTRING:
                        key.Text = LuaApi.lua_tolstring(L, -2, out nuint len);
                        key.Length = (int)len;
                        break;
                    default:
                        // Tables and other values as keys: written in the order met (their conversion raises).
                        key.Kind = 100;
                        // Parks a copy beneath the running walk. With top = 5, key at 6 and value
                        // at 7, the copy goes to 8 and is inserted at 6; the key moves to 7, the
                        // value to 8 and top becomes 6. The key is thus still just above top once
                        // the value is popped.
                        LuaApi.lua_pushvalue(L, -2);
                        LuaApi.lua_insert(L, top + 1);
                        key.Slot = top + 1;
                        top++;
                        break;
                }
                // Compares with the real array length, since the pool may hand out more than was
                // asked for.
                if (count == keys.Length)
                {
                    var grown = ArrayPool<MapKey>.Shared.Rent(count * 2);
                    keys.AsSpan(0, count).CopyTo(grown);
                    ArrayPool<MapKey>.Shared.Return(keys);
                    keys = grown;
                }
                keys[count++] = key;
                // Pops the value only; lua_next needs the key on top to find the next pair.
                LuaApi.lua_settop(L, -2);
            }
            var span = keys.AsSpan(0, count);
            if (count > 1) span.Sort(Compare);

            // Computed after the walk, because parked keys may have raised top.
            int k = top + 1, v = top + 2;
            foreach (var key in span)
            {
                switch (key.Kind)
                {
                    case LuaApi.LUA_TNUMBER: LuaApi.lua_pushnumber(L, key.Number); break;
                    case LuaApi.LUA_TBOOLEAN: LuaApi.lua_pushboolean(L, (int)key.Number); break;
                    case LuaApi.LUA_TSTRING: LuaApi.lua_pushlstring(L, key.Text, (nuint)key.Length); break;
                    default: LuaApi.lua_pushvalue(L, key.Slot); break;
                }
                // lua_rawget replaces the key it is given with the value, so it gets a copy and
                // the key stays at k for writing.
                LuaApi.lua_pushvalue(L, k);
                LuaApi.lua_rawget(L, map);
                // The entry is written even when both halves are left out: [0] = 0 in a map of
                // integers gives the tag and a length of 0, which a reader takes as a zero key
                // with a zero value.
                m_Out.WriteRaw(f.Tag);
                int prefix = m_Out.BeginLengthPrefix();
                // Entries leave out a key or value that holds its zero value (and a message value that encodes to nothing).
                WriteScalar(keyField, k, LuaApi.lua_type(L, k), keyField.Tag, skipZero: true);
                int vt = LuaApi.lua_type(L, v);
                if (valueField.Type is ProtoFieldType.Message or ProtoFieldType.Group)
                {
                    // With a cleared value type the entry still goes out, holding its key alone.
                    if (valueField.Unresolved() is null)
                    {
                        vt = Hooked(valueField, v, vt);
                        if (vt != LuaApi.LUA_TTABLE) throw TableExpected(valueField, v);
                        int mark = m_Out.Count;
                        m_Out.WriteRaw(valueField.Tag);
                        int inner = m_Out.BeginLengthPrefix();
                        int start = m_Out.Count;
                        EncodeMessage(valueField.MessageType!, v, depth + 1);
                        // If the body added nothing after start, cutting back to mark removes both
                        // the value's tag and the room taken for its length. This differs from
                        // EncodeNested, which keeps an empty message.
                        if (m_Out.Count == start) m_Out.Truncate(mark);
                        else m_Out.EndLengthPrefix(inner);
                    }
                }
                else
                {
                    if (valueField.Type == ProtoFieldType.Enum) vt = Hooked(valueField, v, vt);
                    WriteScalar(valueField, v, vt, valueField.Tag, skipZero: true);
                }
                m_Out.EndLengthPrefix(prefix);
                LuaApi.lua_settop(L, top);
            }
        }
        finally
        {
            // Returns the array in use now; when the list grew, the smaller one was already given
            // back.
            ArrayPool<MapKey>.Shared.Return(keys);
        }
    }

    /// <summary>Writes one scalar with its tag (no tag inside a packed run). With <paramref name="skipZero"/>, a zero value
    /// is not written at all, as proto3 leaves out plain scalars that hold their default. <paramref name="luaType"/> is
    /// the Lua type of the value, which the caller has already asked for.</summary>
    private void WriteScalar(ProtoField f, int idx, int luaType, byte[]? tag, bool skipZero)
    {
        var w = m_Out;
        var type = f.Type;
        switch (type)
        {
            case ProtoFieldType.Double:
                {
                    double d = ToDouble(f, idx, luaType);
                    // Compares bits and not values, so -0.0, whose sign bit is set, is still
                    // written although it equals 0.
                    if (skipZero && BitConverter.DoubleToInt64Bits(d) == 0) return;
                    if (tag is not null) w.WriteRaw(tag);
                    w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(d));
                    return;
                }
            case ProtoFieldType.Float:
                {
                    // Narrowed before the zero test, so a double too small for a float, such as
                    // 1e-50, becomes 0 and counts as zero.
                    float x = (float)ToDouble(f, idx, luaType);
                    if (skipZero && BitConverter.SingleToUInt32Bits(x) == 0) return;
                    if (tag is not null) w.WriteRaw(tag);
                    w.WriteFixed32(BitConverter.SingleToUInt32Bits(x));
                    return;
                }
            case ProtoFieldType.Bool:
                {
                    // Follows Lua's truth rule: only nil and false are false, so 0 and the empty
                    // string are written as true.
                    bool b = luaType > LuaApi.LUA_TNIL && (luaType != LuaApi.LUA_TBOOLEAN || LuaApi.lua_toboolean(L, idx) != 0);
                    if (skipZero && !b) return;
                    if (tag is not null) w.WriteRaw(tag);
                    w.WriteVarint(b ? 1UL : 0UL);
                    return;
                }
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                {
                    ReadOnlySpan<byte> bytes;
                    // Only a real Lua string takes this path, as lua_tolstring would also accept a
                    // number and convert it in its slot. The span points into memory owned by Lua,
                    // so it must be written while the value is still at idx.
                    if (luaType == LuaApi.LUA_TSTRING)
                    {
                        byte* p = LuaApi.lua_tolstring(L, idx, out nuint len);
                        bytes = new ReadOnlySpan<byte>(p, checked((int)len));
                    }
                    else if (!LuaProtoValues.TryGetObjectData(m_State, L, idx, out bytes)) throw ArgError($"string expected for field '{f.Name}', got {LuaStrings.TypeName(luaType)}");
                    if (skipZero && bytes.Length == 0) return;
                    if (tag is not null) w.WriteRaw(tag);
                    w.WriteLengthDelimited(bytes);
                    return;
                }
            case ProtoFieldType.Enum:
                {
                    ulong number = ToEnum(f, idx, luaType);
                    if (skipZero && number == 0) return;
                    if (tag is not null) w.WriteRaw(tag);
                    w.WriteVarint(number);
                    return;
                }
            case ProtoFieldType.None:
                throw new ProtoWireException("unknown type <unknown>");
        }

        // All types left are integers and share one conversion to 64 raw bits. The 32-bit types
        // then keep the low half before the zero test, so 4294967296 (2^32) in an int32 field
        // becomes 0 and is skipped as one.
        ulong bits = ToInteger(f, idx, luaType);
        if (type is ProtoFieldType.Int32 or ProtoFieldType.SInt32 or ProtoFieldType.SFixed32 or ProtoFieldType.UInt32 or ProtoFieldType.Fixed32)
            bits = (uint)bits;
        if (skipZero && bits == 0) return;
        if (tag is not null) w.WriteRaw(tag);
        switch (type)
        {
            case ProtoFieldType.Int64:
            case ProtoFieldType.UInt64:
            case ProtoFieldType.UInt32:
                w.WriteVarint(bits);
                break;
            case ProtoFieldType.Int32:
                // The cast to int brings the sign back after the cut: -1 was held as 0xFFFFFFFF
                // and is passed on as -1.
                w.WriteInt32((int)(uint)bits);
                break;
            case ProtoFieldType.SInt32:
                w.WriteVarint(WireWriter.EncodeZigZag32((int)(uint)bits));
                break;
            case ProtoFieldType.SInt64:
                w.WriteVarint(WireWriter.EncodeZigZag64((long)bits));
                break;
            case ProtoFieldType.Fixed32:
            case ProtoFieldType.SFixed32:
                w.WriteFixed32((uint)bits);
                break;
            case ProtoFieldType.Fixed64:
            case ProtoFieldType.SFixed64:
                w.WriteFixed64(bits);
                break;
            default:
                throw new ProtoWireException($"unknown type {ProtoFieldTypes.NameOf(type)}");
        }
    }

    private double ToDouble(ProtoField f, int idx, int luaType)
    {
        if (luaType == LuaApi.LUA_TNUMBER) return LuaApi.lua_tonumber(L, idx);
        return LuaProtoValues.TryToDouble(L, idx, out double d) ? d : throw NumberExpected(f, luaType);
    }

    private ulong ToInteger(ProtoField f, int idx, int luaType)
    {
        if (luaType == LuaApi.LUA_TNUMBER)
        {
            // The common case, without asking Lua for the type again; NaN and out-of-range values take the path that names them.
            double d = LuaApi.lua_tonumber(L, idx);
            // Both limits lie inside the signed 64-bit range of about ±9.223e18, so rounding near
            // its edge cannot matter here. NaN fails both comparisons.
            if (d is > -9.2e18 and < 9.2e18) return LuaProtoValues.TruncateToBits(d);
        }
        if (LuaProtoValues.TryToInt64(L, idx, out ulong bits, out var problem)) return bits;
        if (problem == LuaProtoValues.IntegerProblem.OutOfRange) throw new ProtoWireException("number has no integer representation");
        throw NumberExpected(f, luaType);
    }

    /// <summary>
    /// A string is tried as a value name first and as a number in text form second, so a name wins;
    /// text that is neither raises an error quoting it.
    /// </summary>
    private ulong ToEnum(ProtoField f, int idx, int luaType)
    {
        if (luaType == LuaApi.LUA_TSTRING)
        {
            var name = LuaStrings.Span(L, idx);
            // Widened through long so that a negative number keeps its sign: -1 becomes 64 set
            // bits, which protobuf writes as a ten-byte varint.
            if (f.EnumType!.TryGetNumber(name, out int number)) return (ulong)(long)number;
            if (LuaApi.lua_isnumber(L, idx) == 0 && !LuaProtoValues.TryParseInteger(name, out _))
                throw ArgError($"can not encode unknown enum '{LuaStrings.ToString(L, idx)}' at field '{f.Name}'");
        }
        else if (luaType != LuaApi.LUA_TNUMBER)
        {
            throw ArgError($"number/string expected at enum field '{f.Name}', got {LuaStrings.TypeName(luaType)}");
        }
        return ToInteger(f, idx, luaType);
    }

    private static LuaArgumentException ArgError(string text) => new($"bad argument #2 ({text})");

    private static LuaArgumentException NumberExpected(ProtoField f, int luaType) =>
        ArgError($"number/'#number' expected for field '{f.Name}', got {LuaStrings.TypeName(luaType)}");

    /// <summary>
    /// Reads the type from the slot when called, so after a hook has run the message names what the
    /// hook left there.
    /// </summary>
    private LuaArgumentException TableExpected(ProtoField f, int idx) =>
        ArgError($"table expected at field '{f.Name}', got {LuaStrings.TypeName(L, idx)}");
}
