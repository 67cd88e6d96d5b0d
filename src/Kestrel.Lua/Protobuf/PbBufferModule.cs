namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The "pb.buffer" module: buffers that scripts write wire-format values into. The module table is also the
/// buffers' method table, and calling it is <c>buffer.new</c>.
/// <code>
/// buffer.new(...), buffer(...)  → a buffer holding the arguments' bytes (strings, buffers, slices)
/// b:reset(...)                  → b, emptied and then holding the arguments' bytes
/// b:pack(fmt, ...)              → b, with the values appended (see the pack formats)
/// buffer.pack(fmt, ...)         → the packed bytes as a string
/// b:result([i[, j]])            → the bytes        b:tohex([i[, j]]) → them in hex    buffer.fromhex(text) → bytes
/// #b, b:len()                   → the byte count   b:delete()        → frees the memory
/// </code>
/// </summary>
public static class PbBufferModule
{
    public static int Open(LuaStack stack)
    {
        LuaLibrary.Push(stack,
            ("new", New), ("reset", Reset), ("pack", Pack), ("result", PbModule.Result), ("tohex", PbModule.ToHex),
            ("fromhex", PbModule.FromHex), ("len", Length), ("delete", Delete));
        LuaLibrary.SetClassMethods<PbBuffer>(stack, "pb.Buffer", ("__len", Length), ("__tostring", Describe));
        LuaLibrary.MakeCallable(stack, New);
        return 1;
    }

    private static PbBuffer Self(LuaStack stack) => LuaLibrary.Check<PbBuffer>(stack, 1, "pb.Buffer");

    private static int New(LuaStack stack)
    {
        var buffer = new PbBuffer();
        for (int i = 1; i <= stack.Top; i++) buffer.Writer.WriteRaw(LuaLibrary.CheckData(stack, i));
        stack.PushObject(buffer);
        return 1;
    }

    private static int Reset(LuaStack stack)
    {
        var buffer = Self(stack);
        // Read the arguments before clearing: one of them may be this buffer.
        using var staged = new WireWriter();
        for (int i = 2; i <= stack.Top; i++) staged.WriteRaw(LuaLibrary.CheckData(stack, i));
        buffer.Clear();
        buffer.Writer.WriteRaw(staged.WrittenSpan);
        stack.SetTop(1);
        return 1;
    }

    private static int Pack(LuaStack stack)
    {
        if (stack.ToObject(1) is not PbBuffer buffer)
        {
            // buffer.pack(fmt, ...): into a scratch buffer, returned as a string.
            var format = LuaLibrary.CheckData(stack, 1).ToArray();
            using var w = new WireWriter();
            PbFormat.Pack(w, stack, format, 2);
            stack.PushBytes(w.WrittenSpan);
            return 1;
        }
        PbFormat.Pack(buffer.Writer, stack, LuaLibrary.CheckData(stack, 2).ToArray(), 3);
        stack.SetTop(1);
        return 1;
    }

    private static int Length(LuaStack stack)
    {
        stack.PushNumber(Self(stack).Length);
        return 1;
    }

    private static int Delete(LuaStack stack)
    {
        (stack.ToObject(1) as PbBuffer)?.Delete();
        return 0;
    }

    private static int Describe(LuaStack stack)
    {
        stack.PushString(LuaLibrary.Address("pb.Buffer", stack.ToObject(1)));
        return 1;
    }
}
