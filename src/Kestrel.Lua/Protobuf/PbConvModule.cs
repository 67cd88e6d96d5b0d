namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The "pb.conv" module: the integer and float conversions of the wire format.
/// <code>
/// conv.encode_int32(n)  conv.encode_uint32(n)        → n truncated to 32 bits (signed, unsigned)
/// conv.encode_sint32(n) conv.decode_sint32(n)        → zig-zag encoding of a 32-bit value, and back
/// conv.encode_sint64(n) conv.decode_sint64(n)        → the same for 64 bits
/// conv.encode_float(n)  conv.decode_float(bits)      → the IEEE bits of a float, and back
/// conv.encode_double(n) conv.decode_double(bits)     → the same for a double
/// </code>
/// 64-bit results are numbers when a double holds them exactly (up to 2^53), else "#" + decimal strings;
/// 64-bit arguments may be numbers or such strings.
/// </summary>
public static class PbConvModule
{
    private const ulong ExactLimit = 1UL << 53;

    public static int Open(LuaStack stack)
    {
        LuaLibrary.Push(stack,
            ("encode_int32", s => Push(s, (int)(uint)Integer(s))),
            ("encode_uint32", s => Push(s, (uint)Integer(s))),
            ("encode_sint32", s => Push(s, WireWriter.EncodeZigZag32((int)(uint)Integer(s)))),
            ("decode_sint32", s => Push(s, WireWriter.DecodeZigZag32((uint)Integer(s)))),
            ("encode_sint64", s => PushUInt64(s, WireWriter.EncodeZigZag64((long)Integer(s)))),
            ("decode_sint64", s => PushInt64(s, WireWriter.DecodeZigZag64(Integer(s)))),
            ("encode_float", s => Push(s, BitConverter.SingleToUInt32Bits((float)s.CheckNumber(1)))),
            ("decode_float", s => Push(s, BitConverter.UInt32BitsToSingle((uint)Integer(s)))),
            ("encode_double", s => PushUInt64(s, (ulong)BitConverter.DoubleToInt64Bits(s.CheckNumber(1)))),
            ("decode_double", s => Push(s, BitConverter.Int64BitsToDouble((long)Integer(s)))));
        return 1;
    }

    private static ulong Integer(LuaStack stack) =>
        LuaProtoValues.TryToInt64(stack.L, 1, out ulong bits, out _) ? bits : throw LuaArgumentException.Expected(1, "integer", stack.TypeNameOf(1));

    private static int Push(LuaStack stack, double value)
    {
        stack.PushNumber(value);
        return 1;
    }

    private static int PushInt64(LuaStack stack, long value)
    {
        if (value >= -(long)ExactLimit && value <= (long)ExactLimit) stack.PushNumber(value);
        else stack.PushString("#" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 1;
    }

    private static int PushUInt64(LuaStack stack, ulong value)
    {
        if (value <= ExactLimit) stack.PushNumber(value);
        else stack.PushString("#" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 1;
    }
}
