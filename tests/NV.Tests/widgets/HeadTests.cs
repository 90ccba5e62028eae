/*
 * Checks the geometry and texture coordinates that Head builds for each shape, and when it
 * rebuilds them. Shown puts a Head on a WidgetScreen with a MeshProbe beside it, and the probe
 * records the vertices and the number of builds. The last tests cover MeshHead, which writes to a
 * MeshFilter instead, and ImageEmpty.
 */
using Engine;
using Engine.UI;

namespace NV.Tests.Widgets;

public sealed class HeadTests : IDisposable
{
    private readonly WidgetScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    // A 200 x 400 picture of which the head is centred on (100, 100) from the top-left.
    private (Head Head, MeshProbe Probe) Shown(HeadType type, float factor, bool textured = true)
    {
        var head = _screen.Add<Head>("Head", Vector2.zero, new Vector2(100, 100));
        // The probe has to be attached before the step, or it would miss the first build.
        var probe = head.gameObject.AddComponent<MeshProbe>();
        head.headType = type;
        head.factor = factor;
        head.textureOriginSize = new Vector2(200, 400);
        head.centerPosition = new Vector2(100, 100);
        if (textured) head.texture = new Texture2D(200, 400);
        _screen.Step();
        return (head, probe);
    }

    private static (float X, float Y, float U, float V)[] Corners(MeshProbe probe) =>
        probe.Vertices.Select(v => (v.position.x, v.position.y, v.uv0.x, v.uv0.y)).ToArray();

