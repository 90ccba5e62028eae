/*
 * Checks the mesh that ProgressBar builds for its fill methods, origins and amounts. The
 * constructor makes a bar with a 2 x 1 unit sprite, and a first step creates the mesh. After that
 * the tests set properties and read the mesh without another step, so a change has to be visible
 * at once.
 */
using Engine;

namespace NV.Tests.Widgets;

public sealed class ProgressBarTests : IDisposable
{
    private readonly TestRuntime _world = new();
    private readonly ProgressBar _bar;

    public ProgressBarTests()
    {
        var go = new GameObject("Bar");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        _bar = go.AddComponent<ProgressBar>();
        // 200 x 100 pixels at 100 pixels per unit: a 2 x 1 bar over the whole texture.
        _bar.sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f));
    }

    public void Dispose() => _world.Dispose();

    private Vector3[] Corners => _bar.mesh!.vertices;

    /// <summary>
    /// Comparing extents keeps the checks independent of the vertex order.
    /// </summary>
    private static (float MinX, float MaxX, float MinY, float MaxY) Bounds(IEnumerable<Vector3> points) =>
        (points.Min(p => p.x), points.Max(p => p.x), points.Min(p => p.y), points.Max(p => p.y));

    [Fact]
    public void Before_its_first_frame_it_has_no_mesh_and_then_draws_the_whole_sprite_into_one_named_dynamic_mesh()
    {
        Assert.Null(_bar.mesh);
        _world.Runtime.Step();

        Assert.Equal("ProgressBar", _bar.mesh!.name);
        Assert.True(_bar.mesh.isDynamic);
        Assert.Same(_bar.mesh, _bar.GetComponent<MeshFilter>()!.mesh);
        // The mesh starts at (0, 0) and ends at (2, 1), although the sprite's pivot is its middle.
        Assert.Equal((0f, 2f, 0f, 1f), Bounds(Corners));
        Assert.Equal([0, 1, 2, 2, 3, 0], _bar.mesh.triangles);
    }

    [Fact]
    public void The_fill_is_clamped_and_an_empty_fill_draws_nothing()
    {
        _world.Runtime.Step();
        // The setter limits the value to 1, and at 0 the mesh stays but has no vertices.
        _bar.fillAmount = 1.2f;
        Assert.Equal(1f, _bar.fillAmount);
        _bar.fillAmount = 0;
        Assert.Equal(0, _bar.mesh!.vertexCount);
    }

    /// <summary>
    /// Half of the 2 x 1 bar is 1 unit wide or 0.5 high. Origin 0 keeps the left or bottom half and
    /// origin 1 the right or top one. The texture is cut rather than squeezed: u covers half its
    /// range for a horizontal fill and all of it for a vertical one.
    /// </summary>
    [Theory]
    [InlineData(ProgressBar.FillMethod.Horizontal, 0, 0f, 1f, 0f, 1f, 0f, 0.5f)]
    [InlineData(ProgressBar.FillMethod.Horizontal, 1, 1f, 2f, 0f, 1f, 0.5f, 1f)]
    [InlineData(ProgressBar.FillMethod.Vertical, 0, 0f, 2f, 0f, 0.5f, 0f, 1f)]
    [InlineData(ProgressBar.FillMethod.Vertical, 1, 0f, 2f, 0.5f, 1f, 0f, 1f)]
    public void A_half_linear_fill_keeps_the_edge_of_its_origin(ProgressBar.FillMethod method, int origin, float minX, float maxX, float minY, float maxY, float minU, float maxU)
    {
        _world.Runtime.Step();
        // The method has to be set before the origin, because changing the method puts the origin
        // back to 0.
        _bar.fillMethod = method;
        _bar.fillOrigin = origin;
        _bar.fillAmount = 0.5f;

        Assert.Equal((minX, maxX, minY, maxY), Bounds(Corners));
        var uv = _bar.mesh!.uv;
        Assert.Equal((minU, maxU), (uv.Min(p => p.x), uv.Max(p => p.x)));
    }

    [Fact]
    public void A_quarter_of_a_full_circle_is_exactly_one_whole_quarter_quad()
    {
        _world.Runtime.Step();
        _bar.fillMethod = ProgressBar.FillMethod.Radial360;
        _bar.fillAmount = 0.25f;

        Assert.Equal(4, _bar.mesh!.vertexCount);
        // The quad covers the lower left quarter of the bar.
        Assert.Equal((0f, 1f, 0f, 0.5f), Bounds(Corners));
    }

    /// <summary>
    /// The parts number 1, 2 and 4 for Radial90, Radial180 and Radial360. A fill of 0.6 of four
    /// parts is 2.4, which touches 3 quads; 0.0002 is so small that it draws none.
    /// </summary>
    [Theory]
    [InlineData(ProgressBar.FillMethod.Radial90, 0.5f, 1)]
    [InlineData(ProgressBar.FillMethod.Radial180, 0.75f, 2)]
    [InlineData(ProgressBar.FillMethod.Radial360, 0.6f, 3)]
    [InlineData(ProgressBar.FillMethod.Radial360, 0.0002f, 0)]
    public void A_radial_fill_draws_one_quad_per_reached_part(ProgressBar.FillMethod method, float fill, int expectedQuads)
    {
        _world.Runtime.Step();
        _bar.fillMethod = method;
        _bar.fillAmount = fill;

        Assert.Equal(expectedQuads * 4, _bar.mesh!.vertexCount);
    }

    [Fact]
    public void Changing_the_method_resets_the_origin_and_the_colour_reaches_every_vertex()
    {
        _world.Runtime.Step();
        _bar.fillOrigin = 1;
        _bar.fillMethod = ProgressBar.FillMethod.Vertical;
        Assert.Equal(0, _bar.fillOrigin);

        _bar.color = new Color(1, 0, 0, 1);
        Assert.All(_bar.mesh!.colors32, c => Assert.Equal(new Color32(255, 0, 0, 255), c));
    }

    [Fact]
    public void The_sprite_texture_goes_to_the_renderer_as_the_main_texture()
    {
        _world.Runtime.Step();
        var block = new MaterialPropertyBlock();
        _bar.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
        Assert.Same(_bar.sprite!.texture, block.GetTexture(ProgressBar.MainTexture));
    }
}
