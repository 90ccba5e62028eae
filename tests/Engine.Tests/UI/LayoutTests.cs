/*
 * Checks where rectangles end up after layout, how the canvas scaler picks its scale, and when a
 * graphic is laid out again. Each test builds its own fixture, sets transforms or the screen size,
 * and calls World.Step() before it reads bounds or scale, because it reads what that step
 * produced.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The expected rect is in the child's own space, measured from its pivot: size is parent size
    /// times anchor span plus sizeDelta, and x, y is minus pivot times size. Third row: 400 - 20 =
    /// 380 and 200 - 10 = 190, with pivot 0 giving 0, 0. The anchored position (10, 5) leaves that
    /// rect alone and shows only in the world corners.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition => rect (x, y, w, h) inside a 400 x 200 parent
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [100, 50], [0, 0], [-50, -25, 100, 50] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [-200, -100, 400, 200] },
        { [0, 0], [1, 1], [0, 0], [-20, -10], [10, 5], [0, 0, 380, 190] },
        { [0, 1], [0, 1], [0, 1], [80, 40], [0, 0], [0, -40, 80, 40] },
        { [0, 0], [1, 0], [0.5f, 0], [0, 30], [0, 0], [-200, 0, 400, 30] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rectangle_follows_its_anchors_pivot_and_size_inside_its_parent(float[] anchorMin, float[] anchorMax, float[] pivot, float[] size, float[] position, float[] expected)
    {
        using var ui = new UiFixture();
        var parent = ui.Add<Image>("Parent", Vector2.zero, new Vector2(400, 200));
        var child = ui.Add<Image>("Child", Vector2.zero, Vector2.zero, parent.transform);
        var rect = child.rectTransform;
        rect.anchorMin = new Vector2(anchorMin[0], anchorMin[1]);
        rect.anchorMax = new Vector2(anchorMax[0], anchorMax[1]);
        rect.pivot = new Vector2(pivot[0], pivot[1]);
        rect.sizeDelta = new Vector2(size[0], size[1]);
        rect.anchoredPosition = new Vector2(position[0], position[1]);
        ui.World.Step();

        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), rect.rect);
        // The canvas walk lays out from the parent's rectangle; it must agree with the transform's own answer.
        var corners = rect.GetWorldCorners();
        var bounds = child.CanvasBounds;
        Assert.Equal(corners[0].x, bounds.xMin, 3);
        Assert.Equal(corners[2].y, bounds.yMax, 3);
    }

    [Theory]
    [InlineData(750, 1334, 0, 1)]
    [InlineData(375, 667, 0, 0.5)]
    [InlineData(1080, 1334, 1, 1)]
    [InlineData(1500, 1334, 0, 2)]
    public void The_canvas_scaler_matches_width_or_height_of_the_reference(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture();
        ui.World.Runtime.Screen.Resize(width, height);
        var scaler = ui.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        ui.World.Step();

        // With match 0 the width decides, so 1500 gives 2 and 375 gives 0.5; with match 1 the
        // height decides, so 1080 x 1334 stays at 1. The canvas rect is the screen divided by that
        // scale.
        Assert.Equal(expected, ui.Canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(width / expected, height / expected), ((RectTransform)ui.Canvas.transform).rect.size);
    }

    [Fact]
    public void An_unchanged_graphic_is_not_rebuilt_and_a_resized_parent_rebuilds_its_child()
    {
        using var ui = new UiFixture();
        var parent = ui.Add<Image>("Parent", Vector2.zero, new Vector2(400, 200));
        var child = ui.Add<Image>("Child", Vector2.zero, Vector2.zero, parent.transform);
        child.rectTransform.anchorMin = Vector2.zero;
        child.rectTransform.anchorMax = Vector2.one;
        ui.World.Step();
        Assert.False(child.IsDirty);

        parent.rectTransform.sizeDelta = new Vector2(600, 200);
        ui.World.Step();
        // The child was not touched; its anchors span the whole parent and its sizeDelta is zero,
        // so 600 can only come from the parent's new width.
        Assert.Equal(600, child.CanvasBounds.width, 3);
    }
}
