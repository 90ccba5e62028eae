/*
 * Loads the texture for mPath in the current language and puts it on a raw image, when the base
 * class refreshes it and at once when SetTexture is called.
 */
using Engine;
using Engine.UI;

namespace NV;

/// <summary>Shows a raw image's texture in the current language; a missing variant shows no texture.</summary>
public sealed class RawImageLocale : LocalizedResource
{
    public RawImage? mRawImage;

    public void SetComponent(RawImage rawImage) => mRawImage = rawImage;

    public void SetTexture(string path)
    {
        mPath = path;
        Refresh();
    }

    /// <summary>
    /// The image keeps its texture until the next refresh, unlike with SetTexture.
    /// </summary>
    public void SetTexturePath(string path) => mPath = path;

    public string GetTexturePath() => mPath;

    protected override void BindOwn() => mRawImage ??= GetComponent<RawImage>();

    protected override void Refresh()
    {
        if (mRawImage is null || string.IsNullOrEmpty(mPath)) return;
        mRawImage.texture = Resources?.Load<Texture>(LocalizedPath());
    }

    protected override void Release()
    {
        // The pattern skips both an unbound image and one that is no longer alive.
        if (mRawImage is { IsAlive: true }) mRawImage.texture = null;
    }
}
