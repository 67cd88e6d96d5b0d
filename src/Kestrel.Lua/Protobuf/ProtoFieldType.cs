/*
 * Holds the protobuf type numbers and the lookups that turn them into wire types, .proto names and
 * pack format letters, and back again. The enum's numeric value is the key to it all: it indexes
 * the name array, and the reverse name map is built from that same array when the class is
 * initialised. The format letters are kept twice, in a dictionary for letter to type and in a
 * switch for type to letter, so a change to one has to be made in the other. None has the letter
 * '!', which the dictionary does not accept back.
 */
using Google.Protobuf;

namespace Kestrel.Lua.Protobuf;

/// <summary>The field types of protocol buffers, numbered as in descriptor.proto.</summary>
public enum ProtoFieldType : byte
{
    /// <summary>
    /// Zero, so it is also what a failed TryParse or TryFromFormat leaves in its out argument. A
    /// ProtoField declared with it takes Message or Enum in Resolve, once its type name is found.
    /// </summary>
    None = 0,
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    /// <summary>
    /// Delimited by a start tag and an end tag instead of a length, which is why ProtoField also
    /// prepares an EndTag.
    /// </summary>
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    /// <summary>
    /// Zigzag-encoded before the varint, so -1 becomes 1 and takes one byte, where a negative int32
    /// takes ten.
    /// </summary>
    SInt32 = 17,
    SInt64 = 18,
}

/// <summary>Facts about each field type: its wire type, its name in .proto files, its pack format letter.</summary>
public static class ProtoFieldTypes
{
    /// <summary>
    /// Indexed by the enum's number, so the order must match it: entry 5 is "int32" because Int32 =
    /// 5.
    /// </summary>
    private static readonly string[] s_Names =
    [
        "", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string",
        "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    // The type letters of the pack/unpack formats (buffer:pack, slice:unpack, pb.typefmt).
    private static readonly Dictionary<char, ProtoFieldType> s_ByFormat = new()
    {
        ['F'] = ProtoFieldType.Double,
        ['f'] = ProtoFieldType.Float,
        ['I'] = ProtoFieldType.Int64,
        ['U'] = ProtoFieldType.UInt64,
        ['i'] = ProtoFieldType.Int32,
        ['X'] = ProtoFieldType.Fixed64,
        ['x'] = ProtoFieldType.Fixed32,
        ['b'] = ProtoFieldType.Bool,
        ['t'] = ProtoFieldType.String,
        ['g'] = ProtoFieldType.Group,
        ['S'] = ProtoFieldType.Message,
        ['s'] = ProtoFieldType.Bytes,
        ['u'] = ProtoFieldType.UInt32,
        ['v'] = ProtoFieldType.Enum,
        ['y'] = ProtoFieldType.SFixed32,
        ['Y'] = ProtoFieldType.SFixed64,
        ['j'] = ProtoFieldType.SInt32,
        ['J'] = ProtoFieldType.SInt64,
    };

    /// <summary>
    /// Must stay below s_Names: static initialisers run in textual order, and BuildByName reads
    /// that array.
    /// </summary>
    private static readonly Dictionary<string, ProtoFieldType> s_ByName = BuildByName();

    private static Dictionary<string, ProtoFieldType> BuildByName()
    {
        var map = new Dictionary<string, ProtoFieldType>(StringComparer.Ordinal);
        // Starts at 1 to keep None's empty name out of the map, so TryParse("") fails.
        for (int i = 1; i < s_Names.Length; i++) map[s_Names[i]] = (ProtoFieldType)i;
        return map;
    }

    /// <summary>
    /// Gives "" for None; a value above 18 is outside the array and throws.
    /// </summary>
    public static string NameOf(ProtoFieldType type) => s_Names[(int)type];

    /// <summary>
    /// Matching is ordinal, so "Int32" is not found while "int32" is.
    /// </summary>
    public static bool TryParse(string name, out ProtoFieldType type) => s_ByName.TryGetValue(name, out type);

    /// <summary>The pack format letter that reads and writes a value of <paramref name="type"/>.</summary>
    public static char FormatOf(ProtoFieldType type) => type switch
    {
        ProtoFieldType.Double => 'F',
        ProtoFieldType.Float => 'f',
        ProtoFieldType.Int64 => 'I',
        ProtoFieldType.UInt64 => 'U',
        ProtoFieldType.Int32 => 'i',
        ProtoFieldType.Fixed64 => 'X',
        ProtoFieldType.Fixed32 => 'x',
        ProtoFieldType.Bool => 'b',
        ProtoFieldType.UInt32 => 'u',
        ProtoFieldType.Enum => 'v',
        ProtoFieldType.SFixed32 => 'y',
        ProtoFieldType.SFixed64 => 'Y',
        ProtoFieldType.SInt32 => 'j',
        ProtoFieldType.SInt64 => 'J',
        ProtoFieldType.String => 't',
        ProtoFieldType.Group => 'g',
        ProtoFieldType.Message => 'S',
        ProtoFieldType.None => '!',
        _ => 's',
    };

    /// <summary>The field type whose values a pack format letter reads and writes.</summary>
    public static bool TryFromFormat(char letter, out ProtoFieldType type) => s_ByFormat.TryGetValue(letter, out type);

    /// <summary>
    /// The last arm takes the remaining integers, bool and enum, and also None, so ProtoField can
    /// build a tag before its type is resolved. A sint32 field numbered 1 gets 1 &lt;&lt; 3 | 0 =
    /// 8; a group with that number gets 1 &lt;&lt; 3 | 3 = 11.
    /// </summary>
    public static WireFormat.WireType WireTypeOf(ProtoFieldType type) => type switch
    {
        ProtoFieldType.Double or ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64 => WireFormat.WireType.Fixed64,
        ProtoFieldType.Float or ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => WireFormat.WireType.Fixed32,
        ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message => WireFormat.WireType.LengthDelimited,
        ProtoFieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>Scalars that a repeated field may carry packed (everything but strings, bytes and messages).</summary>
    public static bool IsPackable(ProtoFieldType type) =>
        type is not (ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message or ProtoFieldType.Group or ProtoFieldType.None);

    /// <summary>Types whose values are 64-bit integers (subject to the int64 options).</summary>
    public static bool Is64Bit(ProtoFieldType type) =>
        type is ProtoFieldType.Int64 or ProtoFieldType.UInt64 or ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64 or ProtoFieldType.SInt64;

    /// <summary>The wire type as error messages name it: varint, 64bit, bytes, gstart, gend, 32bit.</summary>
    public static string WireName(WireFormat.WireType wireType) => wireType switch
    {
        WireFormat.WireType.Varint => "varint",
        WireFormat.WireType.Fixed64 => "64bit",
        WireFormat.WireType.LengthDelimited => "bytes",
        WireFormat.WireType.StartGroup => "gstart",
        WireFormat.WireType.EndGroup => "gend",
        WireFormat.WireType.Fixed32 => "32bit",
        _ => "<unknown>",
    };

    /// <summary>
    /// Longer wording than WireName, and an undefined value keeps its number: 6 gives "invalid wire
    /// type 6".
    /// </summary>
    public static string WireTypeName(WireFormat.WireType wireType) => wireType switch
    {
        WireFormat.WireType.Varint => "varint",
        WireFormat.WireType.Fixed64 => "fixed64",
        WireFormat.WireType.LengthDelimited => "length-delimited",
        WireFormat.WireType.StartGroup => "start-group",
        WireFormat.WireType.EndGroup => "end-group",
        WireFormat.WireType.Fixed32 => "fixed32",
        _ => "invalid wire type " + (int)wireType,
    };
}
