using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Kestrel.DevServer.Logs;

/// <summary>
/// The remote log's frames: a length L (one byte when L ≤ 254, else the byte 255 and L as a 32-bit
/// little-endian integer), a 16-bit little-endian code, then the payload; L counts the code and the
/// payload. A game's log frame carries one JSON line {"log","stack","type"} whose values are Base64 of
/// UTF-8 text, then a 0 terminator. A command frame carries the command's UTF-8 text alone.
/// </summary>
public static class LogFrame
{
    public const ushort CODE = 1;

    /// <summary>The command frame of <paramref name="command"/>: L = text + 2 (code and text, no terminator).</summary>
    public static byte[] EncodeCommand(string command) => Encode(Encoding.UTF8.GetBytes(command), terminator: false);

    /// <summary>A log frame as the game sends it, for tests and the benchmark's floor.</summary>
    public static byte[] EncodeEntry(string log, string stack, string type)
    {
        var line = "{\"log\":\"" + B64(log) + "\",\"stack\":\"" + B64(stack) + "\",\"type\":\"" + B64(type) + "\"}\r\n";
        return Encode(Encoding.UTF8.GetBytes(line), terminator: true);
    }

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    private static byte[] Encode(byte[] payload, bool terminator)
    {
        int length = payload.Length + 2 + (terminator ? 1 : 0);
        int header = length <= 254 ? 1 : 5;
        var frame = new byte[header + length];
        if (header == 1) frame[0] = (byte)length;
        else
        {
            frame[0] = 255;
            BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(1), length);
        }
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(header), CODE);
        payload.CopyTo(frame, header + 2);
        return frame;
    }

    /// <summary>Reads one entry out of a log frame's payload (the bytes after the code, terminator included).</summary>
    /// <exception cref="InvalidDataException">The payload is not a terminated JSON line of three Base64 texts.</exception>
    public static (string log, string stack, string type) ReadEntry(ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 0 || payload[^1] != 0) throw new InvalidDataException("the frame does not end with its 0 terminator");
        var line = payload[..^1];
        try
        {
            using var doc = JsonDocument.Parse(line.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the entry is not a JSON object");
            return (Text(root, "log"), Text(root, "stack"), Text(root, "type"));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the entry is not JSON: " + e.Message, e);
        }
    }

    private static string Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"the entry has no \"{name}\" text");
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(value.GetString()!));
        }
        catch (FormatException)
        {
            throw new InvalidDataException($"the entry's \"{name}\" is not Base64");
        }
    }
}
