/*
 * Checks the components that fit the interface to a screen: CanvasHelper for the safe area,
 * ScreenSetting for the canvas scaler, BgSetting for background scale, and ScreenBackground with
 * ShowScreenShot for captured, optionally blurred backdrops. Each test sizes the runtime's
 * simulated screen where the size matters, builds the objects and reads the result, stepping a
 * frame where the work is done later than on adding or activation. Captures are pooled between
 * ScreenBackground instances, so the order of destroying and creating matters.
 */
using Engine;
using Engine.UI;

namespace NV.Tests.Widgets;

public sealed class ScreenFittingTests : IDisposable
{
    private readonly TestRuntime _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Screen size, safe area and the child named SafeArea are all in place before CanvasHelper is
    /// added. A null safe area sets no special one.
    /// </summary>
    private RectTransform SafeAreaOnCanvas(int width, int height, Rect? safeArea)
    {
        _world.Runtime.Screen.Resize(width, height);
        _world.Runtime.Screen.SetSafeArea(safeArea);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var safe = new GameObject("SafeArea");
        safe.transform.SetParent(canvas.transform, worldPositionStays: false);
        var rect = safe.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasHelper>();
        _world.Runtime.Step();
        return rect;
    }

    /// <summary>
    /// Each anchor is an edge of the area divided by the 1000 x 2000 screen: a bar of 100 at the
    /// bottom gives 100 / 2000 = 0.05. The last case spans x from -50 to 1950, which is limited to
    /// 0 and 1.
    /// </summary>
    public static TheoryData<string, Rect, Vector2, Vector2> SafeAreas => new()
    {
        { "whole screen", new Rect(0, 0, 1000, 2000), new Vector2(0, 0), new Vector2(1, 1) },
        { "notch at the top", new Rect(0, 0, 1000, 1900), new Vector2(0, 0), new Vector2(1, 0.95f) },
        { "bar at the bottom", new Rect(0, 100, 1000, 1900), new Vector2(0, 0.05f), new Vector2(1, 1) },
        { "cut on the left", new Rect(100, 0, 900, 1800), new Vector2(0.1f, 0), new Vector2(1, 0.9f) },
        { "cut on the right", new Rect(0, 0, 900, 1800), new Vector2(0, 0), new Vector2(0.9f, 0.9f) },
        { "simulated past the screen", new Rect(-50, 0, 2000, 1900), new Vector2(0, 0), new Vector2(1, 0.95f) },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void The_safe_area_child_takes_the_devices_safe_area_as_anchors(string side, Rect area, Vector2 min, Vector2 max)
    {
        var rect = SafeAreaOnCanvas(1000, 2000, area);
        Assert.True(Near(min, rect.anchorMin) && Near(max, rect.anchorMax), $"{side}: {rect.anchorMin} {rect.anchorMax}");
        Assert.Contains(_world.Messages, m => m.Message.StartsWith("Applied SafeArea:\n Screen.orientation: Portrait", StringComparison.Ordinal));
        Assert.Equal(rect.rect.size, CanvasHelper.GetSafeAreaSize());
    }

    [Fact]
    public void A_very_tall_safe_area_is_trimmed_evenly_at_both_ends()
    {
        var rect = SafeAreaOnCanvas(1000, 2400, null);
        // Cutting 117.33 from both ends of 2400 leaves about 2165.33, or 2.165 times the width.
        // The screens of 1000 x 2000 above are below that ratio and are not trimmed.
        Assert.Equal(117.33f / 2400, rect.anchorMin.y, 4);
        Assert.Equal(1 - 117.33f / 2400, rect.anchorMax.y, 4);
    }

    [Fact]
    public void A_canvas_without_a_safe_area_child_answers_with_its_own_size()
    {
        _world.Runtime.Screen.Resize(1000, 2000);
        var canvas = new GameObject("Plain");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasHelper>();
        _world.Runtime.Step();
        Assert.Equal(new Vector2(1000, 2000), CanvasHelper.GetSafeAreaSize());
        Object.DestroyImmediate(canvas);
        // The helpers list is static, so a destroyed canvas has to leave it.
        Assert.DoesNotContain(CanvasHelper.helpers, h => h.gameObject == canvas);
    }

    /// <summary>
    /// Width over height is 0.5625, about 0.46 and about 1.78. Only the narrow second screen
    /// matches the width (0); the others match the height (1).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1334, 750, 1f)]
    public void The_canvas_matches_height_on_screens_at_least_as_wide_as_the_design(int width, int height, float match)
    {
        _world.Runtime.Screen.Resize(width, height);
        var go = new GameObject("Canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        // Starting from 0.5, which is neither result, shows that the component really wrote the
        // value.
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<ScreenSetting>();
        Assert.Equal(match, scaler.matchWidthOrHeight);
    }

    /// <summary>
    /// One step after the resize must be enough, with no component added again.
    /// </summary>
    [Fact]
    public void A_window_turned_landscape_after_the_canvas_woke_is_fitted_again()
    {
        _world.Runtime.Screen.Resize(1080, 2340);
        var go = new GameObject("Canvas");
        var scaler = go.AddComponent<CanvasScaler>();
        go.AddComponent<ScreenSetting>();
        _world.Runtime.Step();
        Assert.Equal(0f, scaler.matchWidthOrHeight);

        _world.Runtime.Screen.Resize(1600, 900);
        _world.Runtime.Step();

        Assert.Equal(1f, scaler.matchWidthOrHeight);
    }

    /// <summary>
    /// The scale starts at 3, so 1 means reset and 3 means untouched. For 1334 x 750 the ratio is
    /// about 1.7787, and the expected sum comes to 1.7787 + 1 = 2.7787.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1536, 2048, 3f)]
    [InlineData(1334, 750, 1334f / 750 + 1334f / 750 / (1334f / 750))]
    public void A_background_is_reset_on_narrow_portraits_kept_on_wide_ones_and_enlarged_on_landscape(int width, int height, float scale)
    {
        _world.Runtime.Screen.Resize(width, height);
        var go = new GameObject("Background");
        go.transform.localScale = Vector3.one * 3;
        go.AddComponent<BgSetting>();
        Assert.Equal(scale, go.transform.localScale.x, 4);
    }

    [Fact]
    public void A_new_background_reuses_the_first_texture_its_destroyed_predecessors_left()
    {
        var first = new GameObject("First").AddComponent<ScreenBackground>();
        var second = new GameObject("Second").AddComponent<ScreenBackground>();
        var (firstTexture, secondTexture) = (first.m_Texture, second.m_Texture);
        Assert.NotSame(firstTexture, secondTexture);
        Object.DestroyImmediate(first.gameObject);
        Object.DestroyImmediate(second.gameObject);
        var third = new GameObject("Third").AddComponent<ScreenBackground>();
        // Two textures are waiting by now, and the one given back first is handed out first.
        Assert.Same(firstTexture, third.m_Texture);
        Assert.Equal((750, 1334, FilterMode.Bilinear), (third.m_Texture!.width, third.m_Texture.height, third.m_Texture.filterMode));
    }

    [Fact]
    public void The_blur_works_at_the_down_sampled_size_and_shows_its_result()
    {
        _world.Runtime.Screen.Resize(1080, 1920);
        var shaderFile = Path.Combine(RepositoryPaths.SampleGame, "Assets", "Game", "Shaders", "Blur.shader");
        var go = new GameObject("Backdrop");
        // The view is configured while inactive, so that activation sees the blur flags and the
        // shader.
        go.SetActive(false);
        var image = go.AddComponent<RawImage>();
        go.AddComponent<ScreenBackground>();
        var view = go.AddComponent<ShowScreenShot>();
        view.isBlur = true;
        view.isAutoBg = true;
        view.shader = Shader.Parse("Blur", File.ReadAllText(shaderFile));
        go.SetActive(true);
        // Until the first step the image shows the plain capture; the blurred buffer replaces it
        // afterwards.
        Assert.Same(go.GetComponent<ScreenBackground>()!.m_Texture, image.texture);
        Assert.Equal(Color.black, view.bgImg!.color);
        // Sibling index 0 draws the black image behind its siblings.
        Assert.Equal(0, view.bgImg.transform.GetSiblingIndex());

        _world.Runtime.Step();
        Assert.Equal(3, view.shader.passCount);
        // The buffer has half the screen's size on each side: 1080 x 1920 becomes 540 x 960.
        Assert.Equal((540, 960), (view.renderBuffer!.width, view.renderBuffer.height));
        Assert.Same(view.renderBuffer, image.texture);
        Assert.Equal(0.5f * 2 + 1, view.material!.GetFloat("_DownSampleValue"));
    }

    /// <summary>
    /// Text that is no blur shader still parses to one pass, so the pass count is what reveals it.
    /// Exactly one error is expected, and the capture stays on the image.
    /// </summary>
    [Fact]
    public void A_shader_without_the_three_blur_passes_is_reported_and_the_capture_shown_unblurred()
    {
        var go = new GameObject("Backdrop");
        go.SetActive(false);
        var image = go.AddComponent<RawImage>();
        go.AddComponent<ScreenBackground>();
        var view = go.AddComponent<ShowScreenShot>();
        view.isBlur = true;
        view.shader = Shader.Parse("Broken", "this is not a blur");
        go.SetActive(true);
        _world.Runtime.Step();
        Assert.Same(go.GetComponent<ScreenBackground>()!.m_Texture, image.texture);
        Assert.Equal(["[ShowScreenShot] The blur shader 'Broken' has 1 pass(es); it needs 3: down-sample, blur across, blur along"], _world.Errors);
    }

    [Fact]
    public void A_borrowed_capture_goes_back_to_the_background_pool_only()
    {
        var go = new GameObject("Backdrop");
        go.AddComponent<RawImage>();
        var capture = go.AddComponent<ScreenBackground>().m_Texture;
        Assert.Same(capture, go.AddComponent<ShowScreenShot>().sourceRt);
        Object.DestroyImmediate(go);
        // A request for a temporary texture of the capture's size must get a different one. If the
        // view released the borrowed capture there as well, two owners could end up drawing into
        // the same texture.
        Assert.NotSame(capture, RenderTexture.GetTemporary(750, 1334, 8));
        Assert.Same(capture, new GameObject("Next").AddComponent<ScreenBackground>().m_Texture);
    }

    /// <summary>
    /// Anchors are fractions, so 0.0001 is 0.2 pixels on a height of 2000.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.x - b.x) < 1e-4f && MathF.Abs(a.y - b.y) < 1e-4f;
}
