/*
 * Describes one message type, built once from its descriptor and then only read. Fields keeps the
 * declaration order, and two dictionaries over the same PbField objects serve lookups by name and
 * by number.
 */
using Google.Protobuf.Reflection;

namespace LuaBinding.Modules.Protobuf;

/// <summary>A message type: its fields in declaration order, by name and by number.</summary>
internal sealed class PbMessage
{
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> _byNumber = [];

    public PbMessage(string fullName, DescriptorProto proto, bool proto3, PbSchema schema)
    {
        FullName = fullName;
        IsMapEntry = proto.Options?.MapEntry ?? false;
        Oneofs = proto.OneofDecl.Select(o => o.Name).ToArray();
        // Each field receives this message before its construction has finished; PbField only
        // stores the reference and looks up other types later, so self-references and types loaded
        // afterwards work.
        Fields = proto.Field.Select(f => new PbField(f, proto3, schema, this)).ToArray();
        foreach (var field in Fields)
        {
            _byName[field.Name] = field;
            _byNumber[field.Number] = field;
        }
    }

    public string FullName { get; }

    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];

    public bool IsMapEntry { get; }

    public IReadOnlyList<string> Oneofs { get; }

    public IReadOnlyList<PbField> Fields { get; }

    public PbField? Field(string name) => _byName.GetValueOrDefault(name);

    public PbField? Field(int number) => _byNumber.GetValueOrDefault(number);
}
