namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The pack and unpack formats of buffer:pack and slice:unpack: one letter per value.
/// <code>
/// v varint   d fixed32 (4 bytes)   q fixed64 (8 bytes)   s length-delimited bytes   c raw bytes (unpack: count from the extra arguments)
/// the type letters: F double  f float  I int64  U uint64  i int32  u uint32  j sint32  J sint64
///                   x fixed32  y sfixed32  X fixed64  Y sfixed64  b bool  t string  (unpack also S message bytes)
/// pack only:   ( … ) wraps what is between in a length prefix; # n inserts at byte n the length of what follows it
/// unpack only: @ pushes the position, * moves to a position, + moves by an amount (both from the extra arguments)
/// </code>
/// Positions are 1-based, counted from the origin of the slice's current view. Any other character, a space
/// included, is an error.
/// </summary>
internal static class PbFormat
{
    private const int MaxLevels = 100;

    /// <summary>Appends the arguments from <paramref name="firstArg"/> on as <paramref name="format"/> says; what was
    /// written before an error stays.</summary>
    public static void Pack(WireWriter w, LuaStack stack, ReadOnlySpan<byte> format, int firstArg)
    {
        IntPtr L = stack.L;
        int arg = firstArg;
        Span<int> open = stackalloc int[MaxLevels];
        int level = 0;
        foreach (byte letter in format)
        {
            switch ((char)letter)
            {
                case '(':
                    if (level >= MaxLevels) throw new LuaArgumentException("bad argument #1 (format level overflow)");
                    open[level++] = w.BeginLengthPrefix();
                    continue;
                case ')':
                    if (level == 0) throw new LuaArgumentException("bad argument #1 (unexpected ')' in format)");
                    w.EndLengthPrefix(open[--level]);
                    continue;
            }
            int idx = arg++;
            switch ((char)letter)
            {
                case 'v': w.WriteVarint(RawInteger(stack, idx)); break;
                case 'd': w.WriteFixed32((uint)RawInteger(stack, idx)); break;
                case 'q': w.WriteFixed64(RawInteger(stack, idx)); break;
                case '#':
                    {
                        ulong offset = RawInteger(stack, idx);
                        if (offset > (ulong)w.Count) throw new ProtoWireException("encode bytes failed");
                        w.InsertLengthPrefix((int)offset);
                        break;
                    }
                case 's':
                case 'c':
                    {
                        if (!LuaProtoValues.TryGetData(stack, idx, out var bytes)) throw DataExpected(stack, idx);
                        if (letter == 's') w.WriteLengthDelimited(bytes);
                        else w.WriteRaw(bytes);
                        break;
                    }
                case 't':
                    {
                        if (!LuaProtoValues.TryGetData(stack, idx, out var bytes))
                            throw new LuaArgumentException($"bad argument #{idx} (string expected for type 'string', got {stack.TypeNameOf(idx)})");
                        w.WriteLengthDelimited(bytes);
                        break;
                    }
                case 'b':
                    w.WriteVarint(stack.ToBoolean(idx) ? 1UL : 0UL);
                    break;
                case 'f':
                    w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(stack, idx, "float")));
                    break;
                case 'F':
                    w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(Number(stack, idx, "double")));
                    break;
                case 'g': throw new LuaArgumentException($"bad argument #{idx} (unknown type group)");
                case 'S': throw new LuaArgumentException($"bad argument #{idx} (unknown type message)");
                default:
                    {
                        if (!ProtoFieldTypes.TryFromFormat((char)letter, out var type) || letter is (byte)'d' or (byte)'q' or (byte)'v')
                            throw new LuaArgumentException($"bad argument #1 (invalid formater: '{(char)letter}')");
                        ulong bits = TypedInteger(stack, idx, type);
                        switch ((char)letter)
                        {
                            case 'I': case 'U': w.WriteVarint(bits); break;
                            case 'i': w.WriteInt32((int)(uint)bits); break;
                            case 'u': w.WriteVarint((uint)bits); break;
                            case 'j': w.WriteVarint(WireWriter.EncodeZigZag32((int)(uint)bits)); break;
                            case 'J': w.WriteVarint(WireWriter.EncodeZigZag64((long)bits)); break;
                            case 'x': case 'y': w.WriteFixed32((uint)bits); break;
                            default: w.WriteFixed64(bits); break; // X, Y
                        }
                        break;
                    }
            }
        }
        if (level > 0) throw new LuaArgumentException("bad argument #1 (unmatch '(' in format)");
    }

    /// <summary>Reads values from <paramref name="view"/> (a slice's current view, from its origin) at
    /// <paramref name="pos"/> (0-based), pushes them and returns how many; extra arguments ('c', '*', '+') are taken
    /// from <paramref name="firstExtra"/> on. At the end of the view a value letter gives nil and ends the call.</summary>
    public static int Unpack(LuaStack stack, ReadOnlySpan<byte> view, ref int pos, ReadOnlySpan<byte> format, int firstExtra, Int64Mode mode)
    {
        IntPtr L = stack.L;
        var r = new WireReader(view) { Position = pos };
        int extra = firstExtra;
        int pushed = 0;
        stack.EnsureSpace(format.Length + 2);
        try
        {
            foreach (byte letter in format)
            {
                switch ((char)letter)
                {
                    case '@':
                        LuaApi.lua_pushnumber(L, r.Position + 1);
                        pushed++;
                        continue;
                    case '*':
                    case '+':
                        {
                            long n = ExtraInteger(stack, extra++);
                            long to = letter == '*' ? (n < 0 ? view.Length + n + 1 : n) : r.Position + 1 + n;
                            r.Position = (int)Math.Clamp(to, 1, view.Length + 1) - 1;
                            continue;
                        }
                }
                if (!IsValueLetter(letter)) throw new LuaArgumentException($"bad argument #1 (invalid formater: '{(char)letter}')");
                if (r.AtEnd)
                {
                    LuaApi.lua_pushnil(L);
                    pushed++;
                    break;
                }
                int at = r.Position;
                switch ((char)letter)
                {
                    case 'v': LuaProtoValues.PushUInt64(L, r.ReadVarint(), mode); break;
                    case 'd': LuaProtoValues.PushUInt64(L, r.ReadFixed32(), mode); break;
                    case 'q': LuaProtoValues.PushUInt64(L, r.ReadFixed64(), mode); break;
                    case 'I': LuaProtoValues.PushInt64(L, (long)r.ReadVarint(), mode); break;
                    case 'U': LuaProtoValues.PushUInt64(L, r.ReadVarint(), mode); break;
                    case 'i': LuaApi.lua_pushnumber(L, (int)r.ReadVarint()); break;
                    case 'u': LuaApi.lua_pushnumber(L, (uint)r.ReadVarint()); break;
                    case 'j': LuaApi.lua_pushnumber(L, WireWriter.DecodeZigZag32((uint)r.ReadVarint())); break;
                    case 'J': LuaProtoValues.PushInt64(L, WireWriter.DecodeZigZag64(r.ReadVarint()), mode); break;
                    case 'b': LuaApi.lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                    case 'x': LuaApi.lua_pushnumber(L, r.ReadFixed32()); break;
                    case 'y': LuaApi.lua_pushnumber(L, (int)r.ReadFixed32()); break;
                    case 'X': LuaProtoValues.PushUInt64(L, r.ReadFixed64(), mode); break;
                    case 'Y': LuaProtoValues.PushInt64(L, (long)r.ReadFixed64(), mode); break;
                    case 'f': LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                    case 'F': LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                    case 't':
                    case 'S': LuaApi.lua_pushbytes(L, r.ReadLengthDelimited()); break;
                    case 's':
                        try { LuaApi.lua_pushbytes(L, r.ReadLengthDelimited()); }
                        catch (ProtoWireException) { throw new ProtoWireException($"invalid bytes value at offset {at + 1}"); }
                        break;
                    case 'c':
                        {
                            long count = ExtraInteger(stack, extra++);
                            if (count < 0 || count > r.Remaining) throw new ProtoWireException($"invalid sub string at offset {at + 1}");
                            LuaApi.lua_pushbytes(L, r.ReadRaw((int)count));
                            break;
                        }
                    case 'g': throw new ProtoWireException("unknown type group (10)");
                }
                pushed++;
            }
        }
        finally
        {
            pos = r.Position;
        }
        return pushed;
    }

    private static bool IsValueLetter(byte letter) => "vdqsctSgFfIUiujJbxyXY".Contains((char)letter);

    private static long ExtraInteger(LuaStack stack, int idx)
    {
        if (stack.IsNoneOrNil(idx)) throw new LuaArgumentException("bad argument #1 (format argument exceed)");
        return (long)stack.CheckNumber(idx);
    }

    /// <summary>The integer of a raw letter (v d q #): a string that is not an integer and a number out of range are
    /// plain errors, another type an argument error.</summary>
    private static ulong RawInteger(LuaStack stack, int idx)
    {
        if (LuaProtoValues.TryToInt64(stack.L, idx, out ulong bits, out var problem)) return bits;
        throw problem switch
        {
            LuaProtoValues.IntegerProblem.BadString => new ProtoWireException($"integer format error: '{stack.ToString(idx)}'"),
            LuaProtoValues.IntegerProblem.OutOfRange => new ProtoWireException("number has no integer representation"),
            _ => new LuaArgumentException($"bad argument #{idx} (number/string expected, got {TypeName(stack, idx)})"),
        };
    }

    private static ulong TypedInteger(LuaStack stack, int idx, ProtoFieldType type)
    {
        if (LuaProtoValues.TryToInt64(stack.L, idx, out ulong bits, out var problem)) return bits;
        if (problem == LuaProtoValues.IntegerProblem.OutOfRange) throw new ProtoWireException("number has no integer representation");
        throw new LuaArgumentException($"bad argument #{idx} (number/'#number' expected for type '{ProtoFieldTypes.NameOf(type)}', got {TypeName(stack, idx)})");
    }

    private static double Number(LuaStack stack, int idx, string type) =>
        LuaProtoValues.TryToDouble(stack.L, idx, out double d) ? d
        : throw new LuaArgumentException($"bad argument #{idx} (number/'#number' expected for type '{type}', got {TypeName(stack, idx)})");

    private static string TypeName(LuaStack stack, int idx) => idx > stack.Top ? "no value" : stack.TypeNameOf(idx);

    private static LuaArgumentException DataExpected(LuaStack stack, int idx) =>
        new($"bad argument #{idx} (string/buffer/slice expected, got {TypeName(stack, idx)})");
}
