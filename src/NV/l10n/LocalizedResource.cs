using Engine;

namespace NV;

/// <summary>
/// The shared part of the image, texture and template members: registered with <see cref="Locale"/>
/// from creation to destruction, refreshed at creation and on every language change.
/// </summary>
public abstract class LocalizedResource : Behaviour
{
    public string mPath = "";
    private Action? _handler;

    /// <summary>Binds the own element when none is bound, registers and refreshes.</summary>
    public void OnCreated()
    {
        BindOwn();
        _handler ??= OnLanguageChanged;
        Locale.Instance.AddListener(_handler);
        Refresh();
    }

    public void OnDestroyed()
    {
        if (_handler is not null) Locale.Instance.RemoveListener(_handler);
        Release();
    }

    /// <summary>The path to load in the current language: the authored one for code 1, else its localized variant.</summary>
    protected string LocalizedPath() =>
        Locale.Instance.language == Locale.AuthoringLanguage ? mPath : Locale.Instance.GetImagePath(mPath);

    protected static IResourceManager? Resources => RuntimeRef.ResourceManager;

    protected abstract void BindOwn();

    /// <summary>Shows the element in the current language; a member without a path shows what it shows.</summary>
    protected abstract void Refresh();

    protected abstract void Release();

    protected virtual void OnLanguageChanged() => Refresh();

    protected override void Awake() => OnCreated();

    protected override void OnDestroy() => OnDestroyed();
}
