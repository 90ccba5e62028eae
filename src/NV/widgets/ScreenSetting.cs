using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Makes a portrait-designed canvas fit the screen: screens at least as wide (for their height)
/// as the design match its height, narrower ones match its width, so nothing is cut off. A window
/// resized after the canvas woke (maximized, say) is fitted again.
/// </summary>
public sealed class ScreenSetting : Behaviour
{
    public int defaultWidth = 750;
    public int defaultHeight = 1334;
    public float defaultAspectRatio;
    public Transform? mTrans;
    private (int Width, int Height) _fittedTo;

    public void UpdateSize(int width, int height)
    {
        defaultWidth = width;
        defaultHeight = height;
        UpdateCanvas();
    }

    public void UpdateCanvas()
    {
        mTrans ??= transform;
        _fittedTo = (Screen.width, Screen.height);
        if (GetComponent<CanvasScaler>() is not { } scaler || defaultHeight == 0 || Screen.height == 0) return;
        defaultAspectRatio = (float)defaultWidth / defaultHeight;
        scaler.matchWidthOrHeight = defaultAspectRatio <= (float)Screen.width / Screen.height ? 1 : 0;
    }

    protected override void Awake() => UpdateCanvas();

    protected override void Update()
    {
        if (_fittedTo != (Screen.width, Screen.height)) UpdateCanvas();
    }
}
