namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The "pb.conv" module: single integers between Lua and their wire forms.
/// <code>
/// conv.encode_int32(n)  = conv.decode_int32(n)   → the low 32 bits as a signed value (returned as unsigned 64 bits)
/// conv.encode_uint32(n) = conv.decode_uint32(n)  → the low 32 bits, unsigned
/// conv.encode_sint32(n) conv.decode_sint32(n)    → zig-zag of a 32-bit value, and back
/// conv.encode_sint64(n) conv.decode_sint64(n)    → the same for 64 bits
/// conv.encode_float(x)  conv.decode_float(bits)  → the IEEE bits of a float, and back
/// conv.encode_double(x) conv.decode_double(bits) → the same for a double
/// </code>
/// Integer arguments are numbers or integer strings ("#18446744073709551615", "0x…"); 64-bit results follow the
/// state's int64 option (numbers, or "#" strings).
/// </summary>
public static class PbConvModule
{
    public static int Open(LuaStack stack)
    {
        LuaLibrary.Push(stack,
            ("encode_int32", s => Unsigned(s, (ulong)(long)(int)(uint)Integer(s))),
            ("decode_int32", s => Unsigned(s, (ulong)(long)(int)(uint)Integer(s))),
            ("encode_uint32", s => Unsigned(s, (uint)Integer(s))),
            ("decode_uint32", s => Unsigned(s, (uint)Integer(s))),
            ("encode_sint32", s => Unsigned(s, WireWriter.EncodeZigZag32((int)(uint)Integer(s)))),
            ("decode_sint32", s => Signed(s, WireWriter.DecodeZigZag32((uint)Integer(s)))),
            ("encode_sint64", s => Unsigned(s, WireWriter.EncodeZigZag64((long)Integer(s)))),
            ("decode_sint64", s => Signed(s, WireWriter.DecodeZigZag64(Integer(s)))),
            ("encode_float", s => Unsigned(s, BitConverter.SingleToUInt32Bits((float)s.CheckNumber(1)))),
            ("decode_float", s => Number(s, BitConverter.UInt32BitsToSingle((uint)Integer(s)))),
            ("encode_double", s => Unsigned(s, (ulong)BitConverter.DoubleToInt64Bits(s.CheckNumber(1)))),
            ("decode_double", s => Number(s, BitConverter.Int64BitsToDouble((long)Integer(s)))));
        return 1;
    }

    private static ulong Integer(LuaStack stack)
    {
        if (LuaProtoValues.TryToInt64(stack.L, 1, out ulong bits, out var problem)) return bits;
        throw problem switch
        {
            LuaProtoValues.IntegerProblem.BadString => new ProtoWireException($"integer format error: '{stack.ToString(1)}'"),
            LuaProtoValues.IntegerProblem.OutOfRange => new ProtoWireException("number has no integer representation"),
            _ => new LuaArgumentException($"bad argument #1 (number/string expected, got {(stack.Top == 0 ? "no value" : stack.TypeNameOf(1))})"),
        };
    }

    private static Int64Mode Mode(LuaStack stack) => PbModule.CurrentState(stack.State).Options.Int64;

    private static int Unsigned(LuaStack stack, ulong value)
    {
        LuaProtoValues.PushUInt64(stack.L, value, Mode(stack));
        return 1;
    }

    private static int Signed(LuaStack stack, long value)
    {
        LuaProtoValues.PushInt64(stack.L, value, Mode(stack));
        return 1;
    }

    private static int Number(LuaStack stack, double value)
    {
        stack.PushNumber(value);
        return 1;
    }
}
