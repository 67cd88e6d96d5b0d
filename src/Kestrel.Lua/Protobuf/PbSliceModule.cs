namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The "pb.slice" module: read cursors over bytes. The module table is also the slices' method table, and
/// calling it is <c>slice.new</c>.
/// <code>
/// slice.new(data[, i[, j]]), slice(...)  → a slice reading bytes i..j of data (positions count from the data's start)
/// s:reset([data[, i[, j]]])              → s, over new bytes (none: empty, level 0)     s:delete() → s, emptied
/// s:unpack(fmt, ...)                     → the values read at the position (nil at the end of the view)
/// slice.unpack(data, fmt, ...)           → the same over any data (a slice argument advances)
/// s:enter()                              → s, inside the length-delimited value at the position
/// s:enter(i[, j])                        → s, inside bytes i..j of what is left to read
/// s:leave([n])                           → s, level: out of n levels (all of them: back to the whole data)
/// s:level()                              → the number of levels    s:level(n) → position, origin, end of level n
/// #s, s:len()                            → bytes left to read     s:result([i[, j]]), s:tohex([i[, j]]) → those bytes
/// </code>
/// </summary>
public static class PbSliceModule
{
    public static int Open(LuaStack stack)
    {
        LuaLibrary.Push(stack,
            ("new", New), ("reset", Reset), ("unpack", Unpack), ("enter", Enter), ("leave", Leave), ("level", Level),
            ("len", Length), ("result", PbModule.Result), ("tohex", PbModule.ToHex), ("fromhex", PbModule.FromHex), ("delete", Delete));
        LuaLibrary.SetClassMethods<PbSlice>(stack, "pb.Slice", ("__len", Length), ("__tostring", Describe));
        LuaLibrary.MakeCallable(stack, New);
        return 1;
    }

    private static PbSlice Self(LuaStack stack) => LuaLibrary.Check<PbSlice>(stack, 1, "pb.Slice");

    /// <summary>Calls <paramref name="make"/> with data and its range i..j from <paramref name="dataIndex"/> on.</summary>
    private static T WithRange<T>(LuaStack stack, int dataIndex, Func<ReadOnlySpan<byte>, int, int, T> make)
    {
        var data = LuaLibrary.CheckData(stack, dataIndex);
        var (start, length) = LuaProtoValues.Range(stack, dataIndex + 1, data.Length);
        return make(data, start, start + length);
    }

    private static int New(LuaStack stack)
    {
        if (stack.IsNoneOrNil(1))
        {
            var empty = new PbSlice([], 0, 0);
            empty.Clear();
            stack.PushObject(empty);
            return 1;
        }
        stack.PushObject(WithRange(stack, 1, (d, s, e) => new PbSlice(d, s, e)));
        return 1;
    }

    private static int Reset(LuaStack stack)
    {
        var slice = Self(stack);
        if (stack.IsNoneOrNil(2)) slice.Clear();
        else WithRange(stack, 2, (d, s, e) => { slice.Reset(d, s, e); return 0; });
        stack.SetTop(1);
        return 1;
    }

    private static int Delete(LuaStack stack)
    {
        Self(stack).Clear();
        stack.SetTop(1);
        return 1;
    }

    private static int Unpack(LuaStack stack)
    {
        if (stack.TypeOf(2) != LuaType.String) throw LuaArgumentException.Expected(2, "string", stack.TypeNameOf(2));
        var mode = PbModule.CurrentState(stack.State).Options.Int64;
        if (stack.ToObject(1) is PbSlice slice)
        {
            int pos = slice.Position - slice.Origin;
            try
            {
                return PbFormat.Unpack(stack, slice.View, ref pos, stack.ToSpan(2), 3, mode);
            }
            finally
            {
                slice.Position = slice.Origin + pos;
            }
        }
        var data = LuaLibrary.CheckData(stack, 1);
        int at = 0;
        return PbFormat.Unpack(stack, data, ref at, stack.ToSpan(2), 3, mode);
    }

    private static PbSlice Levelled(LuaStack stack)
    {
        var slice = Self(stack);
        if (slice.Raw) throw new LuaArgumentException("bad argument #1 (unsupport operation for raw mode slice)");
        return slice;
    }

    private static int Enter(LuaStack stack)
    {
        var slice = Levelled(stack);
        if (stack.IsNoneOrNil(2))
        {
            var reader = new WireReader(slice.Unread);
            ReadOnlySpan<byte> inner;
            try { inner = reader.ReadLengthDelimited(out int _); }
            catch (ProtoWireException)
            {
                throw new LuaArgumentException($"bad argument #1 (bytes wireformat expected at offset {slice.Position - slice.Origin + 1})");
            }
            int start = slice.Position + reader.Position - inner.Length;
            slice.Enter(start, start, start + inner.Length, slice.Position + reader.Position);
        }
        else
        {
            var (start, length) = LuaProtoValues.Range(stack, 2, slice.End - slice.Position);
            int origin = slice.Position;
            slice.Enter(origin, origin + start, origin + start + length, slice.Position);
        }
        stack.SetTop(1);
        return 1;
    }

    private static int Leave(LuaStack stack)
    {
        var slice = Levelled(stack);
        int count = stack.IsNoneOrNil(2) ? 1 : (int)stack.CheckInteger(2);
        if (count < 0) count = slice.Level + 1 + count;
        if (count > slice.Level) throw new LuaArgumentException($"bad argument #2 (level ({count}) exceed max level {slice.Level})");
        if (count > 0) slice.Leave(count);
        stack.SetTop(1);
        stack.PushNumber(slice.Level);
        return 2;
    }

    private static int Level(LuaStack stack)
    {
        var slice = Levelled(stack);
        if (stack.IsNoneOrNil(2))
        {
            stack.PushNumber(slice.Level);
            return 1;
        }
        int n = (int)stack.CheckInteger(2);
        if (n < 0) n = slice.Level + 1 + n;
        if (slice.GetLevel(n) is not { } view) return 0;
        stack.PushNumber(view.Pos + 1);
        stack.PushNumber(view.Origin + 1);
        stack.PushNumber(view.End);
        return 3;
    }

    private static int Length(LuaStack stack)
    {
        var slice = Self(stack);
        stack.PushNumber(slice.End - slice.Position);
        return 1;
    }

    private static int Describe(LuaStack stack)
    {
        var slice = stack.ToObject(1) as PbSlice;
        stack.PushString(LuaLibrary.Address("pb.Slice", slice) + (slice is { Raw: true } ? " (raw)" : ""));
        return 1;
    }
}
