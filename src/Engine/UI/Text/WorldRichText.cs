using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// The world-space rich-text label: the same text, tags, information, link hit test,
/// visible-character limit, alignments, margins and gradient presets as <see cref="RichText"/>,
/// drawn by the cameras as a mesh at the object's transform instead of on a canvas. Its
/// rectangle of <see cref="size"/> world units is centred on the object, y up; glyphs are
/// rasterized at <see cref="pixelsPerUnit"/> pixels per world unit. The mesh is rebuilt only
/// after a change, at the latest when a camera draws it.
/// </summary>
public class WorldRichText : Renderer
{
    private readonly RichTextState _state = new();
    private Mesh? _mesh;
    private bool _meshDirty = true;
    private Vector2 _size = new(20, 5);
    private const float PixelsPerUnitWithoutCamera = 100;
    private float _pixelsPerUnit;
    private float _drawnPixelsPerUnit;
    private Color _color = Color.white;

    public virtual string text
    {
        get => _state.Text;
        set => Set(ref _state.Text, value ?? "");
    }

    public FontAsset font
    {
        get => _state.EffectiveFont;
        set => Set(ref _state.Font, value);
    }

    /// <summary>The families of <see cref="font"/> as a comma-separated list, the form documents write.</summary>
    public string fontFamilies
    {
        get => string.Join(", ", font.Families);
        set => font = new FontAsset(value, value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
    }

    public TextLanguage language
    {
        get => _state.EffectiveLanguage;
        set => Set(ref _state.Language, value);
    }

    public float fontSize
    {
        get => _state.FontSize;
        set => Set(ref _state.FontSize, MathF.Max(float.Epsilon, value));
    }

    public FontStyle fontStyle
    {
        get => _state.FontStyle;
        set => Set(ref _state.FontStyle, value);
    }

    public TextAlignmentOptions alignment
    {
        get => _state.Alignment;
        set => Set(ref _state.Alignment, value);
    }

    public bool enableWordWrapping
    {
        get => _state.WordWrapping;
        set => Set(ref _state.WordWrapping, value);
    }

    /// <summary>What happens to lines below the rectangle: drawn (Overflow), dropped (Truncate) or ended with an ellipsis.</summary>
    public TextOverflow overflowMode
    {
        get => _state.Overflow;
        set => Set(ref _state.Overflow, value);
    }

    public float lineSpacing
    {
        get => _state.LineSpacing;
        set => Set(ref _state.LineSpacing, value);
    }

    /// <summary>Space kept free inside the rectangle: left, top, right, bottom.</summary>
    public Vector4 margin
    {
        get => _state.Margin;
        set => Set(ref _state.Margin, value);
    }

    /// <summary>Base direction of the paragraphs; from their first strong character by default.</summary>
    public ParagraphDirection direction
    {
        get => _state.Direction;
        set => Set(ref _state.Direction, value);
    }

    /// <summary>How many characters of the markup-free text are drawn; the rest keep their place but are hidden.</summary>
    public int maxVisibleCharacters
    {
        get => _state.MaxVisibleCharacters;
        set => Set(ref _state.MaxVisibleCharacters, Math.Max(0, value));
    }

    /// <summary>Corner colours laid over every glyph, or null.</summary>
    public ColorGradient? colorGradientPreset
    {
        get => _state.Gradient;
        set => Set(ref _state.Gradient, value);
    }

    public Color color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    /// <summary>Width and height of the label's rectangle in world units.</summary>
    public Vector2 size
    {
        get => _size;
        set => Set(ref _size, new Vector2(MathF.Max(0, value.x), MathF.Max(0, value.y)));
    }

    /// <summary>
    /// How finely glyphs are rasterized: pixels per world unit of the label. 0, the default, takes
    /// what the main camera shows of a unit at the label, so text at any font size is as sharp
    /// as the screen can show it without tuning.
    /// </summary>
    public float pixelsPerUnit
    {
        get => _pixelsPerUnit;
        set => Set(ref _pixelsPerUnit, MathF.Max(0, value));
    }

    /// <summary>The label's rectangle in its object's space.</summary>
    public Rect rect => new(-_size.x / 2, -_size.y / 2, _size.x, _size.y);

    public float preferredWidth => _state.PreferredSize(rect, PixelsPerUnit).x;
    public float preferredHeight => _state.PreferredSize(rect, PixelsPerUnit).y;

    /// <summary>The characters, words, lines and links of the current layout, in the object's space.</summary>
    public RichTextInfo textInfo => _state.Info(rect, PixelsPerUnit);

    /// <summary>The label's current mesh, in the object's space: four vertices per source unit, then the decorations.</summary>
    public Mesh mesh
    {
        get
        {
            _mesh ??= new Mesh { name = "Rich text" };
            if (_meshDirty) Rebuild(_mesh);
            return _mesh;
        }
    }

    /// <summary>The text without markup, as drawn (a line-break tag is a line feed).</summary>
    public string GetParsedText() => _state.Layout(rect, PixelsPerUnit).Document.PlainText;

    /// <summary>Lays the text out and rebuilds the mesh now rather than when a camera next draws it.</summary>
    public void ForceMeshUpdate()
    {
        _meshDirty = true;
        _ = mesh;
    }

    /// <summary>Drops the cached layout too, so the next drawing lays out and builds everything again.</summary>
    public void MarkForFullRedraw()
    {
        _state.Invalidate();
        _meshDirty = true;
    }

    /// <summary>Makes the registered preset of <paramref name="name"/>'s key this label's gradient; false when none is registered.</summary>
    public bool SetColorGradientPreset(string name)
    {
        if (!RichTextState.TryFindGradientPreset(name, out var preset)) return false;
        colorGradientPreset = preset;
        return true;
    }

    /// <summary>
    /// The index in <see cref="RichTextInfo.linkInfo"/> of the link under a screen point seen
    /// through <paramref name="camera"/> (the main camera when null), or -1.
    /// </summary>
    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera)
    {
        camera ??= Camera.main;
        if (camera is null || !TryProject(screenPoint, camera, out var local)) return -1;
        var links = textInfo.linkInfo;
        for (int i = 0; i < links.Count; i++)
        {
            if (links[i].Contains(local)) return i;
        }
        return -1;
    }

