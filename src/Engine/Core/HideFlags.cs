namespace Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    NotEditable = 2,
    /// <summary>Never written with a scene and not destroyed when another scene loads.</summary>
    DontSave = 4,
    /// <summary>Kept when assets no longer referenced are unloaded.</summary>
    DontUnloadUnusedAsset = 8,
    HideAndDontSave = HideInHierarchy | NotEditable | DontSave | DontUnloadUnusedAsset,
}
