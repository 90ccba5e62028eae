namespace Engine.UI;

/// <summary>
/// The root of an interface: it sizes its rectangle to the screen (divided by the scale factor)
/// and, once a frame before drawing, lays out and batches the graphics below it in hierarchy
/// order. Canvases draw in ascending <see cref="sortingOrder"/>; hits are tested top-most first.
/// A canvas below another canvas is part of the outer one, unless it overrides sorting: then it
/// is drawn (and hit-tested, with its own raycaster) on its own, in its own sorting order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private CanvasScaler? _scaler;
    private bool _overrideSorting;
    private (int Version, Rect Pixels, float Scale) _built = (-1, default, 0);

    public RenderMode renderMode { get; set; }
    public Camera? worldCamera { get; set; }
    public float referencePixelsPerUnit { get; set; } = 100;

    /// <summary>Canvas units to pixels; a canvas scaler on the same object sets it every frame.</summary>
    public float scaleFactor { get; set; } = 1;

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (IsRegistered) Runtime.Current.Canvases.SortingChanged();
        }
    }

    /// <summary>For a nested canvas: drawn apart from its outer canvas, at its own <see cref="sortingOrder"/>.</summary>
    public bool overrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            if (!isActiveAndEnabled) return;
            OnDisable();
            OnEnable();
        }
    }

    /// <summary>Whether this canvas draws its own branch: a root canvas, or a nested one that overrides sorting.</summary>
    internal bool DrawsItself => isRootCanvas || _overrideSorting;

    /// <summary>The area the canvas covers, in pixels of the screen or of its camera's target.</summary>
    public Rect pixelRect => renderMode == RenderMode.ScreenSpaceCamera && worldCamera is { } camera
        ? new Rect(0, 0, camera.pixelWidth, camera.pixelHeight)
        : new Rect(0, 0, Runtime.Current.Screen.width, Runtime.Current.Screen.height);

    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;
    public Canvas rootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>()?.rootCanvas ?? this;

    /// <summary>The graphics drawn in the last frame, in drawing order.</summary>
    public IReadOnlyList<Graphic> graphics => Builder.Drawn;

    internal CanvasBatch Batch => Builder.Batch;
    internal CanvasBuilder Builder { get; } = new();
    internal bool IsRegistered { get; private set; }

    /// <summary>Lays out and batches every canvas now, as the frame does before drawing.</summary>
    public static void ForceUpdateCanvases() => Runtime.Current.Canvases.Update();

    internal void UpdateFrame()
    {
        if (!isRootCanvas)
        {
            scaleFactor = rootCanvas.scaleFactor;
            Builder.Build(this);
            return;
        }
        var rect = (RectTransform)transform;
        var pixels = pixelRect;
        _scaler ??= GetComponent<CanvasScaler>();
        if (_scaler is { isActiveAndEnabled: true }) scaleFactor = _scaler.ScaleFor(pixels.size);
        float scale = scaleFactor > 0 && float.IsFinite(scaleFactor) ? scaleFactor : 1;
        var registry = Runtime.Current.Canvases;
        if (_built == (registry.Version, pixels, scale)) return;
        rect.RootSize = new Vector2(pixels.width / scale, pixels.height / scale);
        var placed = new Vector2(rect.pivot.x * pixels.width, rect.pivot.y * pixels.height);
        if (rect.anchoredPosition != placed) rect.anchoredPosition = placed;
        var scale3 = new Vector3(scale, scale, 1);
        if (rect.localScale != scale3) rect.localScale = scale3;
        if (!rect.localRotation.Equals(Quaternion.identity)) rect.localRotation = Quaternion.identity;
        Builder.Build(this);
        // Laying the canvas out may itself note changes; the state after the build is what was drawn.
        _built = (registry.Version, pixels, scale);
    }

    internal override bool NeedsRectTransform => true;

    protected override void OnEnable()
    {
        if (!DrawsItself) return;
        Runtime.Current.Canvases.Add(this);
        IsRegistered = true;
    }

    protected override void OnDisable()
    {
        if (!IsRegistered) return;
        Runtime.Current.Canvases.Remove(this);
        IsRegistered = false;
    }
}