    /// <summary>
    /// Corners run bottom left, top left, top right, bottom right. For Rect at factor 1, half the
    /// width is 50 / 200 = 0.25 and half the height 50 / 400 = 0.125, giving u 0.25 to 0.75 and v
    /// 0.625 to 0.875; factor 2 doubles both spans. The parallelogram moves two corners inwards by
    /// 20 units, and their u by 20 / 200 = 0.1 at either factor. Full ignores centre and factor.
    /// </summary>
    public static TheoryData<HeadType, float, (float, float, float, float)[]> Quads => new()
    {
        // The centre's coordinates are (0.5, 0.75); one unit is one picture pixel at factor 1.
        { HeadType.Rect, 1, [(-50, -50, 0.25f, 0.625f), (-50, 50, 0.25f, 0.875f), (50, 50, 0.75f, 0.875f), (50, -50, 0.75f, 0.625f)] },
        { HeadType.Rect, 2, [(-50, -50, 0, 0.5f), (-50, 50, 0, 1), (50, 50, 1, 1), (50, -50, 1, 0.5f)] },
        { HeadType.Parallelogram, 1, [(-50, -50, 0.25f, 0.625f), (-30, 50, 0.35f, 0.875f), (50, 50, 0.75f, 0.875f), (30, -50, 0.65f, 0.625f)] },
        { HeadType.Parallelogram, 2, [(-50, -50, 0, 0.5f), (-30, 50, 0.1f, 1), (50, 50, 1, 1), (30, -50, 0.9f, 0.5f)] },
        { HeadType.Full, 1, [(-50, -50, 0, 0), (-50, 50, 0, 1), (50, 50, 1, 1), (50, -50, 1, 0)] },
        { HeadType.Full, 2, [(-50, -50, 0, 0), (-50, 50, 0, 1), (50, 50, 1, 1), (50, -50, 1, 0)] },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Four_cornered_shapes_cut_the_picture_around_the_centre(HeadType type, float factor, (float, float, float, float)[] expected)
    {
        var (_, probe) = Shown(type, factor);
        var actual = Corners(probe);
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(Close(expected[i], actual[i]), $"corner {i}: expected {expected[i]}, got {actual[i]}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_circle_has_a_centre_and_thirty_rim_points_scaled_by_the_factor(float factor)
    {
        var (_, probe) = Shown(HeadType.Circle, factor);
        var v = Corners(probe);
        Assert.Equal(31, v.Length);
        Assert.True(Close((0, 0, 0.5f, 0.75f), v[0]));
        Assert.True(Close((50, 0, 0.5f + factor * 50 / 200, 0.75f), v[1]));
        // Thirty rim points lie 12 degrees apart. Index 1 is at angle 0, so index 16 is 15 steps
        // on, at 180 degrees.
        Assert.True(Close((-50, 0, 0.5f - factor * 50 / 200, 0.75f), v[16]), $"{v[16]}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_polygon_maps_its_points_around_the_centre_and_too_few_points_draw_the_rectangle(float factor)
    {
        // No points are set yet, so the polygon falls back to the four corners of the rectangle.
        var (head, probe) = Shown(HeadType.Polygon, factor);
        Assert.Equal(4, probe.Vertices.Count);

        head.polygonVerts = [new(-40, -40), new(40, -40), new(0, 40)];
        head.polygonTris = [0, 1, 2];
        head.UpdateShow(0);
        var v = Corners(probe);
        Assert.Equal(3, v.Length);
        // The tip lies 40 units above the centre: v is 0.75 + 40 / 400 = 0.85 at factor 1 and 0.95
        // at factor 2.
        Assert.True(Close((0, 40, 0.5f, 0.75f + factor * 40 / 400), v[2]));
    }

    [Fact]
    public void Without_a_texture_nothing_is_drawn_and_an_unchanged_value_rebuilds_nothing()
    {
        var (head, probe) = Shown(HeadType.Circle, 1, textured: false);
        Assert.Empty(probe.Vertices);

        head.texture = new Texture2D(200, 400);
        _screen.Step();
        int builds = probe.Builds;
        // Both values equal those Shown has set, so the setters must not cause another build.
        head.factor = 1;
        head.centerPosition = new Vector2(100, 100);
        _screen.Step();
        Assert.Equal(builds, probe.Builds);
    }

    [Fact]
    public void Update_show_rebuilds_now_or_at_the_end_of_each_of_the_next_frames()
    {
        var (head, probe) = Shown(HeadType.Rect, 1);
        int builds = probe.Builds;
        head.UpdateShow(0);
        Assert.Equal(builds + 1, probe.Builds);

        // One immediate build plus three deferred ones make 4. Stepping 5 goes beyond the three,
        // which shows that the rebuilding stops.
        head.UpdateShow(3);
        _screen.Step(5);
        Assert.Equal(builds + 4, probe.Builds);
        Assert.Equal("Rect", head.GetHeadTypeString());
    }

    [Fact]
    public void A_mesh_head_writes_its_shape_into_its_own_mesh_and_its_picture_into_the_property_block()
    {
        var go = new GameObject("World head");
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        var head = go.AddComponent<MeshHead>();
        var picture = new Texture2D(200, 400);
        head.headType = HeadType.Circle;
        head.texture = picture;
        _screen.Step();

        Assert.Equal(31, head.mesh.vertexCount);
        Assert.Same(head.mesh, go.GetComponent<MeshFilter>()!.mesh);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Same(picture, block.GetTexture("_MainTex"));
    }

    /// <summary>
    /// The click counter proves that the area is still hit although its mesh has no vertices.
    /// </summary>
    [Fact]
    public void An_empty_image_draws_nothing_but_takes_the_click()
    {
        var area = _screen.Add<ImageEmpty>("Area", Vector2.zero, new Vector2(100, 100));
        var probe = area.gameObject.AddComponent<MeshProbe>();
        int clicks = 0;
        area.gameObject.AddComponent<NvButton>().onClick.AddListener(() => clicks++);
        _screen.Step();
        _screen.Click(WidgetScreen.Screen(0, 0));
        Assert.Equal((0, 1), (probe.Vertices.Count, clicks));
    }

    /// <summary>
    /// Positions may differ by less than 0.001 units and coordinates by less than 0.0001, which is
    /// well under one picture pixel (1 / 400 = 0.0025).
    /// </summary>
    private static bool Close((float, float, float, float) a, (float, float, float, float) b) =>
        MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f && MathF.Abs(a.Item4 - b.Item4) < 1e-4f;
}
