namespace Engine;

/// <summary>Makes a non-public field part of what documents and cloning read and write.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public field or property out of documents and cloning.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSerializedMemberAttribute : Attribute;
