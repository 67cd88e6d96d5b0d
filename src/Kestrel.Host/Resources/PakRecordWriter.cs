using System.Security.Cryptography;
using System.Text;

namespace Kestrel;

/// <summary>Writes the fixed fields of a pack: the header and the record headers (all little-endian).</summary>
internal static class PakRecordWriter
{
    /// <summary>Size of the length field at the end of a record header.</summary>
    internal const int LengthFieldSize = 8;

    /// <summary>Writes the magic and the key in plain.</summary>
    public static void WriteHeader(Stream stream, string key)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Encoding.ASCII.GetBytes(UPak.m_Header));
        w.Write(key);
    }

    /// <summary>The record header bytes: reserved word, version, flag, enciphered name and payload length.</summary>
    public static byte[] RecordHeader(Aes aes, string filename, uint version, byte isEncrypt, long length)
    {
        var cipheredName = Convert.ToBase64String(AesHelper.EncryptEcb(aes, Encoding.UTF8.GetBytes(filename)));
        using var ms = new MemoryStream(64);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(0u);
            w.Write(version);
            w.Write(isEncrypt);
            w.Write(cipheredName);
            w.Write(length);
        }
        return ms.ToArray();
    }

    /// <summary>Copies exactly <paramref name="count"/> bytes; a source that ends sooner is an error naming it.</summary>
    public static void CopyExactly(Stream from, Stream to, long count, string sourceName)
    {
        var buffer = new byte[81920];
        long left = count;
        while (left > 0)
        {
            int n = from.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n == 0) throw new IOException($"{sourceName}: the file ended {left} bytes early (it changed while it was being packed).");
            to.Write(buffer, 0, n);
            left -= n;
        }
    }
}
