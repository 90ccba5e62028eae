using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Shows an image's picture in the current language. A language without its own variant keeps
/// the picture shown before; the authoring language shows the authored picture, or none.
/// </summary>
public sealed class ImageLocale : LocalizedResource
{
    public Image? mImage;

    public void SetComponent(Image image) => mImage = image;

    public Image? GetImage() => mImage;

    public void SetSprite(string path)
    {
        mPath = path;
        Refresh();
    }

    public void SetSpritePath(string path) => mPath = path;

    public string GetSpritePath() => mPath;

    public void ResetPath()
    {
    }

    protected override void BindOwn() => mImage ??= GetComponent<Image>();

    protected override void Refresh()
    {
        if (mImage is null || string.IsNullOrEmpty(mPath)) return;
        var sprite = Resources?.Load<Sprite>(LocalizedPath());
        if (sprite is not null || Locale.Instance.language == Locale.AuthoringLanguage) mImage.sprite = sprite;
    }

    protected override void Release()
    {
        if (mImage is { IsAlive: true }) mImage.sprite = null;
    }
}
