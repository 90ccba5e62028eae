using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Draws its image twice (or four times for <see cref="MirrorType.Quarter"/>): the picture is
/// squeezed into the lower-left half (or quarter) of the rectangle and a mirrored copy fills the
/// rest, so a symmetric frame needs only half its pixels. A sliced image keeps its outer borders
/// at full width; the inner border disappears where the halves meet. Filled images are left as they are.
/// </summary>
public sealed class Mirror : BaseMeshEffect
{
    public MirrorType m_MirrorType = MirrorType.Horizontal;
    private RectTransform? m_RectTransform;
    private readonly List<UIVertex> _stream = new();

    public MirrorType mirrorType
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType == value) return;
            m_MirrorType = value;
            graphic?.SetVerticesDirty();
        }
    }

    public RectTransform rectTransform => m_RectTransform ??= (RectTransform)transform;

    /// <summary>Sizes the rectangle to the picture's pixels, doubled along each mirrored axis.</summary>
    public void SetNativeSize()
    {
        if (graphic is not Image { overrideSprite: { } sprite } image) return;
        float w = sprite.rect.width / image.pixelsPerUnit, h = sprite.rect.height / image.pixelsPerUnit;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = m_MirrorType switch
        {
            MirrorType.Horizontal => new Vector2(w * 2, h),
            MirrorType.Vertical => new Vector2(w, h * 2),
            _ => new Vector2(w * 2, h * 2),
        };
        graphic.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (graphic is null) return;
        var image = graphic as Image;
        if (image?.type == Image.Type.Filled) return;
        vertexHelper.GetUIVertexStream(_stream);
        var r = graphic.GetPixelAdjustedRect();
        if (image is { type: Image.Type.Sliced, hasBorder: true })
        {
            SqueezeSliced(r, AdjustedBorders(image, r));
            RemoveDegenerateTriangles();
        }
        else Squeeze(r);
        AppendMirrors(r);
        vertexHelper.AddUIVertexTriangleStream(_stream);
    }

    private bool MirrorsX => m_MirrorType != MirrorType.Vertical;
    private bool MirrorsY => m_MirrorType != MirrorType.Horizontal;

    private void Squeeze(Rect r)
    {
        for (int i = 0; i < _stream.Count; i++)
        {
            var v = _stream[i];
            if (MirrorsX) v.position.x = (v.position.x + r.xMin) / 2;
            if (MirrorsY) v.position.y = (v.position.y + r.yMin) / 2;
            _stream[i] = v;
        }
    }

    /// <summary>Keeps the outer border, fits the middle into the half up to the centre and folds the inner border onto the centre.</summary>
    private void SqueezeSliced(Rect r, Vector4 border)
    {
        for (int i = 0; i < _stream.Count; i++)
        {
            var v = _stream[i];
            if (MirrorsX) v.position.x = Fold(v.position.x, r.xMin, r.xMax, border.x, border.z);
            if (MirrorsY) v.position.y = Fold(v.position.y, r.yMin, r.yMax, border.y, border.w);
            _stream[i] = v;
        }
    }

    private static float Fold(float value, float min, float max, float outer, float inner)
    {
        float centre = (min + max) / 2, middleFrom = min + outer, middleTo = max - inner;
        if (value <= middleFrom) return Math.Min(value, centre);
        if (value >= middleTo || middleTo <= middleFrom) return centre;
        return middleFrom + (value - middleFrom) / (middleTo - middleFrom) * (centre - middleFrom);
    }

    /// <summary>The sprite's border in rectangle units, shrunk in proportion where it would not fit the rectangle.</summary>
    private static Vector4 AdjustedBorders(Image image, Rect r)
    {
        var sprite = image.overrideSprite!.border;
        float ppu = image.pixelsPerUnit;
        var border = new Vector4(sprite.x / ppu, sprite.y / ppu, sprite.z / ppu, sprite.w / ppu);
        float fitX = border.x + border.z > r.width && border.x + border.z > 0 ? r.width / (border.x + border.z) : 1;
        float fitY = border.y + border.w > r.height && border.y + border.w > 0 ? r.height / (border.y + border.w) : 1;
        return new Vector4(border.x * fitX, border.y * fitY, border.z * fitX, border.w * fitY);
    }

    private void RemoveDegenerateTriangles()
    {
        int kept = 0;
        for (int t = 0; t + 2 < _stream.Count; t += 3)
        {
            Vector3 a = _stream[t].position, b = _stream[t + 1].position, c = _stream[t + 2].position;
            if (a == b || b == c || a == c) continue;
            _stream[kept++] = _stream[t];
            _stream[kept++] = _stream[t + 1];
            _stream[kept++] = _stream[t + 2];
        }
        _stream.RemoveRange(kept, _stream.Count - kept);
    }

    private void AppendMirrors(Rect r)
    {
        var centre = r.center;
        if (MirrorsX) AppendReflection(reflectX: true, centre);
        if (MirrorsY) AppendReflection(reflectX: false, centre);
    }

    private void AppendReflection(bool reflectX, Vector2 centre)
    {
        int count = _stream.Count;
        for (int i = 0; i < count; i++)
        {
            var v = _stream[i];
            if (reflectX) v.position.x = 2 * centre.x - v.position.x;
            else v.position.y = 2 * centre.y - v.position.y;
            _stream.Add(v);
        }
    }
}
