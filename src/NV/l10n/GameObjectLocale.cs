using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Replaces its scene object's one child by the template variant of the current language. A
/// failed load keeps the child; when a second refresh starts before the first has loaded, the
/// later load replaces whatever child is shown by then.
/// </summary>
public sealed class GameObjectLocale : LocalizedResource
{
    private const string CloneSuffix = "(Clone)";

    public Action? preAction;
    public Action? afterAction;

    public void SetComponent(Image image)
    {
    }

    protected override void BindOwn()
    {
    }

    protected override void Refresh()
    {
        if (string.IsNullOrEmpty(mPath) || Resources is not { } resources) return;
        string? path = Locale.Instance.language == Locale.AuthoringLanguage ? mPath : Locale.Instance.GetPrefabPath(mPath);
        if (path is null) return;
        resources.LoadAsync(path, Replace, false);
    }

    private void Replace(Object? loaded)
    {
        if (loaded is not GameObject template || !IsAlive) return;
        preAction?.Invoke();
        var position = Vector3.zero;
        if (transform.GetChild(0) is { } child)
        {
            position = child.localPosition;
            DestroyImmediate(child.gameObject);
        }
        var instance = Instantiate(template, transform);
        instance.transform.localPosition = position;
        instance.name = instance.name.Replace(CloneSuffix, "", StringComparison.Ordinal);
        afterAction?.Invoke();
    }

    protected override void Release()
    {
        preAction = null;
        afterAction = null;
    }
}
