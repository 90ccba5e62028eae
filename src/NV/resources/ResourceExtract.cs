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

    /// <summary>
    /// Hands the resource manager the names to read from the writable tree. When either version file
    /// could not be read or compared (<see cref="ResourceBase.LastError"/>, logged once), it hands over
    /// none, so every file comes from the packaged tree rather than a mix of two releases.
    /// </summary>
    public void UpdateResourcePath()
    {
        var cached = Compared() ? GetCachedFiles() : new HashSet<string>(StringComparer.Ordinal);
        if (cached is not null) RuntimeRef.ResourceManager?.SetCachedFileNames(cached);
    }

    /// <summary>False (the reason in <see cref="ResourceBase.LastError"/>, logged) when either list could not be read or compared.</summary>
    private bool Compared()
    {
        if (LastError is not null || _appVersionAssets is null) return false;
        return _saveVersionAssets is null || GetDiffFileList(_saveVersionAssets, _appVersionAssets, false) is not null;
    }
}
