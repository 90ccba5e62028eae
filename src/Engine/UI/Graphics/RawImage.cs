/*
 * Draws a single quad whose corners carry the corners of the chosen texture range, so a new range
 * needs only new vertices while a new texture marks everything dirty.
 */
namespace Engine.UI;

/// <summary>Shows a texture, or the part of it that <see cref="uvRect"/> selects, stretched over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetAllDirty();
        }
    }

    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Falls back to the material's texture and then to white, so drawing works with no texture
    /// set.
    /// </summary>
    public override Texture mainTexture => _texture ?? material?.mainTexture ?? s_WhiteTexture;

    public override void SetNativeSize()
    {
        if (_texture is null) return;
        // Joins the anchors first, because sizeDelta equals the size only where they coincide; a
        // 256-wide texture with a uvRect width of 0.5 then gives 128.
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        var r = GetPixelAdjustedRect();
        var uv = _uvRect;
        Color32 c = color;
        // The triangles use fixed indices 0 to 3, which match these corners only in an empty
        // helper.
        vertexHelper.Clear();
        vertexHelper.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(uv.xMin, uv.yMin));
        vertexHelper.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(uv.xMin, uv.yMax));
        vertexHelper.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(uv.xMax, uv.yMax));
        vertexHelper.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(uv.xMax, uv.yMin));
        vertexHelper.AddTriangle(0, 1, 2);
        vertexHelper.AddTriangle(2, 3, 0);
    }
}
