using System.Buffers.Binary;
using System.Text;

namespace Kestrel;

/// <summary>
/// The remote log's frame: a length L (one byte when L ≤ 254, else the byte 255 and L as a 32-bit
/// little-endian integer), a 16-bit little-endian command code, then the payload. L counts the code and
/// everything after it. Log entries go out with code 1, their UTF-8 text and a 0 terminator.
/// </summary>
public static class RemoteLogFrame
{
    public const ushort LOG_CODE = 1;

    /// <summary>The frame of one log line: L = payload + 3 (code, payload, terminator).</summary>
    public static byte[] Encode(string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        int length = n + 3;
        int header = length <= 254 ? 1 : 5;
        var frame = new byte[header + length];
        if (header == 1) frame[0] = (byte)length;
        else
        {
            frame[0] = 255;
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), length);
        }
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(header), LOG_CODE);
        Encoding.UTF8.GetBytes(text, frame.AsSpan(header + 2));
        frame[^1] = 0;
        return frame;
    }
}

/// <summary>
/// Cuts the commands out of what the log server sends: each frame's bytes after its length and code are
/// one command's UTF-8 text (a terminator byte, when the server sends one, stays in it). Frames are cut
/// by their length, so commands that arrive together or in pieces come out whole and one by one.
/// </summary>
public sealed class RemoteLogCommandReader
{
    private readonly int m_MaxFrame;
    private byte[] m_Pending = new byte[256];
    private int m_Count;

    public RemoteLogCommandReader(int maxFrame) => m_MaxFrame = maxFrame;

    /// <summary>Takes <paramref name="data"/> and returns the commands it completed.</summary>
    /// <exception cref="InvalidDataException">A frame's length is below 2 or above the largest frame accepted.</exception>
    public List<string> Feed(ReadOnlySpan<byte> data)
    {
        if (m_Count + data.Length > m_Pending.Length)
            Array.Resize(ref m_Pending, Math.Max(m_Pending.Length * 2, m_Count + data.Length));
        data.CopyTo(m_Pending.AsSpan(m_Count));
        m_Count += data.Length;

        var commands = new List<string>();
        int at = 0;
        while (m_Count - at >= 1)
        {
            int header = m_Pending[at] == 255 ? 5 : 1;
            if (m_Count - at < header) break;
            long length = header == 1 ? m_Pending[at] : BinaryPrimitives.ReadInt32LittleEndian(m_Pending.AsSpan(at + 1));
            if (length < 2 || length > m_MaxFrame)
                throw new InvalidDataException($"a command frame of length {length} (a frame holds 2 to {m_MaxFrame} bytes after its length)");
            if (m_Count - at < header + length) break;
            commands.Add(Encoding.UTF8.GetString(m_Pending, at + header + 2, (int)length - 2));
            at += header + (int)length;
        }
        if (at > 0)
        {
            Buffer.BlockCopy(m_Pending, at, m_Pending, 0, m_Count - at);
            m_Count -= at;
        }
        return commands;
    }
}
