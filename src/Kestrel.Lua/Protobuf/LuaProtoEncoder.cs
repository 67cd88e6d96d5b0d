/*
 * Walks a Lua table through the raw stack API, guided by a ProtoMessageType, and appends the wire
 * bytes to a WireWriter. Encode starts at the root; EncodeMessage visits the type's fields and
 * hands each present value to EncodeMap, EncodeRepeated, EncodeNested or WriteScalar, and message
 * values recurse into EncodeMessage one level deeper. These steps share the Lua stack: they pass
 * absolute indices down and pop what they pushed before a normal return. An exception rolls back
 * neither the stack nor the bytes already written, so partial output can remain in the writer.
 */
using System.Buffers;
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// Writes a Lua table as a message. Fields are written in field-number order, as Google.Protobuf writes
/// them, and map entries in key order, so equal tables give equal bytes. Tables are read raw (no
/// metamethods); keys that are not fields of the type are ignored. A value of the wrong Lua type throws
/// <see cref="ProtoWireException"/> naming the field.
/// </summary>
internal sealed unsafe class LuaProtoEncoder
{
    /// <summary>Deepest nesting of message tables; deeper is a table that contains itself, or an attack.</summary>
    public const int MaxDepth = 100;

    private readonly IntPtr L;
    private readonly ProtoCodecOptions m_Options;
    private readonly WireWriter m_Out;
    private int m_NamesSlot;

    public LuaProtoEncoder(IntPtr l, ProtoCodecOptions options, WireWriter output)
    {
        L = l;
        m_Options = options;
        m_Out = output;
    }

    /// <summary>Encodes the table at <paramref name="tableIndex"/>; the names cache must be at <paramref name="namesSlot"/>.</summary>
    public void Encode(ProtoMessageType type, int tableIndex, int namesSlot)
    {
        // Stored as given, unlike tableIndex, and reused at every nesting level with a different
        // stack height, so it must not be an index relative to the top.
        m_NamesSlot = namesSlot;
        // Made absolute because the pushes that follow would shift a relative index: -1 would soon
        // name the field-names table instead.
        EncodeMessage(type, LuaApi.lua_absindex(L, tableIndex), 0);
    }

    /// <summary>
    /// Reserves room without pushing anything. The Lua C API does not check pushes itself, so code
    /// that pushes more slots must raise the count it asks for here.
    /// </summary>
    private void EnsureStack(int extra)
    {
        if (LuaApi.lua_checkstack(L, extra) == 0) throw new ProtoWireException("Lua stack overflow while encoding");
    }

    private void EncodeMessage(ProtoMessageType type, int t, int depth)
    {
        // The root has depth 0, so depth 100 still passes and 101 throws. Without this limit a
        // table that contains itself would recurse until the process stack ran out.
        if (depth > MaxDepth) throw new ProtoWireException($"messages nested deeper than {MaxDepth} levels in '{type.FullName}' (does a table contain itself?)");
        // Reserved anew at each level, because the parent's names table and current value stay on
        // the stack during recursion. The slots also serve a list element and the number copy
        // WriteScalar may push.
        EnsureStack(8);
        int top = LuaApi.lua_gettop(L);
        LuaProtoCache.PushFieldNames(L, m_NamesSlot, type, m_Options);
        int names = top + 1;
        // The output order is simply the order of FieldArray, so writing in field-number order
        // depends on that array being sorted.
        foreach (var f in type.FieldArray)
        {
            // The names table is 1-based while f.Index starts at 0. The name pushed here is
            // consumed by lua_rawget, which leaves the table's value in the same slot, names + 1.
            LuaApi.lua_rawgeti(L, names, f.Index + 1);
            LuaApi.lua_rawget(L, t);
            int vt = LuaApi.lua_type(L, -1);
            if (vt != LuaApi.LUA_TNIL)
            {
                // Checked only once a value is present, so a type with an unresolved field can
                // still be encoded while the table leaves that field out.
                if (f.Unresolved() is string why) throw new ProtoWireException(why);
                int v = names + 1;
                if (f.IsRepeated)
                {
                    if (vt != LuaApi.LUA_TTABLE) throw WrongType(f, v, "table");
                    if (f.IsMap) EncodeMap(f, v, depth);
                    else EncodeRepeated(f, v, depth);
                }
                else if (f.Type is ProtoFieldType.Message or ProtoFieldType.Group)
                {
                    if (vt != LuaApi.LUA_TTABLE) throw WrongType(f, v, "table");
                    EncodeNested(f, v, depth);
                }
                else
                {
                    // A present 0 is dropped only when the field has no presence and
                    // EncodeDefaults is off; with presence, 0 is written so that "set to zero"
                    // stays distinct from "unset". A nil never gets here, so EncodeDefaults does
                    // not add absent fields.
                    WriteScalar(f, f.Type, v, vt, f.Tag, skipZero: !f.HasPresence && !m_Options.EncodeDefaults);
                }
            }
            // Drops the value, so that the next one lands at names + 1 again.
            LuaApi.lua_settop(L, names);
        }
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Writes one message value, even for an empty table, which gives a tag and an empty body. A
    /// group is closed by its end tag and needs no length; other messages carry a length that is
    /// known only after the body is written. The index v must be absolute, since EncodeMessage
    /// pushes above it.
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
        // Prefixes nest: the body may open and close its own before this one is closed, so keep
        // the value in a local.
        int prefix = m_Out.BeginLengthPrefix();
        EncodeMessage(f.MessageType!, v, depth + 1);
        m_Out.EndLengthPrefix(prefix);
    }

