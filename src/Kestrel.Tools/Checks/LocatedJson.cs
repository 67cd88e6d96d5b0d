/*
 * Turns JSON bytes into a tree of nodes that each remember their 1-based starting line. Parse
 * first lists the byte offset at which each line begins, then Read walks the tokens recursively,
 * turning each token's byte offset into a line through LineOf. Which properties carry data depends
 * on Kind: objects fill Members, arrays fill Items, strings and numbers set Text. Malformed input
 * surfaces as a JsonException, whose own position the public LineOf converts to the same 1-based
 * numbering.
 */
using System.Text;
using System.Text.Json;

namespace Kestrel.Tools.Checks;

/// <summary>A JSON value with the line it starts on, so a check can say where in the file a fault is.</summary>
public sealed class LocatedJson
{
    public JsonValueKind Kind { get; private init; }
    public int Line { get; private init; }
    /// <summary>An object's members in file order (with the line of each name).</summary>
    public List<(string Name, int Line, LocatedJson Value)> Members { get; } = [];
    public List<LocatedJson> Items { get; } = [];
    /// <summary>
    /// The decoded content of a string, or a number exactly as written in the source; null for the
    /// other kinds.
    /// </summary>
    public string? Text { get; private init; }
    public double Number { get; private init; }
    /// <summary>
    /// True when the number as written parses as a 64-bit integer, so 3 qualifies but 3.5 and
    /// values beyond the long range do not.
    /// </summary>
    public bool IsInteger { get; private init; }

    /// <summary>
    /// Gives null when the name is absent or this is not an object, because the default tuple has a
    /// null Value; with duplicate names the first one wins.
    /// </summary>
    public LocatedJson? this[string name] => Members.FirstOrDefault(m => m.Name == name).Value;

    /// <summary>Parses a document (comments and trailing commas allowed, as the engine reads them).</summary>
    public static LocatedJson Parse(byte[] bytes)
    {
        var lines = LineStarts(bytes);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read()) throw new JsonException("the file is empty");
        var root = Read(ref reader, lines);
        if (reader.Read()) throw new JsonException($"more than one value (line {LineOf(lines, reader.TokenStartIndex)})");
        return root;
    }

    /// <summary>The line of a JSON error's position, as System.Text.Json reports it (0-based) or 1 when unknown.</summary>
    public static int LineOf(JsonException e) => (int)(e.LineNumber ?? 0) + 1;

    /// <summary>
    /// Expects the reader on a value's first token and leaves it on the last, so the caller's next
    /// Read reaches what follows. The reader is a struct, so it goes by ref; a copy would lose the
    /// progress made in nested values.
    /// </summary>
    private static LocatedJson Read(ref Utf8JsonReader reader, List<long> lines)
    {
        int line = LineOf(lines, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var node = new LocatedJson { Kind = JsonValueKind.Object, Line = line };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var name = reader.GetString()!;
                        // Taken before the reader moves on, since the value may start on a later
                        // line than its name.
                        int nameLine = LineOf(lines, reader.TokenStartIndex);
                        reader.Read();
                        node.Members.Add((name, nameLine, Read(ref reader, lines)));
                    }
                    return node;
                }
            case JsonTokenType.StartArray:
                {
                    var node = new LocatedJson { Kind = JsonValueKind.Array, Line = line };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) node.Items.Add(Read(ref reader, lines));
                    return node;
                }
            case JsonTokenType.String:
                return new LocatedJson { Kind = JsonValueKind.String, Line = line, Text = reader.GetString() };
            case JsonTokenType.Number:
                return new LocatedJson
                {
                    Kind = JsonValueKind.Number,
                    Line = line,
                    Number = reader.GetDouble(),
                    IsInteger = reader.TryGetInt64(out _),
                    Text = Encoding.UTF8.GetString(reader.ValueSpan),
                };
            case JsonTokenType.True: return new LocatedJson { Kind = JsonValueKind.True, Line = line };
            case JsonTokenType.False: return new LocatedJson { Kind = JsonValueKind.False, Line = line };
            default: return new LocatedJson { Kind = JsonValueKind.Null, Line = line };
        }
    }

    /// <summary>
    /// Offsets come out in ascending order, which the binary search in LineOf relies on.
    /// </summary>
    private static List<long> LineStarts(byte[] bytes)
    {
        var starts = new List<long> { 0 };
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    private static int LineOf(List<long> starts, long offset)
    {
        int i = starts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>How the value is described in a message.</summary>
    public string Describe() => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text \"{Text}\"",
        JsonValueKind.Number => $"the number {Text}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
