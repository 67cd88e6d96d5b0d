namespace Kestrel.Lua.Protobuf;

/// <summary>A growable byte buffer that scripts write wire-format values into (the "pb.buffer" objects).</summary>
public sealed class PbBuffer
{
    internal WireWriter Writer { get; private set; } = new(64);

    public ReadOnlySpan<byte> Span => Writer.WrittenSpan;
    public int Length => Writer.Count;

    public void Clear() => Writer.Clear();

    /// <summary>Releases the memory; the buffer stays usable and empty.</summary>
    public void Delete()
    {
        Writer.Dispose();
        Writer = new WireWriter(16);
    }

    public override string ToString() => $"pb.Buffer: {Length} bytes";
}
