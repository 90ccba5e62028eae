using System.Numerics;

namespace Engine.UI;

/// <summary>The step of a canvas update that a graphic is rebuilt in.</summary>
public enum CanvasUpdate
{
    Layout,
    PreRender,
}

/// <summary>
/// Something a canvas draws: a mesh built in its rectangle's space, tinted, with one texture and
/// material. The mesh is built again only after <see cref="SetVerticesDirty"/> or a change of the
/// rectangle; otherwise each frame only places the cached mesh. Derived graphics override
/// <see cref="OnPopulateMesh"/>; mesh-modifier components on the same object rewrite the result.
/// </summary>
public abstract partial class Graphic : Behaviour
{
    private static readonly VertexHelper s_vertexHelper = new();
    private Color _color = Color.white;
    private Color _tint = Color.white;
    private Material? _material;
    private bool _raycastTarget = true;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;

    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    public virtual Material? material
    {
        get => _material;
        set
        {
            if (_material == value) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material the canvas batches by; null is the engine's default interface material.</summary>
    public virtual Material? materialForRendering => material;

    /// <summary>The texture drawn: the material's main texture, else the shared white one.</summary>
    public virtual Texture mainTexture => _material?.mainTexture ?? s_WhiteTexture;

    public static Texture2D s_WhiteTexture => Texture2D.whiteTexture;

    public bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The canvas that drew this graphic last; null before its first frame on one.</summary>
    public Canvas? canvas { get; internal set; }

    /// <summary>The place in its canvas's drawing order in the last frame, or -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The colour the selectable transitions lay over <see cref="color"/>.</summary>
    public Color tintColor => _tint;

    internal bool IsDirty => _verticesDirty || _materialDirty;
    internal bool IsVerticesDirty => _verticesDirty;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        CanvasRegistry.Changed();
    }

    public virtual void SetMaterialDirty()
    {
        _materialDirty = true;
        CanvasRegistry.Changed();
    }

    /// <summary>Runs the canvas's rebuild of this graphic: geometry and material when marked.</summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender) return;
        if (_verticesDirty) UpdateGeometry();
        if (_materialDirty) UpdateMaterial();
    }

    protected virtual void UpdateGeometry()
    {
        var helper = s_vertexHelper;
        helper.Clear();
        if (rectTransform.rect.width >= 0 && rectTransform.rect.height >= 0) OnPopulateMesh(helper);
        // Indexed, without a copy: a rebuild of an unmodified graphic allocates nothing.
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && components[i].IsAlive && components[i] is not Behaviour { isActiveAndEnabled: false }) modifier.ModifyMesh(helper);
        }
        Cache(helper);
        _verticesDirty = false;
    }

    protected virtual void UpdateMaterial() => _materialDirty = false;

    /// <summary>Fills <paramref name="vertexHelper"/> with this graphic's mesh in its rectangle's space; the default is one quad of <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vertexHelper)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vertexHelper.Clear();
        vertexHelper.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(0, 0));
        vertexHelper.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(0, 1));
        vertexHelper.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(1, 1));
        vertexHelper.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(1, 0));
        vertexHelper.AddTriangle(0, 1, 2);
        vertexHelper.AddTriangle(2, 3, 0);
    }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    public virtual void SetNativeSize()
    {
    }

    /// <summary>Whether a hit at <paramref name="screenPoint"/> counts: every raycast filter on this object and its parents must agree.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!CanvasGroup.AllowsRaycasts(transform)) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            foreach (var filter in t.gameObject.GetComponents<ICanvasRaycastFilter>())
            {
                if (filter is Behaviour { isActiveAndEnabled: false }) continue;
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
        }
        return true;
    }

    /// <summary>Lays <paramref name="targetColor"/> over the colour; the change is immediate whatever the duration.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var next = useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, _tint.a);
        SetTint(next);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => SetTint(new Color(_tint.r, _tint.g, _tint.b, alpha));

    internal override bool NeedsRectTransform => true;

    protected override void OnEnable()
    {
        SetAllDirty();
        LayoutRebuilder.MarkLayoutForRebuild(transform as RectTransform);
    }

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(transform as RectTransform);

    internal override void OnActiveAndEnabledChanged() => CanvasRegistry.Changed();

    private void SetTint(Color tint)
    {
        if (_tint == tint) return;
        _tint = tint;
        SetVerticesDirty();
    }
}
