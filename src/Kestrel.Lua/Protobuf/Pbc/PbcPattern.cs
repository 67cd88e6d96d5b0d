namespace Kestrel.Lua.Protobuf.Pbc;

/// <summary>A message type and a fixed list of its fields, packed and unpacked by position (pbc's "pattern").</summary>
internal sealed class PbcPattern(PbcMessage type, PbcField[] fields)
{
    public PbcMessage Type { get; } = type;
    public PbcField[] Fields { get; } = fields;

    /// <summary>Parses "@field %code field %code …"; null with the reason in <paramref name="why"/> when a field is
    /// unknown or its code does not fit it.</summary>
    public static PbcPattern? Create(PbcMessage type, string format, out string why)
    {
        why = "";
        var words = format.TrimStart('@').Split((char[])[' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        var fields = new List<PbcField>();
        for (int i = 0; i + 1 < words.Length; i += 2)
        {
            if (!type.ByName.TryGetValue(words[i], out var f))
            {
                why = "Pattern @new query none exist field";
                return null;
            }
            string code = words[i + 1];
            if (code is not ("%d" or "%D" or "%F" or "%s" or "%a" or "%f" or "%b" or "%h" or "%c"))
            {
                why = "Pattern @new use an invalid ctype";
                return null;
            }
            bool fits = f.IsRepeated ? code == "%a"
                : f.IsLengthDelimited ? code == "%s"
                : f.IsFloat ? code is "%F" or "%f"
                : f.Type == 14 ? code is "%d" or "%D" or "%h" or "%c"
                : code is "%d" or "%D" or "%h" or "%c" or "%b";
            if (!fits)
            {
                why = "Pattern @new ctype check error";
                return null;
            }
            fields.Add(f);
        }
        return new PbcPattern(type, [.. fields]);
    }

    /// <summary>The byte size of the C record the letters describe (as pbc's 64-bit build counts it).</summary>
    public static int Size(string letters)
    {
        int size = 0;
        foreach (char c in letters)
        {
            size += c switch
            {
                'b' or 'i' or 'p' => 4,
                'r' or 'x' or 'u' or 'd' => 8,
                's' or 'm' => 16,
                _ => 64,
            };
        }
        return size;
    }
}
