/*
 * Checks the transform hierarchy and the rectangle layout that sits on it. The first tests place
 * objects under a parent and compare world values with ones worked out by hand, then change
 * parents and sibling order. The later ones do the same for rectangles, whose size and position
 * come from anchors, pivot and size delta relative to the parent. The objects are created in the
 * world held in a field, which is disposed after the test; xUnit builds a new instance per test
 * case, so no objects carry over.
 */
namespace Engine.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Compares by distance with an absolute tolerance of 0.001, because rotations leave small
    /// rounding errors. Angles are compared as plain numbers too, so 360 would not pass for 0.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);

        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about z to (0, 2, 0),
        // then moved by (10, 0, 0), giving (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.position);
        Near(new Vector3(0, 0, 90), child.eulerAngles);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(0, 0, 270)]
    [InlineData(10, 200, 0)]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        var back = Quaternion.Euler(x, y, z).eulerAngles;
        var again = Quaternion.Euler(back);
        // Different angle triples can describe one rotation, so the test compares what both
        // rotations do to a vector. Its three unequal, non-zero parts make a swapped or mirrored
        // axis show.
        var probe = new Vector3(1, 2, 3);
        Near(Quaternion.Euler(x, y, z) * probe, again * probe);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_only_when_asked()
    {
        var a = new GameObject("a").transform;
        a.position = new Vector3(5, 5, 0);
        var b = new GameObject("b").transform;
        b.position = new Vector3(1, 1, 0);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 1, 0), b.position);
        // The world position is kept, so the local one becomes (1, 1) - (5, 5) = (-4, -4).
        Near(new Vector3(-4, -4, 0), b.localPosition);

        // Here the local position is kept instead, and without a parent it is also the world
        // position.
        b.SetParent(null, worldPositionStays: false);
        Near(new Vector3(-4, -4, 0), b.position);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var root = new GameObject("root").transform;
        var names = new[] { "x", "y", "z" };
        foreach (var n in names) new GameObject(n).transform.SetParent(root);
        root.Find("z")!.SetAsFirstSibling();
        // With z moved to the front, x already stands at index 1, so this call must leave the
        // order as it is.
        root.Find("x")!.SetSiblingIndex(1);
        Assert.Equal(["z", "x", "y"], root.Children.Select(c => c.name));
        Assert.Equal(2, root.Find("y")!.GetSiblingIndex());
    }

    /// <summary>
    /// In the second row the anchors span the whole 400 by 200 parent, so a size delta of -20 gives
    /// 380 by 180. In the third they meet at the parent's top left corner, (-200, 100) from its
    /// centre, and adding (5, -5) gives (-195, 95).
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 10, 0, 100, 50, 10, 0)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, -20, -20, 0, 0, 380, 180, 0, 0)]
    [InlineData(0, 1, 0, 1, 0, 1, 100, 40, 5, -5, 100, 40, -195, 95)]
    public void Rectangles_are_laid_out_from_anchors_pivot_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY,
        float width, float height, float localX, float localY)
    {
        var parent = GameObject.CreateWithRect("parent");
        var parentRect = (RectTransform)parent.transform;
        parentRect.sizeDelta = new Vector2(400, 200);
        var child = (RectTransform)GameObject.CreateWithRect("child", parentRect).transform;
        child.anchorMin = new Vector2(minX, minY);
        child.anchorMax = new Vector2(maxX, maxY);
        child.pivot = new Vector2(pivotX, pivotY);
        child.sizeDelta = new Vector2(sizeX, sizeY);
        child.anchoredPosition = new Vector2(posX, posY);

        Assert.Equal(new Vector2(width, height), child.rect.size);
        Assert.Equal(new Vector3(localX, localY, 0), child.localPosition);
    }

    [Fact]
    public void Offsets_and_size_agree()
    {
        var parent = (RectTransform)GameObject.CreateWithRect("parent").transform;
        parent.sizeDelta = new Vector2(400, 200);
        var child = (RectTransform)GameObject.CreateWithRect("child", parent).transform;
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        // The offsets inset the stretched child: 400 - 10 - 30 = 360 wide and 200 - 20 - 40 = 140
        // high.
        Assert.Equal(new Vector2(360, 140), child.rect.size);
        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
    }
}
