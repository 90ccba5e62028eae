using Engine;

namespace NV;

/// <summary>A data asset listing folders and their files, kept for tools; nothing reads it at run time.</summary>
public sealed class ResourceMapping : Asset
{
    public List<ResourceMappingInfo> mappings = new();
}

[Serializable]
public sealed class ResourceMappingInfo
{
    public string DirName = "";
    public string DirPath = "";
    public List<string> Files = new();
}
