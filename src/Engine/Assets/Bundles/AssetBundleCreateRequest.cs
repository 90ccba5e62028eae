namespace Engine;

/// <summary>An asynchronous bundle load; <see cref="assetBundle"/> is null when the bundle could not be read.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest()
    {
    }

    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}
