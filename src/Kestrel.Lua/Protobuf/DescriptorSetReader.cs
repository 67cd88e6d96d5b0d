using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Protobuf;

/// <summary>
/// The first pass over a serialized FileDescriptorSet, as the original loader reads it: a message ends quietly at
/// a tag that cannot be read (what follows in that message is dropped), and the set fails at the first item that
/// cannot be read — a length that runs past its message, a truncated value, an unknown field that cannot be
/// skipped — with that item's 1-based byte position. What it passes on is the readable part, re-encoded.
/// </summary>
internal static class DescriptorSetReader
{
    /// <summary>The readable part of <paramref name="data"/>, or null with the failure position.</summary>
    public static byte[]? Clean(byte[] data, out int failure, out int end)
    {
        using var output = new WireWriter(data.Length + 16);
        failure = 0;
        end = data.Length;
        if (!Walk(data, 0, FileDescriptorSet.Descriptor, output, 0, ref failure, ref end)) return null;
        return output.ToArray();
    }

    private static bool Walk(ReadOnlySpan<byte> data, int offset, MessageDescriptor type, WireWriter output, int depth, ref int failure, ref int end)
    {
        int pos = 0;
        while (pos < data.Length)
        {
            int tagStart = pos;
            if (!Varint(data, ref pos, out ulong tag) || tag > uint.MaxValue)
            {
                if (depth == 0) end = offset + tagStart;
                return true; // a tag that cannot be read ends the message
            }
            int wire = (int)(tag & 7);
            var field = type.FindFieldByNumber((int)(tag >> 3));
            int valueStart = pos;
            switch (wire)
            {
                case 0:
                    if (!Varint(data, ref pos, out _)) return Fail(offset + valueStart, ref failure);
                    break;
                case 1:
                    if (data.Length - pos < 8) return Fail(offset + valueStart, ref failure);
                    pos += 8;
                    break;
                case 5:
                    if (data.Length - pos < 4) return Fail(offset + valueStart, ref failure);
                    pos += 4;
                    break;
                case 2:
                    {
                        if (!Varint(data, ref pos, out ulong length) || length > (ulong)(data.Length - pos)) return Fail(offset + valueStart, ref failure);
                        if (field is { FieldType: FieldType.Message })
                        {
                            using var inner = new WireWriter((int)length + 8);
                            int ignored = 0;
                            if (!Walk(data.Slice(pos, (int)length), offset + pos, field.MessageType, inner, depth + 1, ref failure, ref ignored)) return false;
                            output.WriteRaw(data[tagStart..valueStart]);
                            output.WriteLengthDelimited(inner.WrittenSpan);
                            pos += (int)length;
                            continue;
                        }
                        pos += (int)length;
                        break;
                    }
                case 3:
                    {
                        var reader = new WireReader(data) { Position = pos };
                        if (!reader.TrySkipField((uint)tag)) return Fail(offset + tagStart, ref failure);
                        pos = reader.Position;
                        break;
                    }
                default:
                    return Fail(offset + tagStart, ref failure);
            }
            output.WriteRaw(data[tagStart..pos]);
        }
        return true;
    }

    private static bool Fail(int position, ref int failure)
    {
        failure = position + 1;
        return false;
    }

    private static bool Varint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64 && pos < data.Length; shift += 7)
        {
            byte b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
