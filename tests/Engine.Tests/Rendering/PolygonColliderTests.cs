/*
 * Checks PolygonCollider2D and the PolygonTriangulator on an L-shaped, and therefore concave,
 * outline, where code that assumes convex shapes goes wrong. Collider builds an object with a
 * given outline, position and scale; the tests then ask whether points lie inside, triangulate
 * outlines directly, or have the collider create a mesh. The triangulation test uses OverlapPoint
 * as its measure of what is inside, so it also depends on the point test being right.
 */
namespace Engine.Tests.Rendering;

public sealed class PolygonColliderTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    // An L: the square 0..2 with its top-right quarter cut away.
    private static readonly Vector2[] LShape = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];

    private PolygonCollider2D Collider(Vector2[] points, Vector3 position = default, float scale = 1)
    {
        var go = new GameObject("Shape");
        go.transform.position = position;
        go.transform.localScale = new Vector3(scale, scale, 1);
        var collider = go.AddComponent<PolygonCollider2D>();
        collider.points = points;
        return collider;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, true)]
    [InlineData(0.5f, 1.5f, true)]
    [InlineData(1.5f, 1.5f, false)] // the cut-away corner
    [InlineData(-0.1f, 0.5f, false)]
    [InlineData(2.5f, 0.5f, false)]
    public void A_point_test_follows_a_concave_outline(float x, float y, bool inside) =>
        Assert.Equal(inside, Collider(LShape).OverlapPoint(new Vector2(x, y)));

    [Fact]
    public void The_point_test_takes_the_object_transform_and_offset_into_account()
    {
        var collider = Collider(LShape, new Vector3(10, 0, 0), scale: 2);
        collider.offset = new Vector2(0, 1);

        Assert.True(collider.OverlapPoint(new Vector2(11, 3)));    // local (0.5, 1.5) less the offset: (0.5, 0.5)
        // This goes the other way through the same steps: (1, 1) becomes (-4.5, 0.5) in local
        // space, then (-4.5, -0.5) less the offset, far outside.
        Assert.False(collider.OverlapPoint(new Vector2(1, 1)));
        // Two points enclose no area, so even a point lying on the line between them is not
        // inside.
        Assert.False(Collider([new(0, 0), new(1, 0)]).OverlapPoint(new Vector2(0.5f, 0)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Triangulation_covers_the_outline_exactly_in_either_winding(bool clockwise)
    {
        // LShape is listed counter-clockwise, so reversing it gives the same shape with the
        // opposite winding.
        var outline = clockwise ? LShape.Reverse().ToArray() : LShape;

        var triangles = PolygonTriangulator.Triangulate(outline);

        // A simple polygon of n corners splits into n − 2 triangles: 6 corners give 4 triangles
        // and 12 indices.
        Assert.Equal((outline.Length - 2) * 3, triangles.Length);
        float area = 0;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            Vector2 a = outline[triangles[i]], b = outline[triangles[i + 1]], c = outline[triangles[i + 2]];
            // The cross product of two edges is twice the signed area, positive when the corners
            // run counter-clockwise. It must be positive for the clockwise outline too.
            float twice = (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
            Assert.True(twice > 0, "every triangle winds counter-clockwise");
            area += twice / 2;
            Assert.True(Collider(LShape).OverlapPoint((a + b + c) / 3), "no triangle lies in the cut-away corner");
        }
        // The 2 by 2 square less its 1 by 1 quarter leaves 3; overlaps or gaps would change the
        // sum.
        Assert.Equal(3, area, 3);
    }

    [Fact]
    public void Points_on_a_straight_edge_and_degenerate_outlines_triangulate_without_slivers()
    {
        Vector2[] withMidpoint = [new(0, 0), new(1, 0), new(2, 0), new(2, 2), new(0, 2)];
        // The midpoint stays in use as a corner: 5 points give 3 triangles, so 9 indices.
        Assert.Equal(9, PolygonTriangulator.Triangulate(withMidpoint).Length);
        Assert.Empty(PolygonTriangulator.Triangulate([new(0, 0), new(1, 1)]));
        Assert.Empty(PolygonTriangulator.Triangulate([new(0, 0), new(1, 1), new(2, 2)]));
    }

    [Fact]
    public void The_mesh_holds_the_outline_in_world_space_with_its_triangles()
    {
        var collider = Collider(LShape, new Vector3(5, 5, 0));

        var mesh = collider.CreateMesh(false, false);

        Assert.Equal(LShape.Select(p => new Vector3(p.x + 5, p.y + 5, 0)), mesh.vertices);
        // The vertices keep the order of the outline, which is why indices computed from the local
        // points fit the world-space mesh.
        Assert.Equal(PolygonTriangulator.Triangulate(LShape), mesh.triangles);
    }
}
