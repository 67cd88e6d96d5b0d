namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The "pb.io" module: whole-file reads and writes of binary data, for scripts that load descriptor sets
/// or dump encoded messages.
/// <code>
/// io.read([name])       → the bytes of the file, or of the standard input without a name | nil, "name: reason", errno
/// io.write(...)         → true, after writing the data to the standard output
/// io.dump(name, ...)    → true, after writing the data to the file (replaced whole) | nil, "name: reason", errno
/// </code>
/// </summary>
public static class PbIoModule
{
    public static int Open(LuaStack stack)
    {
        LuaLibrary.Push(stack, ("read", Read), ("write", Write), ("dump", Dump));
        return 1;
    }

    private static int Read(LuaStack stack)
    {
        byte[] data;
        string? name = stack.IsNoneOrNil(1) ? null : stack.CheckString(1);
        try
        {
            if (name is null)
            {
                using var input = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                data = copy.ToArray();
            }
            else
            {
                data = File.ReadAllBytes(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(stack, name ?? "stdin", e);
        }
        stack.PushBytes(data);
        return 1;
    }

    private static int Write(LuaStack stack)
    {
        using var output = Console.OpenStandardOutput();
        for (int i = 1; i <= stack.Top; i++) output.Write(LuaLibrary.CheckData(stack, i));
        output.Flush();
        if (stack.Top > 0)
        {
            stack.PushCopy(stack.Top);
            return 1;
        }
        stack.PushBoolean(true);
        return 1;
    }

    /// <summary>Writes a temporary file beside the target and moves it over, so a failed write leaves the old file whole.</summary>
    private static int Dump(LuaStack stack)
    {
        string name = stack.CheckString(1);
        using var staged = new WireWriter();
        for (int i = 2; i <= stack.Top; i++) staged.WriteRaw(LuaLibrary.CheckData(stack, i));
        string temp = name + ".tmp-" + Environment.ProcessId;
        try
        {
            File.WriteAllBytes(temp, staged.WrittenSpan.ToArray());
            File.Move(temp, name, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return Failure(stack, name, e);
        }
        stack.PushBoolean(true);
        return 1;
    }

    /// <summary>Reads a whole file for <c>pb.loadfile</c>; on failure pushes what <c>io.open</c> would answer and returns its count.</summary>
    internal static int? TryReadFile(LuaStack stack, string name, out byte[]? data)
    {
        try
        {
            data = File.ReadAllBytes(name);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            data = null;
            return Failure(stack, name, e);
        }
    }

    /// <summary>nil, "name: reason", errno, worded as the C library words them.</summary>
    private static int Failure(LuaStack stack, string name, Exception e)
    {
        var (text, errno) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
            UnauthorizedAccessException => ("Permission denied", 13),
            PathTooLongException => ("File name too long", 36),
            ArgumentException => ("Invalid argument", 22),
            _ => (e.Message, 5),
        };
        stack.PushNil();
        stack.PushString($"{name}: {text}");
        stack.PushNumber(errno);
        return 3;
    }
}
