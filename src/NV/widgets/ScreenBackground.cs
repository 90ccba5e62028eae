using Engine;
using Engine.UI;

namespace NV;

/// <summary>
/// When created, renders the interface camera ("Main Camera") once into a screen-sized texture
/// and shows it in its raw image, which stays out of its own picture. The textures go back to a
/// shared pool when their components are destroyed and are never freed.
/// </summary>
public sealed class ScreenBackground : Behaviour
{
    private const string CameraName = "Main Camera";

    private static Camera? s_uiCamera;
    private static readonly List<RenderTexture> s_Textures = new();
    // The pool's textures live on one runtime's GPU; a later runtime starts an empty pool.
    private static Runtime? s_poolRuntime;

    [NonSerializedMember] public RenderTexture? m_Texture;

    public static RenderTexture GetRendererTexture()
    {
        ForgetOtherRuntimes();
        var texture = s_Textures.FirstOrDefault(t => t.IsAlive);
        s_Textures.RemoveAll(t => t == texture || !t.IsAlive);
        // A minimised window reports no pixels; the texture still needs one.
        texture ??= new RenderTexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height), 8) { name = "ScreenBackground" };
        texture.filterMode = FilterMode.Bilinear;
        return texture;
    }

    protected override void Awake()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        ForgetOtherRuntimes();
        if (s_uiCamera is not { IsAlive: true }) s_uiCamera = GameObject.Find(CameraName)?.GetComponent<Camera>();
        m_Texture = GetRendererTexture();
        var image = GetComponent<RawImage>();
        if (s_uiCamera is { } camera) Capture(camera, image);
        if (image is not null) image.texture = m_Texture;
        Log.Info("Screen " + clock.Elapsed.TotalMilliseconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " ms");
    }

    protected override void OnDestroy()
    {
        if (m_Texture is null) return;
        ForgetOtherRuntimes();
        if (!s_Textures.Contains(m_Texture)) s_Textures.Add(m_Texture);
        m_Texture = null;
    }

    private void Capture(Camera camera, RawImage? image)
    {
        bool shown = image is { enabled: true };
        if (shown) image!.enabled = false;
        var previous = camera.targetTexture;
        camera.targetTexture = m_Texture;
        camera.Render();
        camera.targetTexture = previous;
        if (shown) image!.enabled = true;
    }

    private static void ForgetOtherRuntimes()
    {
        if (s_poolRuntime == Runtime.Current) return;
        s_poolRuntime = Runtime.Current;
        s_Textures.Clear();
        s_uiCamera = null;
    }
}