    internal override void Draw(IGraphicsDevice device, Matrix4x4 viewProjection)
    {
        if (PixelsPerUnit != _drawnPixelsPerUnit) _meshDirty = true;
        var drawn = mesh;
        if (drawn.Indices.Length == 0) return;
        var parts = _state.Parts(drawn.Indices.Length) ?? [new TexturePart(_state.MainTexture, 0, drawn.Indices.Length)];
        var matrix = transform.localToWorldMatrix * viewProjection;
        foreach (var part in parts)
        {
            device.Draw(new DrawCall
            {
                Vertices = drawn.Stream,
                Indices = drawn.Indices.Slice(part.IndexStart, part.IndexCount),
                ViewProjection = matrix,
                Texture = part.Texture,
                Material = sharedMaterial,
                Properties = PropertyBlock,
            });
        }
    }

    protected override void OnDestroy()
    {
        if (_mesh is not null) Object.DestroyImmediate(_mesh);
        _mesh = null;
    }

    private void Rebuild(Mesh target)
    {
        using var vertices = new VertexHelper();
        _drawnPixelsPerUnit = PixelsPerUnit;
        _state.Write(vertices, rect, _drawnPixelsPerUnit, _color);
        vertices.FillMesh(target);
        _meshDirty = false;
    }

    private float PixelsPerUnit => _pixelsPerUnit > 0 ? _pixelsPerUnit : CameraPixelsPerUnit();

    /// <summary>Screen pixels per world unit of the label through the main camera, in whole pixels so small moves do not lay it out again.</summary>
    private float CameraPixelsPerUnit()
    {
        if (Camera.main is not { } camera || camera.pixelHeight <= 0) return PixelsPerUnitWithoutCamera;
        float viewHeight;
        if (camera.orthographic) viewHeight = 2 * camera.orthographicSize;
        else
        {
            var forward = camera.transform.rotation * Vector3.forward;
            var offset = transform.position - camera.transform.position;
            float distance = MathF.Abs(offset.x * forward.x + offset.y * forward.y + offset.z * forward.z);
            viewHeight = 2 * MathF.Max(distance, camera.nearClipPlane) * MathF.Tan(camera.fieldOfView * MathF.PI / 360);
        }
        var scale = transform.lossyScale;
        float perUnit = camera.pixelHeight / MathF.Max(viewHeight, 1e-4f) * MathF.Max(MathF.Abs(scale.x), MathF.Abs(scale.y));
        return Math.Clamp(MathF.Round(perUnit), 1, 1024);
    }

    // The screen point's ray through the camera, met with the label's plane (local z = 0).
    private bool TryProject(Vector2 screenPoint, Camera camera, out Vector2 local)
    {
        var near = transform.InverseTransformPoint(camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, camera.nearClipPlane)));
        var far = transform.InverseTransformPoint(camera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, camera.nearClipPlane + 1)));
        float run = far.z - near.z;
        local = default;
        if (MathF.Abs(run) < 1e-6f) return false;
        float t = -near.z / run;
        local = new Vector2(near.x + (far.x - near.x) * t, near.y + (far.y - near.y) * t);
        return true;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _state.Changed();
        _meshDirty = true;
    }
}
