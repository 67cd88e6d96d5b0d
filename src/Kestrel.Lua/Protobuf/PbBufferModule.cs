namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The "pb.buffer" module: buffers that scripts write wire-format values into.
/// <code>
/// buffer.new(...)          → a buffer holding the arguments' bytes (strings, buffers, slices)
/// b:reset(...)             → b, emptied and then holding the arguments' bytes
/// b:pack(fmt, ...)         → b, with the values appended (formats as pb.pack)
/// b:result([i[, j]])       → the bytes        b:tohex([i[, j]]) → them in hex
/// b:len(), #b              → the byte count   b:delete()        → frees the memory
/// </code>
/// </summary>
public static class PbBufferModule
{
    public static int Open(LuaStack stack)
    {
        LuaLibrary.Push(stack,
            ("new", New), ("reset", Reset), ("pack", Pack), ("result", PbModule.Result), ("tohex", PbModule.ToHex),
            ("len", Length), ("delete", Delete));
        LuaLibrary.SetClassMethods<PbBuffer>(stack, "pb.Buffer", ("__len", Length), ("__tostring", Describe));
        return 1;
    }

    private static PbBuffer Self(LuaStack stack) => LuaLibrary.Check<PbBuffer>(stack, 1, "pb.Buffer");

    private static int New(LuaStack stack)
    {
        var buffer = new PbBuffer();
        Append(stack, buffer, 1);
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

    private static void Append(LuaStack stack, PbBuffer buffer, int first)
    {
        for (int i = first; i <= stack.Top; i++) buffer.Writer.WriteRaw(LuaLibrary.CheckData(stack, i));
    }

    private static int Pack(LuaStack stack)
    {
        var buffer = Self(stack);
        var format = stack.CheckBytes(2);
        int mark = buffer.Length;
        try
        {
            PbFormat.Pack(buffer.Writer, stack, format, 3);
        }
        catch
        {
            buffer.Writer.Truncate(mark); // all the values or none
            throw;
        }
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
        Self(stack).Delete();
        return 0;
    }

    private static int Describe(LuaStack stack)
    {
        stack.PushString(stack.ToObject(1)?.ToString() ?? "pb.Buffer");
        return 1;
    }
}
