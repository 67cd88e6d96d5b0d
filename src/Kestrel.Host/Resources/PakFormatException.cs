namespace Kestrel;

/// <summary>A pack file whose bytes do not parse: it names the pack and the offset of the bad field.</summary>
public sealed class PakFormatException : IOException
{
    public PakFormatException(string packPath, long offset, string detail, Exception? inner = null)
        : base($"{packPath}: damaged pack at offset {offset}: {detail}", inner)
    {
        PackPath = packPath;
        Offset = offset;
    }

    /// <summary>The pack file.</summary>
    public string PackPath { get; }

    /// <summary>The file position of the field that failed to parse.</summary>
    public long Offset { get; }
}
