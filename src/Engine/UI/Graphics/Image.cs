/*
 * Turns a sprite and its display options into the mesh and texture a canvas draws. Setters that
 * affect the picture store a changed value and mark the graphic; its next placement then runs
 * OnPopulateMesh, which picks a builder by type. Mesh, texture, sizes and hit test read the sprite
 * through overrideSprite, so an override wins in all of them. The sprite also gives layout its
 * preferred size, and its alpha can let hits through.
 */
namespace Engine.UI;

/// <summary>
/// Shows a sprite: whole (simple), as nine slices that keep the sprite's border, tiled, or partly
/// filled in a horizontal, vertical or radial sweep. Without a sprite it is a flat quad of its colour.
/// </summary>
public partial class Image : MaskableGraphic, ICanvasRaycastFilter, ILayoutElement
{
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1;

    public float minWidth => 0;
    public float minHeight => 0;
    /// <summary>The sprite's size in pixels; nothing without a sprite.</summary>
    public float preferredWidth => overrideSprite?.rect.width ?? 0;
    public float preferredHeight => overrideSprite?.rect.height ?? 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public Sprite? sprite
    {
        get => _sprite;
        set => SetAndRebuild(ref _sprite, value, material: true);
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        // Setting the override to null brings the plain sprite back, as the getter falls through
        // to it.
        get => _overrideSprite ?? _sprite;
        set => SetAndRebuild(ref _overrideSprite, value, material: true);
    }

    public Type type
    {
        get => _type;
        set => SetAndRebuild(ref _type, value);
    }

    public bool preserveAspect
    {
        get => _preserveAspect;
        set => SetAndRebuild(ref _preserveAspect, value);
    }

    public bool fillCenter
    {
        get => _fillCenter;
        set => SetAndRebuild(ref _fillCenter, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set
        {
            if (_fillMethod == value) return;
            _fillMethod = value;
            // An origin number means a different side or corner under another method, so the old
            // one is dropped. Set the method first and the origin after it, or the origin is lost.
            _fillOrigin = 0;
            SetVerticesDirty();
        }
    }

    public float fillAmount
    {
        get => _fillAmount;
        set => SetAndRebuild(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool fillClockwise
    {
        get => _fillClockwise;
        set => SetAndRebuild(ref _fillClockwise, value);
    }

    /// <summary>Where the fill starts: left/right (0/1) for horizontal, bottom/top for vertical, the corner for radial 90, the side for radial 180 and 360.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => SetAndRebuild(ref _fillOrigin, value);
    }

    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The lower bound keeps the multiplier above zero, because the sliced and tiled builders
        // divide by it.
        set => SetAndRebuild(ref _pixelsPerUnitMultiplier, Math.Max(0.01f, value));
    }

    /// <summary>Pixels with less alpha than this let hits through; 0 takes hits anywhere in the rectangle.</summary>
    public float alphaHitTestMinimumThreshold { get; set; }

    public bool hasBorder => overrideSprite is { } s && s.border != Vector4.zero;

    public override Texture mainTexture => overrideSprite?.texture ?? material?.mainTexture ?? s_WhiteTexture;

    /// <summary>Sprite pixels per rectangle unit, from the sprite's and the canvas's pixels per unit.</summary>
    public float pixelsPerUnit => (overrideSprite?.pixelsPerUnit ?? 100) / (canvas?.referencePixelsPerUnit ?? 100);

    public override void SetNativeSize()
    {
        if (overrideSprite is not { } s) return;
        // With both anchors at one point, sizeDelta is the size itself and not a difference from
        // the parent's size. A sprite 64 pixels wide at 200 pixels per unit, on a canvas with 100,
        // has a ratio of 2 and becomes 32 units wide.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(s.rect.width, s.rect.height) / pixelsPerUnit;
        SetAllDirty();
    }

    /// <summary>
    /// Called from Graphic.Raycast, where one false rejects the hit. The point is taken back
    /// through the matrix of the last placement, and a matrix without an inverse counts as a miss.
    /// Its fraction of the rectangle then picks the texel: halfway across, for a sprite that starts
    /// at texture x 64 and is 32 wide, reads x 80.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0 || overrideSprite is not { } s) return true;
        if (ToLocal(screenPoint) is not { } local) return false;
        var r = GetPixelAdjustedRect();
        float u = (local.x - r.x) / r.width, v = (local.y - r.y) / r.height;
        var texel = s.texture.GetPixel((int)(s.rect.x + u * s.rect.width), (int)(s.rect.y + v * s.rect.height));
        return texel.a >= alphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        // The sliced and tiled builders need a sprite, so this exit must come before the switch. A
        // filled image goes on without one, since its fill still has to cut the flat quad; it then
        // uses the full 0 to 1 texture range.
        if (overrideSprite is null && _type != Type.Filled)
        {
            base.OnPopulateMesh(vertexHelper);
            return;
        }
        switch (_type)
        {
            case Type.Simple:
                AddSimple(vertexHelper);
                break;
            case Type.Sliced:
                // Without a border there are no corners to preserve, so one stretched quad does.
                if (hasBorder) AddSliced(vertexHelper);
                else AddSimple(vertexHelper);
                break;
            case Type.Tiled:
                AddTiled(vertexHelper);
                break;
            case Type.Filled:
                AddFilled(vertexHelper);
                break;
        }
    }

