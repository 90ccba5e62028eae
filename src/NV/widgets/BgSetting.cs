using Engine;

namespace NV;

/// <summary>
/// Scales a portrait-designed background so that it covers the screen: enlarged on a landscape
/// screen, left as designed on portrait screens wider than 0.56, and reset to 1 on narrower ones.
/// </summary>
public sealed class BgSetting : Behaviour
{
    private const float WidePortrait = 0.56f;

    public float DefaultAspectRatio;
    public Transform? trans;
    public RectTransform? rect;
    public int defaultWidth = 750;
    public int defaultHeight = 1334;

    public void UpdateSize(int width, int height)
    {
        defaultWidth = width;
        defaultHeight = height;
        UpdateBgSize();
    }

    public void UpdateBgSize()
    {
        trans ??= transform;
        rect ??= transform as RectTransform;
        if (defaultWidth == 0 || defaultHeight == 0 || Screen.width == 0 || Screen.height == 0) return;
        DefaultAspectRatio = (float)defaultWidth / defaultHeight;
        float screenRatio = (float)Screen.width / Screen.height;
        float r = MathF.Round(screenRatio * 100, MidpointRounding.ToEven);
        if (Screen.width > Screen.height)
            trans.localScale = Vector3.one * (Screen.width / (float)defaultWidth + (float)defaultHeight / defaultWidth / screenRatio);
        else if (r / 100 <= WidePortrait)
            trans.localScale = Vector3.one;
    }

    protected override void Awake() => UpdateBgSize();
}
