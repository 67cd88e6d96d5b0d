namespace Kestrel.Lua.Protobuf;

/// <summary>The hex dumps of pb.tohex and friends ("0A 08 96 01") and their reverse.</summary>
internal static class PbHex
{
    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return "";
        // Two digits per byte plus a space between neighbours make 3n - 1 characters, 8 for 3
        // bytes; empty input has to return earlier, as it would ask for length -1.
        return string.Create(bytes.Length * 3 - 1, bytes.ToArray(), static (chars, data) =>
        {
            for (int i = 0; i < data.Length; i++)
            {
                if (i > 0) chars[i * 3 - 1] = ' ';
                chars[i * 3] = "0123456789ABCDEF"[data[i] >> 4];
                chars[i * 3 + 1] = "0123456789ABCDEF"[data[i] & 15];
            }
        });
    }

    /// <summary>Hex digits (either case) to bytes, two digits a byte; every other character is skipped and an odd
    /// last digit dropped.</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var bytes = new List<byte>(text.Length / 2);
        int high = -1;
        foreach (byte c in text)
        {
            int v = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (v < 0) continue;
            if (high < 0) high = v;
            else
            {
                bytes.Add((byte)(high << 4 | v));
                high = -1;
            }
        }
        return [.. bytes];
    }
}
