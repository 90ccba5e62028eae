using Engine;

namespace Pack.Tests;

/// <summary>A component of the fixture game that refers to assets, so that documents make bundle dependencies.</summary>
public sealed class AssetHolder : Component
{
    public TextAsset? text;
    public GameObject? prefab;
    public GameObject? self;
}
