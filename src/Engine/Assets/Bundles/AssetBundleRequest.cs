namespace Engine;

/// <summary>An asynchronous asset load from a bundle; <see cref="asset"/> is null when the bundle has no such asset.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest()
    {
    }

    public Object? asset { get; private set; }

    internal void Finish(Object? loaded)
    {
        asset = loaded;
        Complete();
    }
}
