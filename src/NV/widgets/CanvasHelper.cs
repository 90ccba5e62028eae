using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Fits the "SafeArea" child of its canvas to the device's safe area (trimmed to a 2.1653 : 1
/// height on very tall phones) and answers the scripts' questions about the canvas size. The
/// first live helper answers; helpers leave the list when destroyed.
/// </summary>
public sealed class CanvasHelper : Behaviour
{
    private const string SafeAreaName = "SafeArea";
    // The tallest safe area the design is laid out for, as height over width.
    private const float TallestRatio = 2.1653333f;

    public static Action? onOrientationChange;
    public static Action? onResolutionChange;
    public static bool isLandscape => Screen.width > Screen.height;
    public static readonly List<CanvasHelper> helpers = new();
    public static bool screenChangeVarsInitialized;
    public static ScreenOrientation lastOrientation;
    public static Vector2 lastResolution;
    public static Rect lastSafeArea;

    [NonSerializedMember] public Canvas? canvas;
    [NonSerializedMember] public RectTransform? rectTransform;
    [NonSerializedMember] public RectTransform? safeAreaTransform;

    public static Vector2 GetCanvasSize() => helpers.Count == 0 || helpers[0].rectTransform is not { } rect ? Vector2.zero : rect.rect.size;

    public static Vector2 GetSafeAreaSize()
    {
        foreach (var helper in helpers)
        {
            if (helper.safeAreaTransform is { } safeArea) return safeArea.rect.size;
        }
        return GetCanvasSize();
    }

    public void ApplySafeArea()
    {
        if (safeAreaTransform is null || canvas is null) return;
        var pixels = canvas.pixelRect.size;
        if (pixels.x <= 0 || pixels.y <= 0) return;
        var area = OnScreen(Screen.safeArea);
        var anchorMin = area.min;
        var anchorMax = area.min + area.size;
        float excess = area.height - area.width * TallestRatio;
        if (excess > 0)
        {
            anchorMin.y += excess / 2;
            anchorMax.y -= excess / 2;
        }
        anchorMin = new Vector2(anchorMin.x / pixels.x, anchorMin.y / pixels.y);
        anchorMax = new Vector2(anchorMax.x / pixels.x, anchorMax.y / pixels.y);
        safeAreaTransform.anchorMin = anchorMin;
        safeAreaTransform.anchorMax = anchorMax;
        Log.Info("Applied SafeArea:\n Screen.orientation: " + Screen.orientation + "\n Screen.safeArea.position: " + area.min
            + "\n Screen.safeArea.size: " + area.size + "\n Screen.width / height: (" + Screen.width + ", " + Screen.height + ")\n canvas.pixelRect.size: "
            + pixels + "\n anchorMin: " + anchorMin + "\n anchorMax: " + anchorMax);
    }

    /// <summary>The part of a reported safe area that lies on the screen; a simulated one may reach past it.</summary>
    private static Rect OnScreen(Rect area)
    {
        float xMin = Math.Clamp(area.xMin, 0, Screen.width), yMin = Math.Clamp(area.yMin, 0, Screen.height);
        return Rect.MinMax(xMin, yMin, Math.Clamp(area.xMax, xMin, Screen.width), Math.Clamp(area.yMax, yMin, Screen.height));
    }

    protected override void Awake()
    {
        if (!helpers.Contains(this)) helpers.Add(this);
        canvas = GetComponent<Canvas>();
        rectTransform = transform as RectTransform;
        safeAreaTransform = transform.Children.FirstOrDefault(c => c.name == SafeAreaName) as RectTransform;
        if (screenChangeVarsInitialized) return;
        lastOrientation = Screen.orientation;
        lastResolution = new Vector2(Screen.width, Screen.height);
        lastSafeArea = Screen.safeArea;
        screenChangeVarsInitialized = true;
    }

    protected override void Start() => ApplySafeArea();

    protected override void OnDestroy() => helpers.Remove(this);
}
