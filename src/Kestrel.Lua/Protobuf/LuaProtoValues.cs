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

    /// <summary>A signed integer: a number, or under the string modes a "#" string when outside -2^31 … 2^32-1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInt64(IntPtr L, long value, Int64Mode mode)
    {
        if (mode == Int64Mode.Number || value is >= int.MinValue and <= uint.MaxValue) LuaApi.lua_pushnumber(L, value);
        else PushInt64String(L, value < 0, value < 0 ? (ulong)-value : (ulong)value, mode);
    }

    /// <summary>An unsigned integer: in number mode the number of its signed reading (2^64-1 is -1), under the string
    /// modes a number up to 2^32-1 and a "#" string above.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushUInt64(IntPtr L, ulong value, Int64Mode mode)
    {
        if (mode == Int64Mode.Number) LuaApi.lua_pushnumber(L, (long)value);
        else if (value <= uint.MaxValue) LuaApi.lua_pushnumber(L, value);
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
            magnitude.TryFormat(text[n..], out int w, "X", CultureInfo.InvariantCulture);
            n += w;
        }
        else
        {
            magnitude.TryFormat(text[n..], out int w, default, CultureInfo.InvariantCulture);
            n += w;
        }
        LuaApi.lua_pushbytes(L, text[..n]);
    }

    private static bool IsUnsigned(ProtoFieldType t) =>
        t is ProtoFieldType.UInt32 or ProtoFieldType.UInt64 or ProtoFieldType.Fixed32 or ProtoFieldType.Fixed64;

    /// <summary>Whether the field has a default: a declared one that makes sense for its type, or (without a declared
    /// one) the zero value of a proto3 field.</summary>
    public static bool HasDefault(ProtoField field)
    {
        if (field.DefaultText is null) return field.Proto3;
        if (field.DeclaredDefault is null) return false;
        return field.Type != ProtoFieldType.Enum || field.EnumType is { } e && e.TryGetNumber((string)field.DeclaredDefault, out _)
            || field.Proto3;
    }

    /// <summary>Pushes the value a field has when the bytes leave it out: its declared default, else its zero value.
    /// Call it for fields that <see cref="HasDefault"/>.</summary>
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
                    if (declared is string name && e.TryGetNumber(name, out int n))
                    {
                        if (options.EnumAsName) LuaStrings.Push(L, name);
                        else PushUInt64(L, (ulong)(long)n, options.Int64);
                    }
                    else
                    {
                        PushZero(L, field, options);
                    }
                    break;
                }
            case ProtoFieldType.Double:
            case ProtoFieldType.Float:
                LuaApi.lua_pushnumber(L, declared is double d ? d : 0);
                break;
            default:
                long bits = declared is long l ? l : 0;
                if (IsUnsigned(field.Type)) PushUInt64(L, (ulong)bits, options.Int64);
                else PushInt64(L, bits, options.Int64);
                break;
        }
    }

    /// <summary>Pushes the zero value of a field's type (enum: the name of value 0, else the number 0).</summary>
    public static void PushZero(IntPtr L, ProtoField field, ProtoCodecOptions options)
    {
        switch (field.Type)
        {
            case ProtoFieldType.Bool: LuaApi.lua_pushboolean(L, 0); break;
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes: LuaApi.lua_pushbytes(L, []); break;
            case ProtoFieldType.Enum:
                if (options.EnumAsName && field.EnumType?.NameOf(0) is { } zero) LuaStrings.Push(L, zero);
                else LuaApi.lua_pushnumber(L, 0);
                break;
            default: LuaApi.lua_pushnumber(L, 0); break;
        }
    }

    // ---- reading ----

    /// <summary>A number, or a string Lua converts to a number (or a "#" integer string), as a double; false for anything else.</summary>
    public static bool TryToDouble(IntPtr L, int idx, out double value)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.LUA_TNUMBER || t == LuaApi.LUA_TSTRING && LuaApi.lua_isnumber(L, idx) != 0)
        {
            value = LuaApi.lua_tonumber(L, idx);
            return true;
        }
        if (t == LuaApi.LUA_TSTRING && TryParseInteger(LuaStrings.Span(L, idx), out ulong bits))
        {
            value = (long)bits;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>How an integer argument failed to read.</summary>
    public enum IntegerProblem : byte
    {
        None,

        /// <summary>Not a number nor a string.</summary>
        WrongType,

        /// <summary>A string that is not an integer.</summary>
        BadString,

        /// <summary>A number outside ±2^63 (or not finite): "number has no integer representation".</summary>
        OutOfRange,
    }

    /// <summary>An integer as its 64-bit two's complement. A number (or a string Lua converts to one) is truncated
    /// toward zero and must lie within ±2^63; any other string is read exactly: a run of '#', '+' and '-' (each '-'
    /// flips the sign), then "0x" and hex digits or decimal digits to its end, wrapping modulo 2^64.</summary>
    public static bool TryToInt64(IntPtr L, int idx, out ulong bits, out IntegerProblem problem)
    {
        problem = IntegerProblem.None;
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.LUA_TNUMBER || t == LuaApi.LUA_TSTRING && LuaApi.lua_isnumber(L, idx) != 0)
        {
            double d = LuaApi.lua_tonumber(L, idx);
            if (!(d >= -TwoPow63 && d <= TwoPow63))
            {
                bits = 0;
                problem = IntegerProblem.OutOfRange;
                return false;
            }
            bits = TruncateToBits(d);
            return true;
        }
        if (t == LuaApi.LUA_TSTRING)
        {
            if (TryParseInteger(LuaStrings.Span(L, idx), out bits)) return true;
            problem = IntegerProblem.BadString;
            return false;
        }
        bits = 0;
        problem = IntegerProblem.WrongType;
        return false;
    }

    /// <summary>A finite number truncated toward zero, as its 64-bit two's complement (2^63 itself as unsigned).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong TruncateToBits(double d) => d >= TwoPow63 ? (ulong)d : (ulong)(long)d;

    /// <summary>The exact integer syntax: [#+-]* then 0x hex digits or decimal digits to the end (none counts as 0).</summary>
    public static bool TryParseInteger(ReadOnlySpan<byte> s, out ulong bits)
    {
        bits = 0;
        int i = 0;
        bool negative = false;
        for (; i < s.Length && s[i] is (byte)'#' or (byte)'+' or (byte)'-'; i++)
            if (s[i] == '-') negative = !negative;
        bool hex = i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x';
        if (hex) i += 2;
        ulong radix = hex ? 16UL : 10UL;
        ulong magnitude = 0;
        for (; i < s.Length; i++)
        {
            int c = s[i];
            int digit = c is >= '0' and <= '9' ? c - '0' : hex && (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (digit < 0) return false;
            magnitude = unchecked(magnitude * radix + (ulong)digit);
        }
        bits = negative ? unchecked(0 - magnitude) : magnitude;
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

    /// <summary>The bytes of a buffer or the unread part of a slice (pb.buffer, pb.slice objects).</summary>
    public static bool TryGetObjectData(LuaState state, IntPtr L, int idx, out ReadOnlySpan<byte> data)
    {
        if (LuaApi.lua_type(L, idx) == LuaApi.LUA_TUSERDATA && state.Objects.TryGet(L, idx, out var o))
        {
            switch (o)
            {
                case PbBuffer b: data = b.Span; return true;
                case PbSlice s: data = s.Unread; return true;
            }
        }
        data = default;
        return false;
    }

    /// <summary>The bytes of a string, a buffer or the unread part of a slice (pb.buffer, pb.slice objects).</summary>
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
            case PbSlice s: data = s.Unread; return true;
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