    private void EncodeRepeated(ProtoField f, int list, int depth)
    {
        // The raw length, which ignores a __len metamethod. In a list with holes Lua may report
        // any border, so a nil inside it is either rejected below or lies past n.
        int n = (int)LuaApi.lua_objlen(L, list);
        // Returns before any tag is written; a packed list would otherwise leave a tag with an
        // empty run.
        if (n == 0) return;
        int element = LuaApi.lua_gettop(L) + 1;
        bool nested = f.Type is ProtoFieldType.Message or ProtoFieldType.Group;
        // Stays -1 for unpacked lists, which tells the end of the method that there is no length
        // to close.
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
            if (vt == LuaApi.LUA_TNIL) throw new ProtoWireException($"field '{f.Name}' of '{f.Owner.FullName}': element #{i} is nil");
            if (nested)
            {
                if (vt != LuaApi.LUA_TTABLE) throw WrongType(f, element, "table", i);
                EncodeNested(f, element, depth);
            }
            else
            {
                // Zeros are kept, since dropping one would shift later elements: {5, 0, 7} must
                // not become {5, 7}. In a packed run the single tag is already out, so none is
                // passed.
                WriteScalar(f, f.Type, element, vt, f.Packed ? null : f.Tag, skipZero: false, i);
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
        /// The Lua type code, which decides which other members are filled: Number for numbers and
        /// booleans (0 or 1), Text and Length for strings.
        /// </summary>
        public int Kind;
        public double Number;
        public byte* Text;
        public int Length;
    }

    /// <summary>
    /// Orders by Lua type first, so a table with mixed keys still has one fixed order: number 10
    /// comes before string "2". Strings compare as unsigned bytes, with a prefix first ("a" before
    /// "ab"). Keys within one table are distinct, so the unstable sort cannot reorder equal ones.
    /// </summary>
    private static int Compare(MapKey a, MapKey b)
    {
        if (a.Kind != b.Kind) return a.Kind.CompareTo(b.Kind);
        if (a.Kind != LuaApi.LUA_TSTRING) return a.Number.CompareTo(b.Number);
        return new ReadOnlySpan<byte>(a.Text, a.Length).SequenceCompareTo(new ReadOnlySpan<byte>(b.Text, b.Length));
    }

    /// <summary>
    /// Works in two passes: the first collects the keys, because lua_next gives them in no defined
    /// order; the second looks each value up again in sorted order and writes a key/value entry
    /// message. An empty map writes nothing.
    /// </summary>
    private void EncodeMap(ProtoField f, int map, int depth)
    {
        var entry = f.MessageType!;
        var keyField = entry.FindField(1);
        var valueField = entry.FindField(2);
        if (keyField is null || valueField is null || keyField.Unresolved() is not null || valueField.Unresolved() is string)
            throw new ProtoWireException(valueField?.Unresolved() ?? $"map entry '{entry.FullName}' lacks its key or value field");

        var keys = ArrayPool<MapKey>.Shared.Rent(16);
        int count = 0;
        try
        {
            EnsureStack(6);
            int top = LuaApi.lua_gettop(L);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, map) != 0)
            {
                // lua_next leaves the key at -2 and the value at -1. Only string keys go to
                // lua_tolstring, which would turn a number key into a string in place and confuse
                // the next lua_next call.
                var key = new MapKey { Kind = LuaApi.lua_type(L, -2) };
                switch (key.Kind)
                {
                    case LuaApi.LUA_TNUMBER: key.Number = LuaApi.lua_tonumber(L, -2); break;
                    case LuaApi.LUA_TBOOLEAN: key.Number = LuaApi.lua_toboolean(L, -2); break;
                    case LuaApi.LUA_TSTRING:
                        key.Text = LuaApi.lua_tolstring(L, -2, out nuint len);
                        key.Length = (int)len;
                        break;
                    default:
                        throw new ProtoWireException($"field '{f.Name}' of '{f.Owner.FullName}': a map key is a {LuaStrings.TypeName(L, -2)}");
                }
                // Rent may return more than it was asked for, so the real array length is tested.
                // The old array goes back to the pool only after the copy, and the finally block
                // returns whichever array is current.
                if (count == keys.Length)
                {
                    var grown = ArrayPool<MapKey>.Shared.Rent(count * 2);
                    keys.AsSpan(0, count).CopyTo(grown);
                    ArrayPool<MapKey>.Shared.Return(keys);
                    keys = grown;
                }
                keys[count++] = key;
                // Pops the value but keeps the key, which lua_next needs to continue.
                LuaApi.lua_settop(L, -2);
            }
            var span = keys.AsSpan(0, count);
            if (count > 1) span.Sort(Compare);

            int k = top + 1, v = top + 2;
            foreach (var key in span)
            {
                switch (key.Kind)
                {
                    case LuaApi.LUA_TNUMBER: LuaApi.lua_pushnumber(L, key.Number); break;
                    case LuaApi.LUA_TBOOLEAN: LuaApi.lua_pushboolean(L, (int)key.Number); break;
                    default: LuaApi.lua_pushlstring(L, key.Text, (nuint)key.Length); break;
                }
                // lua_rawget consumes this copy and puts the value at v, while the key itself
                // stays at k for WriteScalar.
                LuaApi.lua_pushvalue(L, k);
                LuaApi.lua_rawget(L, map);
                m_Out.WriteRaw(f.Tag);
                int prefix = m_Out.BeginLengthPrefix();
                // Entries leave out a key or value that holds its zero value, as Google.Protobuf writes them.
                WriteScalar(keyField, keyField.Type, k, key.Kind, keyField.Tag, skipZero: !m_Options.EncodeDefaults);
                if (valueField.Type is ProtoFieldType.Message or ProtoFieldType.Group)
                {
                    if (LuaApi.lua_type(L, v) != LuaApi.LUA_TTABLE) throw WrongType(f, v, "table");
                    // The entry wrapper does not count as a level: a message value is one deeper
                    // than the message that holds the map.
                    EncodeNested(valueField, v, depth);
                }
                else
                {
                    WriteScalar(valueField, valueField.Type, v, LuaApi.lua_type(L, v), valueField.Tag, skipZero: !m_Options.EncodeDefaults);
                }
                m_Out.EndLengthPrefix(prefix);
                LuaApi.lua_settop(L, top);
            }
        }
        finally
        {
            ArrayPool<MapKey>.Shared.Return(keys);
        }
    }

    /// <summary>Writes one scalar with its tag (no tag inside a packed run). With <paramref name="skipZero"/>, a zero value
    /// is not written at all, as proto3 leaves out plain scalars that hold their default. <paramref name="luaType"/> is
    /// the Lua type of the value, which the caller has already asked for.</summary>
    private void WriteScalar(ProtoField f, ProtoFieldType type, int idx, int luaType, byte[]? tag, bool skipZero, int element = 0)
    {
        var w = m_Out;
        switch (type)
        {
            case ProtoFieldType.Double:
                {
                    double d = ToDouble(f, idx, luaType, element);
                    if (skipZero && d == 0) return;
                    if (tag is not null) w.WriteRaw(tag);
                    w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(d));
                    return;
                }
            case ProtoFieldType.Float:
                {
                    float x = (float)ToDouble(f, idx, luaType, element);
                    // Tested after narrowing, so a double too small for a float, such as 1e-60,
                    // counts as zero here.
                    if (skipZero && x == 0) return;
                    if (tag is not null) w.WriteRaw(tag);
                    w.WriteFixed32(BitConverter.SingleToUInt32Bits(x));
                    return;
                }
            case ProtoFieldType.Bool:
                {
                    bool b;
                    if (luaType == LuaApi.LUA_TBOOLEAN) b = LuaApi.lua_toboolean(L, idx) != 0;
                    else if (luaType == LuaApi.LUA_TNUMBER) b = LuaApi.lua_tonumber(L, idx) != 0;
                    else throw WrongType(f, idx, "boolean", element);
                    if (skipZero && !b) return;
                    if (tag is not null) w.WriteRaw(tag);
                    w.WriteVarint(b ? 1UL : 0UL);
                    return;
                }
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                {
                    ReadOnlySpan<byte> bytes;
                    bool copy = false;
                    if (luaType == LuaApi.LUA_TSTRING)
                    {
                        byte* p = LuaApi.lua_tolstring(L, idx, out nuint len);
                        bytes = new ReadOnlySpan<byte>(p, checked((int)len));
                    }
                    else if (!LuaProtoValues.TryToBytes(L, idx, out bytes, out copy)) throw WrongType(f, idx, "string", element);
                    // No early return for an empty value, because a copy pushed by TryToBytes must
                    // still be popped below. The pop comes after the write since the span points
                    // into that copy.
                    if (!(skipZero && bytes.Length == 0))
                    {
                        if (tag is not null) w.WriteRaw(tag);
                        w.WriteLengthDelimited(bytes);
                    }
                    if (copy) LuaApi.lua_settop(L, -2);
                    return;
                }
            case ProtoFieldType.Enum:
                {
                    int number = ToEnum(f, idx, luaType, element);
                    if (skipZero && number == 0) return;
                    if (tag is not null) w.WriteRaw(tag);
                    w.WriteInt32(number);
                    return;
                }
        }

        ulong bits = ToInteger(f, idx, luaType, element);
        // Keeps the low 32 bits before the zero test: -1 becomes 0xFFFFFFFF, and 4294967296
        // becomes 0 and is skipped under skipZero.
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
                // Goes back to a signed int because the wire format sign-extends a negative int32
                // to 64 bits; passing the masked bits to WriteVarint would encode -1 as
                // 4294967295.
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
                throw new ProtoWireException($"field '{f.Name}' of '{f.Owner.FullName}' has a type that cannot be written here ({ProtoFieldTypes.NameOf(type)})");
        }
    }

    /// <summary>
    /// Strings go through TryToDouble, which also takes the "#" form: "#-12" gives -12.
    /// </summary>
    private double ToDouble(ProtoField f, int idx, int luaType, int element)
    {
        if (luaType == LuaApi.LUA_TNUMBER) return LuaApi.lua_tonumber(L, idx);
        return LuaProtoValues.TryToDouble(L, idx, out double d) ? d : throw WrongType(f, idx, "number", element);
    }

    /// <summary>
    /// Returns 64-bit two's complement, truncating fractions toward zero: 3.9 gives 3 and -1.5
    /// gives the bits of -1. When TryToInt64 reports a specific problem, such as "a finite number"
    /// for NaN, that text replaces "number" in the error.
    /// </summary>
    private ulong ToInteger(ProtoField f, int idx, int luaType, int element)
    {
        if (luaType == LuaApi.LUA_TNUMBER)
        {
            // The common case, without asking Lua for the type again; NaN and infinities take the path that names them.
            double d = LuaApi.lua_tonumber(L, idx);
            if (double.IsFinite(d)) return LuaProtoValues.TruncateToBits(d);
        }
        if (LuaProtoValues.TryToInt64(L, idx, out ulong bits, out string? problem)) return bits;
        throw WrongType(f, idx, problem ?? "number", element);
    }

    /// <summary>
    /// A string is tried as an enum name first, then as an integer, so "7" works but "1e3" is
    /// rejected unless it is a name. Numbers are not checked against the enum's values, and they
    /// keep only their low 32 bits.
    /// </summary>
    private int ToEnum(ProtoField f, int idx, int t, int element)
    {
        if (t == LuaApi.LUA_TSTRING)
        {
            var name = LuaStrings.Span(L, idx);
            if (f.EnumType!.TryGetNumber(name, out int number)) return number;
            if (!LuaProtoValues.TryParseInteger(name, out _, out _))
                throw new ProtoWireException($"field '{Describe(f, element)}' of '{f.Owner.FullName}': '{LuaStrings.ToString(L, idx)}' is not a value of enum '{f.EnumType.FullName}'");
        }
        else if (t != LuaApi.LUA_TNUMBER)
        {
            throw WrongType(f, idx, "enum name or number", element);
        }
        return (int)(uint)ToInteger(f, idx, t, element);
    }

    /// <summary>
    /// Reads the offending value from the stack to describe it, so call it while idx still holds
    /// that value.
    /// </summary>
    private ProtoWireException WrongType(ProtoField f, int idx, string expected, int element = 0) =>
        new($"field '{Describe(f, element)}' of '{f.Owner.FullName}': {expected} expected, got {Got(idx)}");

    private string Got(int idx)
    {
        int t = LuaApi.lua_type(L, idx);
        return t == LuaApi.LUA_TSTRING ? $"string '{Shorten(LuaStrings.ToString(L, idx))}'" : LuaStrings.TypeName(t);
    }

    /// <summary>
    /// Keeps long script strings out of the message: 40 characters stay whole, while 41 become the
    /// first 40 plus "...".
    /// </summary>
    private static string Shorten(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Element positions are 1-based as in Lua, which leaves 0 free to mean "not a list element":
    /// "ids[3]" against "ids".
    /// </summary>
    private static string Describe(ProtoField f, int element) => element > 0 ? $"{f.Name}[{element}]" : f.Name;
}
