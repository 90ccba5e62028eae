/*
 * Puts a screenshot into the raw image on each enable and, when isBlur is set, later swaps in a
 * blurred copy. OnEnable runs Show, which picks the source and starts StartBlur; that task waits,
 * loads the shader if needed, builds the material and calls Blur, which draws through temporary
 * textures. sourceRt and renderBuffer outlive these steps, and _sourceIsBorrowed tells OnDestroy
 * whether the source may be released. Separately, a new parent, noticed through the layout event,
 * refits the view when fitSafeArea is set.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// Shows the screenshot the scripts hand over ("ViewMgr.GetScreenShot") in its raw image each
/// time it is enabled, optionally blurred by the three-pass shader named by "BlurShader", with
/// an optional black backdrop behind it. Without a screenshot from the scripts it shows the
/// capture of a <see cref="ScreenBackground"/> on the same object, if there is one.
/// </summary>
public sealed class ShowScreenShot : Behaviour
{
    private const string ScreenShotSnippet = "return ViewMgr.GetScreenShot()";
    private const string BackdropName = "ScreenShotAutoBg";
    private const int BlurPasses = 3;

    public RawImage? rawImg;
    [NonSerializedMember] public RenderTexture? sourceRt;
    public Color defCol = Color.white;
    public bool isBlur;
    public Shader? shader;
    [NonSerializedMember] public Material? material;
    [NonSerializedMember] public RenderTexture? renderBuffer;
    public bool fitSafeArea;
    public bool isAutoBg;
    public RawImage? bgImg;
    /// <summary>
    /// Number of times each side is halved before blurring, clamped to 0..8 in Blur; 1 turns
    /// 750x1334 into 375x667.
    /// </summary>
    public int DownSampleNum = 1;
    public float BlurSpreadSize = 2;
    /// <summary>
    /// At 0 or below the loop in Blur is skipped and the down-sampled copy is shown as it is.
    /// </summary>
    public int BlurIterations = 2;

    /// <summary>
    /// Parent seen last; OnLayoutChanged compares against it to tell a move to another parent from
    /// other layout changes.
    /// </summary>
    private Transform? _parent;
    // A capture borrowed from the ScreenBackground beside it goes back to that pool, not to the temporary one.
    private bool _sourceIsBorrowed;

    public void InitRawImg()
    {
        rawImg ??= GetComponent<RawImage>();
        // Stays hidden until Show has a texture for it, so without any source nothing is drawn.
        if (rawImg is not null) rawImg.enabled = false;
        if (!isAutoBg) return;
        if (bgImg is null)
        {
            var backdrop = new GameObject(BackdropName);
            backdrop.transform.SetParent(transform.parent, worldPositionStays: false);
            // First among its siblings, the backdrop is drawn before this view and so lies behind
            // it.
            backdrop.transform.SetAsFirstSibling();
            bgImg = backdrop.AddComponent<RawImage>();
        }
        bgImg.enabled = false;
    }

    public void Show()
    {
        InitRawImg();
        // A script's screenshot replaces whatever source is held; the neighbour's capture is taken
        // only while sourceRt is null.
        if (ScriptScreenShot() is { } screenshot)
        {
            sourceRt = screenshot;
            _sourceIsBorrowed = false;
        }
        else if (sourceRt is null && GetComponent<ScreenBackground>() is { m_Texture: { } capture })
        {
            sourceRt = capture;
            _sourceIsBorrowed = true;
        }
        if (rawImg is not null && sourceRt is not null)
        {
            rawImg.texture = sourceRt;
            rawImg.color = defCol;
            rawImg.enabled = true;
            if (isAutoBg && bgImg is not null)
            {
                bgImg.color = Color.black;
                bgImg.enabled = true;
            }
        }
        // Started even without a source, because StartBlur checks its fields itself after its
        // wait.
        StartTask(StartBlur());
    }

    public IEnumerator StartBlur()
    {
        yield return new WaitForEndOfFrame();
        if (rawImg is null || sourceRt is null || !isBlur) yield break;
        if (shader is null && RuntimeRef.ResourceManager is { } resources && RuntimeRef.KelConfig?.GetS("BlurShader") is { Length: > 0 } path)
        {
            bool loaded = false;
            resources.LoadAsync(path, asset =>
            {
                // An asset of another type becomes null here, yet loaded is still set, so the wait
                // below ends and the null check stops the task.
                shader = asset as Shader;
                loaded = true;
            }, false);
            yield return new WaitUntil(() => loaded);
        }
        if (shader is null) yield break;
        // Blur uses passes 0, 1 and 2; with fewer the sharp image from Show stays on screen.
        if (shader.passCount < BlurPasses)
        {
            Log.Error($"[ShowScreenShot] The blur shader '{shader.name}' has {shader.passCount} pass(es); it needs {BlurPasses}: down-sample, blur across, blur along", this);
            yield break;
        }
        material = new Material(shader);
        Blur();
    }

    /// <summary>Down-samples the screenshot with pass 0, then blurs it across and along with passes 1 and 2, <see cref="BlurIterations"/> times.</summary>
    public void Blur()
    {
        if (sourceRt is null || material is null || rawImg is null) return;
        int downSample = Math.Clamp(DownSampleNum, 0, 8);
        // With the default fields s is 0.5, so pass 0 gets a spread of 0.5 * 2 = 1.
        float s = 1f / (1 << downSample);
        // Shifting a small side can give 0, and a texture needs at least one pixel.
        int width = Math.Max(1, sourceRt.width >> downSample), height = Math.Max(1, sourceRt.height >> downSample);
        material.SetFloat("_DownSampleValue", s * BlurSpreadSize);
        // Pass 0 reads the full-size source, so its texel size comes from there; the later passes
        // read the reduced buffer and get new values below.
        material.SetVector("_TexelSize", new Vector4(1f / sourceRt.width, 1f / sourceRt.height, 0, 0));
        // The result of an earlier Blur is given back before renderBuffer is overwritten.
        if (renderBuffer is not null) RenderTexture.ReleaseTemporary(renderBuffer);
        renderBuffer = Temporary(width, height);
        Graphics.Blit(sourceRt, renderBuffer, material, 0);
        material.SetVector("_TexelSize", new Vector4(1f / width, 1f / height, 0, 0));
        for (int i = 0; i < BlurIterations; i++)
        {
            // The spread grows by 1 each round: 1, then 2 with the defaults.
            material.SetFloat("_DownSampleValue", s * BlurSpreadSize + i);
            renderBuffer = Pass(renderBuffer, 1, width, height);
            renderBuffer = Pass(renderBuffer, 2, width, height);
        }
        rawImg.texture = renderBuffer;
    }

    protected override void Awake()
    {
        _parent = transform.parent;
        if (transform is RectTransform rect) rect.LayoutChanged += OnLayoutChanged;
    }

    protected override void OnEnable() => Show();

    protected override void OnDestroy()
    {
        if (transform is RectTransform rect) rect.LayoutChanged -= OnLayoutChanged;
        if (renderBuffer is not null) RenderTexture.ReleaseTemporary(renderBuffer);
        // A borrowed capture is left to its ScreenBackground, which returns it to its own pool.
        if (sourceRt is not null && !_sourceIsBorrowed) RenderTexture.ReleaseTemporary(sourceRt);
        renderBuffer = sourceRt = null;
    }

    /// <summary>
    /// Draws into a new texture and releases the input, so callers must go on with the returned
    /// one.
    /// </summary>
    private RenderTexture Pass(RenderTexture from, int pass, int width, int height)
    {
        var to = Temporary(width, height);
        Graphics.Blit(from, to, material, pass);
        RenderTexture.ReleaseTemporary(from);
        return to;
    }

    private RenderTexture Temporary(int width, int height)
    {
        // Reached only through Blur, which has already returned if sourceRt is null.
        var texture = RenderTexture.GetTemporary(width, height, sourceRt!.depth);
        texture.filterMode = FilterMode.Bilinear;
        return texture;
    }

    private static RenderTexture? ScriptScreenShot() =>
        RuntimeRef.LuaManager?.SimpleDoString(ScreenShotSnippet, "chunk") is [RenderTexture { IsAlive: true } screenshot, ..] ? screenshot : null;

    /// <summary>Sizes the view (and the backdrop) like the nearest scaled canvas above it, centred on it.</summary>
    private void FitToCanvas()
    {
        // The search starts at the parent, so a scaler on this object itself is not considered.
        var scaler = transform.parent?.gameObject.GetComponentInParent<CanvasScaler>();
        if (scaler is null) return;
        var canvasRect = (RectTransform)scaler.transform;
        Fit((RectTransform)transform, canvasRect);
        if (isAutoBg && bgImg is not null) Fit(bgImg.rectTransform, canvasRect);
        Canvas.ForceUpdateCanvases();
    }

    private static void Fit(RectTransform rect, RectTransform canvasRect)
    {
        // With both anchors on one point, sizeDelta is the size itself rather than a difference
        // from the parent's size.
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = canvasRect.rect.size;
        rect.position = canvasRect.position;
    }

    private void OnLayoutChanged(RectTransform rect)
    {
        if (rect.parent == _parent) return;
        // Stored before fitting, so layout events raised by FitToCanvas end at the check above.
        _parent = rect.parent;
        if (fitSafeArea) FitToCanvas();
    }
}
