using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// Scalars between Lua values and protocol-buffer values. Reading accepts what scripts commonly pass:
/// numbers, numeric strings (and "#"-prefixed 64-bit strings, as decoded under the int64 string options),
/// booleans (or numbers) for bool fields, numbers for string fields. Everything here uses only stack
/// operations that cannot raise a Lua error.
/// </summary>
internal static unsafe class LuaProtoValues
{
    private const double TwoPow63 = 9223372036854775808.0;

    // ---- pushing ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt64(IntPtr L, long value, Int64Mode mode)
    {
        if (mode == Int64Mode.Number || value is >= int.MinValue and <= uint.MaxValue) LuaApi.lua_pushnumber(L, value);
        else PushInt64String(L, value < 0, value < 0 ? (ulong)-value : (ulong)value, mode);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushUInt64(IntPtr L, ulong value, Int64Mode mode)
    {
        if (mode == Int64Mode.Number || value <= uint.MaxValue) LuaApi.lua_pushnumber(L, value);
        else PushInt64String(L, false, value, mode);
    }

    private static void PushInt64String(IntPtr L, bool negative, ulong magnitude, Int64Mode mode)
    {
        Span<byte> text = stackalloc byte[24];
        int n = 0;
        text[n++] = (byte)'#';
        if (negative) text[n++] = (byte)'-';
        if (mode == Int64Mode.HexString)
        {
            text[n++] = (byte)'0';
            text[n++] = (byte)'x';
            magnitude.TryFormat(text[n..], out int w, "x", CultureInfo.InvariantCulture);
            n += w;
        }
        else
        {
            magnitude.TryFormat(text[n..], out int w, default, CultureInfo.InvariantCulture);
            n += w;
        }
        LuaApi.lua_pushbytes(L, text[..n]);
    }

    /// <summary>Pushes the value a field has when the bytes leave it out (its proto2 default, or zero).</summary>
    public static void PushDefault(IntPtr L, ProtoField field, ProtoCodecOptions options)
    {
        object? declared = field.DeclaredDefault;
        switch (field.Type)
        {
            case ProtoFieldType.Bool:
                LuaApi.lua_pushboolean(L, declared is true ? 1 : 0);
                break;
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                LuaApi.lua_pushbytes(L, declared as byte[] ?? []);
                break;
            case ProtoFieldType.Enum:
                {
                    var e = field.EnumType!;
                    int number = declared is string name && e.TryGetNumber(name, out int n) ? n : e.DefaultNumber;
                    string? text = options.EnumAsName ? e.NameOf(number) : null;
                    if (text is not null) LuaStrings.Push(L, text);
                    else LuaApi.lua_pushnumber(L, number);
                    break;
                }
            case ProtoFieldType.Double:
            case ProtoFieldType.Float:
                LuaApi.lua_pushnumber(L, declared is double d ? d : 0);
                break;
            default:
                switch (declared)
                {
                    case long l when ProtoFieldTypes.Is64Bit(field.Type): PushInt64(L, l, options.Int64); break;
                    case ulong u when ProtoFieldTypes.Is64Bit(field.Type): PushUInt64(L, u, options.Int64); break;
                    case long l: LuaApi.lua_pushnumber(L, l); break;
                    case ulong u: LuaApi.lua_pushnumber(L, u); break;
                    default: LuaApi.lua_pushnumber(L, 0); break;
                }
                break;
        }
    }

    // ---- reading ----

    /// <summary>A number, or a numeric string, as a double; false for anything else.</summary>
    public static bool TryToDouble(IntPtr L, int idx, out double value)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.LUA_TNUMBER)
        {
            value = LuaApi.lua_tonumber(L, idx);
            return true;
        }
        if (t == LuaApi.LUA_TSTRING)
        {
            var s = LuaStrings.Span(L, idx);
            if (s.Length > 0 && s[0] == '#' && TryParseInteger(s, out bool neg, out ulong mag))
            {
                value = neg ? -(double)mag : mag;
                return true;
            }
            if (LuaApi.lua_isnumber(L, idx) != 0)
            {
                value = LuaApi.lua_tonumber(L, idx);
                return true;
            }
        }
        value = 0;
        return false;
    }

    /// <summary>An integer as its 64-bit two's complement: numbers are truncated toward zero, strings are parsed exactly.</summary>
    public static bool TryToInt64(IntPtr L, int idx, out ulong bits, out string? problem)
    {
        problem = null;
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.LUA_TNUMBER)
        {
            double d = LuaApi.lua_tonumber(L, idx);
            if (!double.IsFinite(d))
            {
                bits = 0;
                problem = "a finite number";
                return false;
            }
            bits = TruncateToBits(d);
            return true;
        }
        if (t == LuaApi.LUA_TSTRING)
        {
            var s = LuaStrings.Span(L, idx);
            if (TryParseInteger(s, out bool negative, out ulong magnitude))
            {
                bits = negative ? (ulong)-(long)magnitude : magnitude;
                if (negative && magnitude > (ulong)long.MaxValue + 1) { problem = "an integer in the 64-bit range"; return false; }
                return true;
            }
            // Other numeric strings ("1e3", " 12 ") convert as Lua converts them.
            if (LuaApi.lua_isnumber(L, idx) != 0)
            {
                double d = LuaApi.lua_tonumber(L, idx);
                if (double.IsFinite(d))
                {
                    bits = TruncateToBits(d);
                    return true;
                }
            }
        }
        bits = 0;
        return false;
    }

    /// <summary>A finite number truncated toward zero, as its 64-bit two's complement (above 2^63 as unsigned).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong TruncateToBits(double d) => d >= TwoPow63 ? (ulong)d : (ulong)(long)d;

    /// <summary>[#][+-][0x]digits, the whole string.</summary>
    public static bool TryParseInteger(ReadOnlySpan<byte> s, out bool negative, out ulong magnitude)
    {
        negative = false;
        magnitude = 0;
        int i = 0;
        if (i < s.Length && s[i] == '#') i++;
        if (i < s.Length && (s[i] == '-' || s[i] == '+')) negative = s[i++] == '-';
        bool hex = i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x';
        if (hex) i += 2;
        if (i >= s.Length) return false;
        ulong limit = hex ? 16UL : 10UL;
        for (; i < s.Length; i++)
        {
            int c = s[i];
            int digit = c is >= '0' and <= '9' ? c - '0' : hex && (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (digit < 0) return false;
            ulong next = magnitude * limit + (ulong)digit;
            if (magnitude > (ulong.MaxValue - (ulong)digit) / limit) return false;
            magnitude = next;
        }
        return true;
    }

    /// <summary>The bytes of a string, or of a number as Lua writes it; false for anything else.
    /// A number is converted on a copy, which is left on the stack (the span points into it): pop it after use.</summary>
    public static bool TryToBytes(IntPtr L, int idx, out ReadOnlySpan<byte> bytes, out bool pushedCopy)
    {
        int t = LuaApi.lua_type(L, idx);
        pushedCopy = false;
        if (t == LuaApi.LUA_TSTRING)
        {
            bytes = LuaStrings.Span(L, idx);
            return true;
        }
        if (t == LuaApi.LUA_TNUMBER)
        {
            LuaApi.lua_pushvalue(L, idx);
            byte* p = LuaApi.lua_tolstring(L, -1, out nuint len);
            bytes = new ReadOnlySpan<byte>(p, (int)len);
            pushedCopy = true;
            return true;
        }
        bytes = default;
        return false;
    }

    /// <summary>The bytes of a string, a buffer or the current view of a slice (pb.buffer, pb.slice objects).</summary>
    public static bool TryGetData(LuaStack stack, int idx, out ReadOnlySpan<byte> data)
    {
        if (stack.TypeOf(idx) == LuaType.String)
        {
            data = stack.ToSpan(idx);
            return true;
        }
        switch (stack.ToObject(idx))
        {
            case PbBuffer b: data = b.Span; return true;
            case PbSlice s: data = s.View; return true;
        }
        data = default;
        return false;
    }

    /// <summary>Lua's <c>i, j</c> range rules (1-based, inclusive, negative from the end) applied to <paramref name="length"/>.</summary>
    public static (int Start, int Length) Range(LuaStack stack, int iIndex, int length)
    {
        long i = stack.IsNoneOrNil(iIndex) ? 1 : stack.CheckInteger(iIndex);
        long j = stack.IsNoneOrNil(iIndex + 1) ? -1 : stack.CheckInteger(iIndex + 1);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        return i > j ? (0, 0) : ((int)(i - 1), (int)(j - i + 1));
    }
}
