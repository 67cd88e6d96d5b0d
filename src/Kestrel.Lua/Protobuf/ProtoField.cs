using System.Runtime.CompilerServices;
using System.Text;
using Google.Protobuf;

namespace Kestrel.Lua.Protobuf;

public enum ProtoFieldLabel : byte
{
    Optional = 1,
    Required = 2,
    Repeated = 3,
}

/// <summary>
/// One field of a loaded message type. The message or enum type a field names is looked up by the
/// schema after every load, so descriptor sets may be loaded in any order (a type not loaded yet is an
/// empty placeholder); a field whose type was cleared is skipped.
/// </summary>
public sealed class ProtoField
{
    internal ProtoField(ProtoMessageType owner, string name, int number, ProtoFieldLabel label, ProtoFieldType type, string? typeName)
    {
        Owner = owner;
        Name = name;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        Number = number;
        Label = label;
        DeclaredType = type;
        Type = type;
        TypeName = typeName;
        UpdateWireFacts();
    }

    public ProtoMessageType Owner { get; }
    public string Name { get; }
    internal byte[] NameUtf8 { get; }
    public int Number { get; }
    public ProtoFieldLabel Label { get; }

    /// <summary>The type as the descriptor gave it (None when it named a type without saying message or enum).</summary>
    internal ProtoFieldType DeclaredType { get; }

    /// <summary>The field's type; message and enum fields say which in <see cref="TypeName"/>.</summary>
    public ProtoFieldType Type { get; private set; }

    /// <summary>Full name of the message or enum type, without the leading ".".</summary>
    public string? TypeName { get; }

    /// <summary>A repeated scalar field that is written packed.</summary>
    public bool Packed { get; internal set; }

    /// <summary>The field tells "not set" from its default value (proto2 fields, messages, oneof members,
    /// proto3 <c>optional</c>); a proto3 plain scalar does not, so its default value is not written.</summary>
    public bool HasPresence { get; internal set; }

    /// <summary>Index of the oneof the field belongs to in <see cref="ProtoMessageType.Oneofs"/>, or -1.</summary>
    public int OneofIndex { get; internal set; } = -1;

    /// <summary>The oneof's name, and its 0-based index in the message's declaration (what <c>pb.field</c> reports).</summary>
    public string? OneofName { get; internal set; }
    public int OneofDeclIndex { get; internal set; }

    /// <summary>Declared in a proto3 file (defaults of absent fields are the zero values).</summary>
    public bool Proto3 { get; internal set; }

    /// <summary>The descriptor gave a type number this codec does not know.</summary>
    public bool UnknownType { get; internal set; }

    /// <summary>The default value as the descriptor writes it, or null.</summary>
    public string? DefaultText { get; internal set; }

    /// <summary>The parsed default: double, long (the 64 bits of any integer type), bool or byte[]; for enums the value
    /// name (string). Null: the descriptor gives none that makes sense for the type.</summary>
    internal object? DeclaredDefault { get; set; }

    /// <summary>Position in <see cref="ProtoMessageType.Fields"/>.</summary>
    internal int Index { get; set; }

    /// <summary>Position among the owner's repeated fields (the decoder keeps one list per repeated field open).</summary>
    internal int RepeatedIndex { get; set; } = -1;

    public ProtoMessageType? MessageType { get; private set; }
    public ProtoEnumType? EnumType { get; private set; }

    public bool IsRepeated => Label == ProtoFieldLabel.Repeated;
    public bool IsMap => Label == ProtoFieldLabel.Repeated && MessageType is { IsMapEntry: true };

    internal WireFormat.WireType WireType { get; private set; }

    /// <summary>The encoded tag of one value, and of a packed run.</summary>
    internal byte[] Tag { get; private set; } = [];
    internal byte[] PackedTag { get; private set; } = [];

    /// <summary>The encoded end-group tag (groups only).</summary>
    internal byte[] EndTag { get; private set; } = [];

    internal void Resolve(ProtoMessageType? message, ProtoEnumType? enumType)
    {
        MessageType = message;
        EnumType = enumType;
        if (DeclaredType == ProtoFieldType.None)
            Type = message is not null ? ProtoFieldType.Message : enumType is not null ? ProtoFieldType.Enum : ProtoFieldType.None;
        UpdateWireFacts();
    }

    /// <summary>Why the field cannot be used now, or null.</summary>
    /// <remarks>Asked for every field the codec touches, so the answer is kept (the type changes only in
    /// <see cref="Resolve"/>) and the common case inlined.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal string? Unresolved() => m_Resolved ? null : NotLoaded();

    private bool m_Resolved;

    private bool IsResolved() => Type switch
    {
        ProtoFieldType.None => false,
        ProtoFieldType.Message or ProtoFieldType.Group => MessageType is { Dead: false },
        ProtoFieldType.Enum => EnumType is { Dead: false },
        _ => true,
    };

    private string NotLoaded() => $"type '{TypeName}' of field '{Name}' in '{Owner.FullName}' is not loaded";

    private void UpdateWireFacts()
    {
        m_Resolved = IsResolved();
        WireType = ProtoFieldTypes.WireTypeOf(Type);
        Tag = EncodeTag(Number, WireType);
        PackedTag = EncodeTag(Number, WireFormat.WireType.LengthDelimited);
        EndTag = EncodeTag(Number, WireFormat.WireType.EndGroup);
    }

    private static byte[] EncodeTag(int number, WireFormat.WireType wireType)
    {
        uint tag = WireFormat.MakeTag(number, wireType);
        var bytes = new byte[WireWriter.VarintSize(tag)];
        WireWriter.WriteVarint(bytes, tag);
        return bytes;
    }

    public override string ToString() => $"{Owner.FullName}.{Name} = {Number}";
}
