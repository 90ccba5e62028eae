namespace Engine;

/// <summary>Something loaded rather than placed in a scene: text, textures, templates and the like.</summary>
public abstract class Asset : Object
{
    internal override void DestroyNow()
    {
        OnUnload();
        MarkDestroyed();
    }

    /// <summary>Releases what the asset holds outside managed memory.</summary>
    protected virtual void OnUnload()
    {
    }
}
