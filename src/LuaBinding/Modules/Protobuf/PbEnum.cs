/*
 * Keeps the names and numbers of one enum type in two dictionaries, one for each direction, filled
 * once from its descriptor.
 */
using Google.Protobuf.Reflection;

namespace LuaBinding.Modules.Protobuf;

internal sealed class PbEnum
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _byNumber = [];

    public PbEnum(string fullName, EnumDescriptorProto proto)
    {
        FullName = fullName;
        foreach (var value in proto.Value)
        {
            // Two names may share a number: with A = 1 and B = 1 both names give 1, while TryAdd
            // keeps A, the first declared, for the way back.
            _byName[value.Name] = value.Number;
            _byNumber.TryAdd(value.Number, value.Name);
        }
        DefaultNumber = proto.Value.Count > 0 ? proto.Value[0].Number : 0;
    }

    public string FullName { get; }

    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];

    /// <summary>The first declared value: what an unset enum field holds.</summary>
    public int DefaultNumber { get; }

    public int? Number(string name) => _byName.TryGetValue(name, out int number) ? number : null;

    public string? Name(int number) => _byNumber.GetValueOrDefault(number);
}
