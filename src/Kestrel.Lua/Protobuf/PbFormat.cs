namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The pack and unpack formats of pb.pack, pb.unpack, buffer:pack and slice:unpack: one letter per value.
/// <code>
/// v varint          d fixed32         q fixed64         s length-delimited bytes     c raw bytes (unpack: count from the extra arguments)
/// b bool (varint)   f float           F double          i int32   j sint32 (zig-zag)  u uint32
/// x fixed32         y sfixed32        I int64           J sint64  U uint64            X fixed64   Y sfixed64
/// unpack only: @ pushes the position, * sets it (from the extra arguments), + moves it by an extra argument
/// </code>
/// Positions are 1-based, counted from the start of the current view. Spaces are ignored.
/// </summary>
internal static class PbFormat
{
    /// <summary>Writes the arguments from <paramref name="firstArg"/> on as <paramref name="format"/> says.</summary>
    public static void Pack(WireWriter w, LuaStack stack, ReadOnlySpan<byte> format, int firstArg)
    {
        IntPtr L = stack.L;
        int arg = firstArg;
        foreach (byte letter in format)
        {
            if (letter == ' ') continue;
            int idx = arg++;
            if (idx > stack.Top) throw new LuaArgumentException($"bad argument #{idx} (a value for format '{(char)letter}' expected, got no value)");
            switch ((char)letter)
            {
                case 's':
                case 'c':
                {
                    if (!LuaProtoValues.TryToBytes(L, idx, out var bytes, out bool copy)) throw Expected(stack, idx, "string");
                    if (letter == 's') w.WriteLengthDelimited(bytes);
                    else w.WriteRaw(bytes);
                    if (copy) LuaApi.lua_settop(L, -2);
                    break;
                }
                case 'b':
                {
                    var t = stack.TypeOf(idx);
                    bool b = t == LuaType.Boolean ? stack.ToBoolean(idx) : t == LuaType.Number ? stack.ToNumber(idx) != 0 : throw Expected(stack, idx, "boolean");
                    w.WriteVarint(b ? 1UL : 0UL);
                    break;
                }
                case 'f':
                    w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Number(stack, idx)));
                    break;
                case 'F':
                    w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(Number(stack, idx)));
                    break;
                default:
                {
                    ulong bits = Integer(stack, idx);
                    switch ((char)letter)
                    {
                        case 'v': case 'I': case 'U': w.WriteVarint(bits); break;
                        case 'i': w.WriteInt32((int)(uint)bits); break;
                        case 'u': w.WriteVarint((uint)bits); break;
                        case 'j': w.WriteVarint(WireWriter.EncodeZigZag32((int)(uint)bits)); break;
                        case 'J': w.WriteVarint(WireWriter.EncodeZigZag64((long)bits)); break;
                        case 'd': case 'x': case 'y': w.WriteFixed32((uint)bits); break;
                        case 'q': case 'X': case 'Y': w.WriteFixed64(bits); break;
                        default: throw new LuaArgumentException($"invalid format letter '{(char)letter}'");
                    }
                    break;
                }
            }
        }
    }

    /// <summary>Reads values from <paramref name="data"/> at <paramref name="pos"/> (0-based, inside the view), pushes
    /// them and returns how many; extra arguments ('c', '*', '+') are taken from <paramref name="firstExtra"/> on.</summary>
    public static int Unpack(LuaStack stack, ReadOnlySpan<byte> data, ref int pos, ReadOnlySpan<byte> format, int firstExtra, int baseOffset)
    {
        IntPtr L = stack.L;
        var r = new WireReader(data, baseOffset) { Position = pos };
        int extra = firstExtra;
        int pushed = 0;
        stack.EnsureSpace(format.Length + 2);
        foreach (byte letter in format)
        {
            switch ((char)letter)
            {
                case ' ': continue;
                case 'v': LuaApi.lua_pushnumber(L, (long)r.ReadVarint()); break;
                case 'I': LuaApi.lua_pushnumber(L, (long)r.ReadVarint()); break;
                case 'U': LuaApi.lua_pushnumber(L, r.ReadVarint()); break;
                case 'i': LuaApi.lua_pushnumber(L, (int)r.ReadVarint()); break;
                case 'u': LuaApi.lua_pushnumber(L, (uint)r.ReadVarint()); break;
                case 'j': LuaApi.lua_pushnumber(L, WireWriter.DecodeZigZag32((uint)r.ReadVarint())); break;
                case 'J': LuaApi.lua_pushnumber(L, WireWriter.DecodeZigZag64(r.ReadVarint())); break;
                case 'b': LuaApi.lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                case 'd': case 'x': LuaApi.lua_pushnumber(L, r.ReadFixed32()); break;
                case 'y': LuaApi.lua_pushnumber(L, (int)r.ReadFixed32()); break;
                case 'q': case 'Y': LuaApi.lua_pushnumber(L, (long)r.ReadFixed64()); break;
                case 'X': LuaApi.lua_pushnumber(L, r.ReadFixed64()); break;
                case 'f': LuaApi.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                case 'F': LuaApi.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                case 's': LuaApi.lua_pushbytes(L, r.ReadLengthDelimited()); break;
                case 'c':
                {
                    long count = ExtraInteger(stack, extra++, 'c');
                    if (count < 0 || count > r.Remaining) throw r.Error(r.Position, $"{count} bytes wanted, {r.Remaining} left");
                    LuaApi.lua_pushbytes(L, r.ReadRaw((int)count));
                    break;
                }
                case '@': LuaApi.lua_pushnumber(L, r.Position + 1); break;
                case '*':
                case '+':
                {
                    long to = ExtraInteger(stack, extra++, (char)letter);
                    to = letter == '*' ? to - 1 : r.Position + to;
                    if (to < 0 || to > data.Length) throw new LuaArgumentException($"position {(letter == '*' ? to + 1 : to + 1)} is outside the data (1 to {data.Length + 1})");
                    r.Position = (int)to;
                    continue;
                }
                default:
                    throw new LuaArgumentException($"invalid format letter '{(char)letter}'");
            }
            pushed++;
        }
        pos = r.Position;
        return pushed;
    }

    private static long ExtraInteger(LuaStack stack, int idx, char letter)
    {
        if (stack.TypeOf(idx) != LuaType.Number) throw new LuaArgumentException($"bad argument #{idx} (a number for format '{letter}' expected, got {stack.TypeNameOf(idx)})");
        return (long)stack.ToNumber(idx);
    }

    private static double Number(LuaStack stack, int idx) =>
        LuaProtoValues.TryToDouble(stack.L, idx, out double d) ? d : throw Expected(stack, idx, "number");

    private static ulong Integer(LuaStack stack, int idx) =>
        LuaProtoValues.TryToInt64(stack.L, idx, out ulong bits, out _) ? bits : throw Expected(stack, idx, "integer");

    private static LuaArgumentException Expected(LuaStack stack, int idx, string what) => LuaArgumentException.Expected(idx, what, stack.TypeNameOf(idx));
}
