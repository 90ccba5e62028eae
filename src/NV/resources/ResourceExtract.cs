using System.Collections;

namespace NV;

/// <summary>
/// Settles at start-up which resource files are read from the writable tree: those the saved
/// version file (when not older than the packaged one) lists with a hash the packaged file lacks.
/// Nothing is copied; packaged files are read in place.
/// </summary>
public sealed class ResourceExtract : ResourceBase, IResourceExtract
{
    public IEnumerator Init()
    {
        yield return ReadVersionAssets();
    }

    public void UpdateResourcePath()
    {
        if (_saveVersionAssets is not null && _appVersionAssets is not null) GetDiffFileList(_saveVersionAssets, _appVersionAssets, false);
        if (GetCachedFiles() is { } cached) RuntimeRef.ResourceManager?.SetCachedFileNames(cached);
    }
}
