/*
 * Registers the types of parsed descriptor sets under their full names and finds them again for
 * the module and for fields. Load walks each file's messages and enums, and AddMessage recurses
 * into nested types with a growing prefix. Lookups and removal pass names through Normalize, so a
 * leading dot makes no difference.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace LuaBinding.Modules.Protobuf;

/// <summary>The message and enum types of every descriptor set loaded so far, by full name without the leading dot.</summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnum> _enums = new(StringComparer.Ordinal);

    /// <exception cref="InvalidProtocolBufferException">The bytes are no descriptor set.</exception>
    public void Load(byte[] descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        foreach (var file in set.File)
        {
            string prefix = file.Package.Length > 0 ? file.Package + "." : "";
            // Descriptors of proto2 files leave the syntax empty, so everything but "proto3" gets
            // proto2 rules for presence and packing.
            bool proto3 = file.Syntax == "proto3";
            foreach (var message in file.MessageType)
                AddMessage(prefix, message, proto3);
            foreach (var enumType in file.EnumType)
                AddEnum(prefix, enumType);
        }
    }

    public PbMessage? FindMessage(string name) => _messages.GetValueOrDefault(Normalize(name));

    public PbEnum? FindEnum(string name) => _enums.GetValueOrDefault(Normalize(name));

    public IEnumerable<PbMessage> Messages => _messages.Values;

    public IEnumerable<PbEnum> Enums => _enums.Values;

    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
    }

    /// <returns>false when no type has that name.</returns>
    public bool Remove(string name) => _messages.Remove(Normalize(name)) | _enums.Remove(Normalize(name));

    /// <summary>
    /// Removes a single leading dot, so ".game.Player" and "game.Player" reach the same entry.
    /// </summary>
    public static string Normalize(string name) => name.StartsWith('.') ? name[1..] : name;

    private void AddMessage(string prefix, DescriptorProto proto, bool proto3)
    {
        string fullName = prefix + proto.Name;
        // Loading a name again replaces the earlier type.
        _messages[fullName] = new PbMessage(fullName, proto, proto3, this);
        // The parent's full name becomes the prefix: Item nested in Player of package game is
        // stored as "game.Player.Item".
        foreach (var nested in proto.NestedType)
            AddMessage(fullName + ".", nested, proto3);
        foreach (var enumType in proto.EnumType)
            AddEnum(fullName + ".", enumType);
    }

    private void AddEnum(string prefix, EnumDescriptorProto proto)
    {
        string fullName = prefix + proto.Name;
        _enums[fullName] = new PbEnum(fullName, proto);
    }
}
