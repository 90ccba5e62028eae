using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Draws the particle system on its object inside the interface, one quad per live particle in
/// its rectangle's space, so that effects sort with the widgets around them. It advances the
/// system itself with the unscaled frame time (effects on a paused screen keep moving) and keeps
/// the system's own renderer off. Particles fade out over their lives; a texture sheet of
/// <see cref="textureSheetAnimation"/> columns and rows is played once per life.
/// </summary>
public sealed class UIParticleSystem : MaskableGraphic
{
    public bool fixedTime;
    public int maxParticleCount = 1000;
    public Vector2 textureSheetAnimation;
    [NonSerializedMember] public Transform? _transform;
    [NonSerializedMember] public ParticleSystem? pSystem;
    [NonSerializedMember] public Particle[] particles = [];
    [NonSerializedMember] public UIVertex[] _quad = new UIVertex[4];
    [NonSerializedMember] public Vector4 imageUV = new(0, 0, 1, 1);
    [NonSerializedMember] public int textureSheetAnimationFrames;
    [NonSerializedMember] public Vector2 textureSheetAnimationFrameSize;
    [NonSerializedMember] public ParticleSystemRenderer? pRenderer;
    [NonSerializedMember] public Material? currentMaterial;
    [NonSerializedMember] public Texture? currentTexture;
    [NonSerializedMember] public ParticleSystem? mainModule;

    private Shader? _currentShader;

    public override Texture mainTexture => currentTexture ?? s_WhiteTexture;

    public override Material? materialForRendering => currentMaterial ?? base.materialForRendering;

    protected override void Awake()
    {
        raycastTarget = false;
        if (!Initialize()) enabled = false;
    }

    protected override void Update()
    {
        if (!fixedTime) Advance();
    }

    protected override void LateUpdate()
    {
        if (fixedTime) Advance();
        if (pRenderer is not null && pRenderer.sharedMaterial != currentMaterial) Initialize();
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        if (pSystem is null) return;
        int wanted = Math.Clamp(pSystem.particleCount, 0, Math.Max(0, maxParticleCount));
        if (particles.Length < wanted) particles = new Particle[wanted];
        int count = Math.Min(pSystem.GetParticles(particles), wanted);
        Color32 tint = color;
        for (int i = 0; i < count; i++) AddQuad(vertexHelper, particles[i], tint);
    }

    private bool Initialize()
    {
        _transform = transform;
        pSystem = mainModule = GetComponent<ParticleSystem>();
        if (pSystem is null) return false;
        pRenderer = GetComponent<ParticleSystemRenderer>();
        if (pRenderer is not null) pRenderer.enabled = false;
        currentMaterial = pRenderer?.sharedMaterial ?? material;
        currentTexture = currentMaterial?.mainTexture;
        _currentShader = currentMaterial?.shader;
        int columns = Math.Max(1, (int)textureSheetAnimation.x), rows = Math.Max(1, (int)textureSheetAnimation.y);
        textureSheetAnimationFrames = columns * rows;
        textureSheetAnimationFrameSize = new Vector2(1f / columns, 1f / rows);
        return true;
    }

    private void Advance()
    {
        if (pSystem is null || !Application.isPlaying) return;
        if (pSystem.isPlaying) pSystem.Simulate(Time.unscaledDeltaTime, withChildren: false, restart: false);
        SetAllDirty();
        if (currentMaterial is not null && (currentMaterial.mainTexture != currentTexture || currentMaterial.shader != _currentShader)) Initialize();
    }

    private void AddQuad(VertexHelper vertexHelper, Particle p, Color32 tint)
    {
        float half = p.startSize / 2, radians = p.rotation * MathF.PI / 180;
        var right = new Vector3(MathF.Cos(radians), MathF.Sin(radians)) * half;
        var up = new Vector3(-MathF.Sin(radians), MathF.Cos(radians)) * half;
        var colour = p.startColor * tint;
        colour.a = (byte)(colour.a * (1 - p.age));
        var uv = FrameUV(p.age);
        _quad[0] = new UIVertex(p.position - right - up, colour, new Vector2(uv.x, uv.y));
        _quad[1] = new UIVertex(p.position - right + up, colour, new Vector2(uv.x, uv.w));
        _quad[2] = new UIVertex(p.position + right + up, colour, new Vector2(uv.z, uv.w));
        _quad[3] = new UIVertex(p.position + right - up, colour, new Vector2(uv.z, uv.y));
        vertexHelper.AddUIVertexQuad(_quad);
    }

    /// <summary>The texture rectangle (min x, min y, max x, max y) of the sheet frame at this age; frames run from the top-left.</summary>
    private Vector4 FrameUV(float age)
    {
        if (textureSheetAnimationFrames <= 1) return imageUV;
        int columns = (int)MathF.Round(1 / textureSheetAnimationFrameSize.x);
        int frame = Math.Min(textureSheetAnimationFrames - 1, (int)(age * textureSheetAnimationFrames));
        float x = frame % columns * textureSheetAnimationFrameSize.x;
        float y = 1 - (frame / columns + 1) * textureSheetAnimationFrameSize.y;
        return new Vector4(x, y, x + textureSheetAnimationFrameSize.x, y + textureSheetAnimationFrameSize.y);
    }
}
