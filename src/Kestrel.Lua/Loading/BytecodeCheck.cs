namespace Kestrel.Lua;

/// <summary>
/// Checks the framing of a precompiled (LuaJIT bytecode) chunk before the runtime reads it. LuaJIT's
/// reader trusts a chunk's lengths: one cut short inside its header or a prototype length reads past
/// the end of the buffer and can crash the process. A damaged script file must instead fail to load,
/// so the header (signature, flags, chunk name) and the run of length-prefixed prototypes up to the
/// closing zero are walked here, and a chunk whose parts do not fit its bytes exactly is refused.
/// The contents of the prototypes are LuaJIT's to check.
/// </summary>
internal static class BytecodeCheck
{
    private const byte Signature0 = 0x1b, Signature1 = (byte)'L', Signature2 = (byte)'J';
    private const uint FlagStrip = 0x02;

    /// <summary>Whether the chunk is precompiled (source chunks never start with ESC).</summary>
    public static bool IsBytecode(ReadOnlySpan<byte> chunk) => chunk.Length > 0 && chunk[0] == Signature0;

    /// <summary>Null when the precompiled chunk's framing fits its bytes; otherwise what is wrong.</summary>
    public static string? Problem(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < 5 || chunk[1] != Signature1 || chunk[2] != Signature2)
            return "truncated or damaged precompiled chunk (no complete header)";
        int p = 4; // after the signature and the version byte; LuaJIT itself rejects a version it does not read
        if (!ReadUleb(chunk, ref p, out uint flags)) return "truncated precompiled chunk (in its header)";
        if ((flags & FlagStrip) == 0)
        {
            if (!ReadUleb(chunk, ref p, out uint nameLength) || nameLength > chunk.Length - p)
                return "truncated precompiled chunk (in its chunk name)";
            p += (int)nameLength;
        }
        while (true)
        {
            if (!ReadUleb(chunk, ref p, out uint length)) return "truncated precompiled chunk (no closing mark)";
            if (length == 0) return p == chunk.Length ? null : "damaged precompiled chunk (bytes after its end)";
            if (length > chunk.Length - p) return "truncated precompiled chunk (a function runs past the end)";
            p += (int)length;
        }
    }

    /// <summary>An unsigned LEB128 number of at most five bytes that ends inside the chunk.</summary>
    private static bool ReadUleb(ReadOnlySpan<byte> chunk, ref int p, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (p >= chunk.Length) return false;
            byte b = chunk[p++];
            value |= (uint)(b & 0x7f) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
