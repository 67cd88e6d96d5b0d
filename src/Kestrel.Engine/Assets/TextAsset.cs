using System.Text;

namespace Kestrel.Engine;

/// <summary>A named blob of bytes from a bundle, readable as UTF-8 text.</summary>
public sealed class TextAsset(byte[] bytes) : EngineObject
{
    public byte[] bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);

    public override string ToString() => text;
}
