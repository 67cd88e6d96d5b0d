using System.ComponentModel;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// Integer parameters of generated wrappers. A Lua number that the parameter's type cannot hold (out of its
/// range, or not a whole number) is a bad argument naming the member and the range, never a silently
/// truncated value. The check is two compares on the double the wrapper reads anyway.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaIntegerArgs
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static sbyte Int8(in LuaStack s, int i, string member) => (sbyte)Check(LuaArgs.Number(s, i), sbyte.MinValue, sbyte.MaxValue, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte UInt8(in LuaStack s, int i, string member) => (byte)Check(LuaArgs.Number(s, i), byte.MinValue, byte.MaxValue, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short Int16(in LuaStack s, int i, string member) => (short)Check(LuaArgs.Number(s, i), short.MinValue, short.MaxValue, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort UInt16(in LuaStack s, int i, string member) => (ushort)Check(LuaArgs.Number(s, i), ushort.MinValue, ushort.MaxValue, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(in LuaStack s, int i, string member) => Int32(LuaArgs.Number(s, i), i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint UInt32(in LuaStack s, int i, string member) => (uint)Check(LuaArgs.Number(s, i), uint.MinValue, uint.MaxValue, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Int64(in LuaStack s, int i, string member) => Int64(LuaArgs.Number(s, i), i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UInt64(in LuaStack s, int i, string member) => UInt64(LuaArgs.Number(s, i), i, member);

    // ---- the same checks on a number that already crossed (the FFI path) ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static sbyte Int8(double d, int i, string member) => (sbyte)Check(d, sbyte.MinValue, sbyte.MaxValue, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte UInt8(double d, int i, string member) => (byte)Check(d, byte.MinValue, byte.MaxValue, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short Int16(double d, int i, string member) => (short)Check(d, short.MinValue, short.MaxValue, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort UInt16(double d, int i, string member) => (ushort)Check(d, ushort.MinValue, ushort.MaxValue, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Int32(double d, int i, string member)
    {
        int v = (int)d;
        if (v != d) throw OutOfRange(d, int.MinValue, int.MaxValue, i, member);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint UInt32(double d, int i, string member) => (uint)Check(d, uint.MinValue, uint.MaxValue, i, member);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Int64(double d, int i, string member)
    {
        // 2^63 itself is out of range; every double below it is a long.
        if (!(d >= -9223372036854775808.0 && d < 9223372036854775808.0) || d != Math.Truncate(d))
            throw OutOfRange(d, long.MinValue.ToString(CultureInfo.InvariantCulture), long.MaxValue.ToString(CultureInfo.InvariantCulture), i, member);
        return (long)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong UInt64(double d, int i, string member)
    {
        if (!(d >= 0 && d < 18446744073709551616.0) || d != Math.Truncate(d))
            throw OutOfRange(d, "0", ulong.MaxValue.ToString(CultureInfo.InvariantCulture), i, member);
        return (ulong)d;
    }

    /// <summary><paramref name="d"/> when it is a whole number from <paramref name="min"/> to <paramref name="max"/>
    /// (both exact as doubles); NaN fails the range test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Check(double d, double min, double max, int i, string member)
    {
        if (!(d >= min && d <= max) || d != Math.Truncate(d)) throw OutOfRange(d, min, max, i, member);
        return d;
    }

    /// <summary>"bad argument #2 to 'PacketStream.Push' (integer from -32768 to 32767 expected, got 70000)".</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException OutOfRange(double d, double min, double max, int i, string member) =>
        OutOfRange(d, min.ToString("R", CultureInfo.InvariantCulture), max.ToString("R", CultureInfo.InvariantCulture), i, member);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaArgumentException OutOfRange(double d, string min, string max, int i, string member) =>
        new($"bad argument #{i} to '{member}' (integer from {min} to {max} expected, got {d.ToString("R", CultureInfo.InvariantCulture)})");
}
