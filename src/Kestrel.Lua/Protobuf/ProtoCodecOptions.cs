namespace Kestrel.Lua.Protobuf;

/// <summary>How 64-bit integers reach Lua, whose numbers are doubles.</summary>
public enum Int64Mode : byte
{
    /// <summary>Always a number (exact up to 2^53).</summary>
    Number,

    /// <summary>A number when it fits in 32 bits, otherwise a string "#" + decimal digits.</summary>
    String,

    /// <summary>A number when it fits in 32 bits, otherwise a string "#0x" + hex digits ("#-0x" when negative).</summary>
    HexString,
}

/// <summary>Which fields a decoded table gets when the bytes leave them out.</summary>
public enum DefaultsMode : byte
{
    /// <summary>proto3 messages get the zero values of their plain scalars; proto2 messages get nothing.</summary>
    Auto,

    /// <summary>Only what the bytes carry.</summary>
    None,

    /// <summary>Every singular scalar outside a oneof gets its default (proto2 declared defaults, else zero).</summary>
    Use,

    /// <summary>Nothing is filled in, but the table's metatable is the type's defaults table, so reads of absent fields give the default.</summary>
    Metatable,
}

/// <summary>The codec's switches, set from scripts with <c>pb.option</c>.</summary>
public sealed class ProtoCodecOptions
{
    public bool EnumAsName { get; set; } = true;
    public Int64Mode Int64 { get; set; } = Int64Mode.Number;
    public DefaultsMode Defaults { get; set; } = DefaultsMode.Auto;

    /// <summary>Write proto3 plain scalars even when they hold their zero value.</summary>
    public bool EncodeDefaults { get; set; }

    /// <summary>Absent repeated and map fields decode as empty tables.</summary>
    public bool DecodeDefaultArray { get; set; }

    /// <summary>Absent message fields decode as tables of their defaults.</summary>
    public bool DecodeDefaultMessage { get; set; }

    /// <summary>Visit fields in the schema's order when encoding (they are always written in number order).</summary>
    public bool EncodeOrder { get; set; }

    /// <summary>Run the decode hooks set with <c>pb.hook</c>.</summary>
    public bool DecodeHooks { get; set; }

    /// <summary>Run the encode hooks set with <c>pb.encode_hook</c>.</summary>
    public bool EncodeHooks { get; set; }

    public ProtoCodecOptions Clone() => (ProtoCodecOptions)MemberwiseClone();
}
