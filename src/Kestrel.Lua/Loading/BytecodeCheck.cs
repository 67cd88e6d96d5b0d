using System.Security.Cryptography;

namespace Kestrel.Lua;

/// <summary>
/// Checks a precompiled (LuaJIT bytecode) chunk before the runtime reads it. LuaJIT trusts a chunk
/// completely: a length cut short reads past the buffer, and a changed byte inside a function body
/// can crash the process when the function runs. A damaged script file must instead fail to load, so:
/// the framing (signature, flags, chunk name, the run of length-prefixed prototypes up to the closing
/// zero) is walked here, and the chunk must carry the seal that the script build writes after it, a
/// SHA-256 of the bytecode, which is compared before LuaJIT sees a byte. Only a state that accepts
/// unsealed chunks (debug runs) loads bytecode without one, and then only its framing is checked.
/// </summary>
public static class BytecodeCheck
{
    private const byte Signature0 = 0x1b, Signature1 = (byte)'L', Signature2 = (byte)'J';
    private const uint FlagStrip = 0x02;
    private static ReadOnlySpan<byte> SealMark => "KSHA"u8;
    private const int HashLength = 32;

    /// <summary>The bytes a seal adds after the bytecode.</summary>
    public static int SealLength => SealMark.Length + HashLength;

    /// <summary>Whether the chunk is precompiled (source chunks never start with ESC).</summary>
    public static bool IsBytecode(ReadOnlySpan<byte> chunk) => chunk.Length > 0 && chunk[0] == Signature0;

    /// <summary>The bytecode followed by its seal: what the script build stores for a precompiled script.</summary>
    /// <exception cref="ArgumentException">The bytes are not one whole precompiled chunk.</exception>
    public static byte[] Seal(ReadOnlySpan<byte> bytecode)
    {
        if (!IsBytecode(bytecode)) throw new ArgumentException("not a precompiled chunk (no signature)", nameof(bytecode));
        if (Framing(bytecode, out int end) is { } problem) throw new ArgumentException("not a precompiled chunk: " + problem, nameof(bytecode));
        if (end != bytecode.Length) throw new ArgumentException("the chunk is sealed already or has bytes after its end", nameof(bytecode));
        var sealedChunk = new byte[bytecode.Length + SealLength];
        bytecode.CopyTo(sealedChunk);
        SealMark.CopyTo(sealedChunk.AsSpan(bytecode.Length));
        SHA256.HashData(bytecode, sealedChunk.AsSpan(bytecode.Length + SealMark.Length));
        return sealedChunk;
    }

    /// <summary>
    /// Null when the precompiled chunk may be loaded, with <paramref name="code"/> the part LuaJIT reads;
    /// otherwise what is wrong with it.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> chunk, bool acceptUnsealed, out int code)
    {
        code = 0;
        if (Framing(chunk, out int end) is { } problem) return problem;
        int rest = chunk.Length - end;
        if (rest == 0)
        {
            if (!acceptUnsealed) return "precompiled chunk without the build's checksum (rebuild the scripts with 'kestrel lua build'; only debug runs load unchecked bytecode)";
            code = end;
            return null;
        }
        if (rest != SealLength || !chunk.Slice(end, SealMark.Length).SequenceEqual(SealMark))
            return "damaged precompiled chunk (bytes after its end)";
        Span<byte> hash = stackalloc byte[HashLength];
        SHA256.HashData(chunk[..end], hash);
        if (!CryptographicOperations.FixedTimeEquals(hash, chunk[(end + SealMark.Length)..]))
            return "damaged precompiled chunk (its checksum does not match its bytes)";
        code = end;
        return null;
    }

    /// <summary>Null when the chunk's framing fits its bytes, with <paramref name="end"/> just after its closing zero.</summary>
    private static string? Framing(ReadOnlySpan<byte> chunk, out int end)
    {
        end = 0;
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
            if (length == 0)
            {
                end = p;
                return null;
            }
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
