using System.Text;

namespace Kestrel.Tests;

/// <summary>
/// Writes pack bytes field by field from the documented layout, independently of the pack code,
/// so tests can check that both sides agree and can build damaged packs on purpose.
/// </summary>
public sealed class PakLayout
{
    private readonly MemoryStream m_Bytes = new();
    private readonly BinaryWriter m_Writer;

    public PakLayout(string key)
    {
        Key = key;
        m_Writer = new BinaryWriter(m_Bytes, Encoding.UTF8, leaveOpen: true);
        m_Writer.Write("PAK"u8);
        m_Writer.Write(key);
    }

    public string Key { get; }

    public long Position => m_Bytes.Position;

    /// <summary>Appends a whole record; the name is enciphered under the key unless <paramref name="rawName"/> is given.</summary>
    public PakLayout Record(string name, byte[] payload, uint version = 1, byte flag = 0, string? rawName = null, long? length = null)
    {
        m_Writer.Write(0u);
        m_Writer.Write(version);
        m_Writer.Write(flag);
        m_Writer.Write(rawName ?? AesHelper.Encrypt(name, Key));
        m_Writer.Write(length ?? payload.LongLength);
        m_Writer.Write(payload);
        return this;
    }

    public PakLayout Raw(params byte[] bytes)
    {
        m_Writer.Write(bytes);
        return this;
    }

    public byte[] ToArray()
    {
        m_Writer.Flush();
        return m_Bytes.ToArray();
    }

    public string SaveTo(string path)
    {
        File.WriteAllBytes(path, ToArray());
        return path;
    }
}