    private Vector4 OuterUV => overrideSprite?.outerUV ?? new Vector4(0, 0, 1, 1);

    private void AddSimple(VertexHelper vertexHelper)
    {
        var r = DrawingRect();
        AddQuad(vertexHelper, new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), color, OuterUV);
    }

    /// <summary>The rectangle, narrowed around the pivot to the sprite's aspect when that is asked for.</summary>
    private Rect DrawingRect()
    {
        var r = GetPixelAdjustedRect();
        // Zero heights leave early because both are divisors below.
        if (!_preserveAspect || overrideSprite is not { } s || s.rect.height == 0 || r.height == 0) return r;
        float spriteAspect = s.rect.width / s.rect.height, rectAspect = r.width / r.height;
        var pivot = rectTransform.pivot;
        // A sprite wider in proportion than the rectangle keeps the full width and loses height;
        // otherwise the width shrinks. A 200 by 100 sprite in a 100 by 100 rectangle is drawn 50
        // high, and the pivot shares out the spare 50: 0 puts it at the bottom, 0.5 in the middle.
        if (spriteAspect > rectAspect)
        {
            float height = r.width / spriteAspect;
            return new Rect(r.x, r.y + (r.height - height) * pivot.y, r.width, height);
        }
        float width = r.height * spriteAspect;
        return new Rect(r.x + (r.width - width) * pivot.x, r.y, width, r.height);
    }

    private static void AddQuad(VertexHelper vertexHelper, Vector2 min, Vector2 max, Color32 color, Vector4 uv)
    {
        // Triangle indices count from the start of the whole mesh, so they are offset by the
        // vertices that earlier quads added.
        int start = vertexHelper.currentVertCount;
        vertexHelper.AddVert(new Vector3(min.x, min.y), color, new Vector2(uv.x, uv.y));
        vertexHelper.AddVert(new Vector3(min.x, max.y), color, new Vector2(uv.x, uv.w));
        vertexHelper.AddVert(new Vector3(max.x, max.y), color, new Vector2(uv.z, uv.w));
        vertexHelper.AddVert(new Vector3(max.x, min.y), color, new Vector2(uv.z, uv.y));
        vertexHelper.AddTriangle(start, start + 1, start + 2);
        vertexHelper.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Assigning an equal value returns before anything is marked, so it costs no rebuild. Pass
    /// material as true where the texture may change too, as the sprite setters do.
    /// </summary>
    private void SetAndRebuild<T>(ref T field, T value, bool material = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        if (material) SetMaterialDirty();
    }
}
