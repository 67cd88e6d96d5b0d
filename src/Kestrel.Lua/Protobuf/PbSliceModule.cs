namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The "pb.slice" module: read cursors over bytes.
/// <code>
/// slice.new(data[, i[, j]])  → a slice over a copy of the bytes i..j of data (string, buffer or slice)
/// s:reset([data[, i[, j]]])  → s, over new bytes (none: empty)
/// s:unpack(fmt, ...)         → the values read at the position (formats as pb.unpack); the position moves on
/// s:enter()                  → s, inside the length-delimited value at the position
/// s:enter(i[, j])            → s, inside bytes i..j of the current view
/// s:leave([n])               → s, level: back out of n views (default 1)
/// s:level()                  → the number of views (1 when nothing was entered)
/// s:level(n)                 → position, i, j of view n (1-based positions in the data)
/// s:len(), #s                → bytes left to read in the view
/// s:result([i[, j]])         → bytes of the view  s:tohex([i[, j]]) → them in hex   s:delete() → empties it
/// </code>
/// </summary>
public static class PbSliceModule
{
    public static int Open(LuaStack stack)
    {
        LuaLibrary.Push(stack,
            ("new", New), ("reset", Reset), ("unpack", Unpack), ("enter", Enter), ("leave", Leave), ("level", Level),
            ("len", Length), ("result", PbModule.Result), ("tohex", PbModule.ToHex), ("delete", Delete));
        LuaLibrary.SetClassMethods<PbSlice>(stack, "pb.Slice", ("__len", Length), ("__tostring", Describe));
        return 1;
    }

    private static PbSlice Self(LuaStack stack) => LuaLibrary.Check<PbSlice>(stack, 1, "pb.Slice");

    private static ReadOnlySpan<byte> Range(LuaStack stack, int dataIndex)
    {
        if (stack.IsNoneOrNil(dataIndex)) return default;
        var data = LuaLibrary.CheckData(stack, dataIndex);
        var (start, length) = LuaProtoValues.Range(stack, dataIndex + 1, data.Length);
        return data.Slice(start, length);
    }

    private static int New(LuaStack stack)
    {
        stack.PushObject(new PbSlice(Range(stack, 1)));
        return 1;
    }

    private static int Reset(LuaStack stack)
    {
        Self(stack).Reset(Range(stack, 2));
        stack.SetTop(1);
        return 1;
    }

    private static int Delete(LuaStack stack)
    {
        Self(stack).Reset(default);
        return 0;
    }

    private static int Unpack(LuaStack stack)
    {
        var slice = Self(stack);
        if (stack.TypeOf(2) != LuaType.String) throw LuaArgumentException.Expected(2, "string", stack.TypeNameOf(2));
        int pos = slice.Position - slice.Start;
        try
        {
            int n = PbFormat.Unpack(stack, slice.View, ref pos, stack.ToSpan(2), 3, slice.Start);
            slice.Position = slice.Start + pos;
            return n;
        }
        catch (ProtoWireException e)
        {
            return stack.Error("slice:unpack: " + e.Message);
        }
    }

    private static int Enter(LuaStack stack)
    {
        var slice = Self(stack);
        if (stack.IsNoneOrNil(2))
        {
            var reader = new WireReader(slice.View, slice.Start) { Position = slice.Position - slice.Start };
            ReadOnlySpan<byte> inner;
            int start;
            try { inner = reader.ReadLengthDelimited(out start); }
            catch (ProtoWireException e) { return stack.Error("slice:enter: " + e.Message); }
            slice.Enter(start, start + inner.Length, slice.Start + reader.Position);
        }
        else
        {
            var (start, length) = LuaProtoValues.Range(stack, 2, slice.End - slice.Start);
            slice.Enter(slice.Start + start, slice.Start + start + length, slice.Position);
        }
        stack.SetTop(1);
        return 1;
    }

    private static int Leave(LuaStack stack)
    {
        var slice = Self(stack);
        int count = stack.IsNoneOrNil(2) ? 1 : (int)stack.CheckInteger(2);
        int level = slice.Leave(count);
        stack.SetTop(1);
        stack.PushNumber(level);
        return 2;
    }

    private static int Level(LuaStack stack)
    {
        var slice = Self(stack);
        if (stack.IsNoneOrNil(2))
        {
            stack.PushNumber(slice.Level);
            return 1;
        }
        if (slice.GetLevel((int)stack.CheckInteger(2)) is not { } view) return 0;
        stack.PushNumber(view.Pos + 1);
        stack.PushNumber(view.Start + 1);
        stack.PushNumber(view.End);
        return 3;
    }

    private static int Length(LuaStack stack)
    {
        stack.PushNumber(Self(stack).Remaining);
        return 1;
    }

    private static int Describe(LuaStack stack)
    {
        stack.PushString(stack.ToObject(1)?.ToString() ?? "pb.Slice");
        return 1;
    }
}
