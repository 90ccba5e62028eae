using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace LuaBinding.Modules.Protobuf;

/// <summary>One field of a message type; message and enum types are resolved when first needed.</summary>
internal sealed class PbField
{
    private readonly PbSchema _schema;

    public PbField(FieldDescriptorProto proto, bool proto3, PbSchema schema, PbMessage owner)
    {
        _schema = schema;
        Name = proto.Name;
        Number = proto.Number;
        Type = proto.Type;
        TypeName = proto.TypeName;
        IsRepeated = proto.Label == FieldDescriptorProto.Types.Label.Repeated;
        DefaultText = proto.HasDefaultValue ? proto.DefaultValue : null;
        OneofIndex = proto.HasOneofIndex && !proto.Proto3Optional ? proto.OneofIndex : -1;
        HasPresence = !proto3 || proto.Proto3Optional || proto.HasOneofIndex || Type == FieldType.Message;
        bool packable = IsRepeated && WireType is not WireFormat.WireType.LengthDelimited;
        IsPacked = packable && (proto.Options?.HasPacked == true ? proto.Options.Packed : proto3);
        Owner = owner;
    }

    public string Name { get; }

    public int Number { get; }

    public FieldType Type { get; }

    /// <summary>The full name of a message or enum field's type, with the leading dot.</summary>
    public string TypeName { get; }

    public bool IsRepeated { get; }

    public bool IsPacked { get; }

    /// <summary>Whether an unset field differs from one set to its default (false for proto3 plain scalars).</summary>
    public bool HasPresence { get; }

    public int OneofIndex { get; }

    public string? DefaultText { get; }

    public PbMessage Owner { get; }

    public PbMessage? MessageType => Type == FieldType.Message ? _schema.FindMessage(TypeName) : null;

    public PbEnum? EnumType => Type == FieldType.Enum ? _schema.FindEnum(TypeName) : null;

    public bool IsMap => IsRepeated && MessageType is { IsMapEntry: true };

    public bool Is64Bit => Type is FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64 or FieldType.Fixed64 or FieldType.Sfixed64;

    public WireFormat.WireType WireType => Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>The type's name as scripts see it: "int32", "string", ... or the full name of a message or enum.</summary>
    public string TypeLabel => Type is FieldType.Message or FieldType.Enum ? TypeName : Type.ToString().ToLowerInvariant();

    public string Label => IsMap ? "map" : IsPacked ? "packed" : IsRepeated ? "repeated" : "optional";
}
