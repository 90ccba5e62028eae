/*
 * Checks raycasts against boxes, spheres and capsules laid out in the constructor, which runs
 * afresh for every test. The spaced shapes serve the table of rays, where a label picks a ray with
 * its expected hit, distance and normal. The row at x = 100 serves the test of layer masks and
 * triggers. The remaining tests find shapes by name and disable, destroy or flatten them, so names
 * and positions must stay in step with the expectations.
 */
namespace Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private const int Layer8 = 8;
    private readonly TestWorld _world = new();

    public RaycastTests()
    {
        // One shape every 10 units along x at z = 10, so a ray along +z meets only the one at its x.
        Shape<BoxCollider>("Box", new Vector3(0, 0, 10)).size = new Vector3(2, 2, 2);
        var ball = Shape<SphereCollider>("Ball", new Vector3(10, 0, 10));
        // Doubling the scale makes the ball's radius 1 in world units, which the distances in the
        // table rely on.
        ball.transform.localScale = new Vector3(2, 2, 2);
        var capsule = Shape<CapsuleCollider>("Capsule", new Vector3(-10, 0, 10));
        capsule.height = 3;
        var turned = Shape<BoxCollider>("Turned", new Vector3(20, 0, 10));
        turned.size = new Vector3(2, 2, 2);
        turned.transform.localEulerAngles = new Vector3(0, 45, 0);
        // Direction 0 lays the capsule along x. With height 4 around x = 30 it reaches from 28 to
        // 32.
        var lying = Shape<CapsuleCollider>("Lying", new Vector3(30, 0, 10));
        (lying.direction, lying.height) = (0, 4);

        // A row along +z at x = 100: a trigger, a box on layer 8, a capsule on the ignored layer, a wall.
        Shape<SphereCollider>("Trigger", new Vector3(100, 0, 5)).isTrigger = true;
        Shape<BoxCollider>("OnLayer8", new Vector3(100, 0, 10), Layer8);
        Shape<CapsuleCollider>("Ignored", new Vector3(100, 0, 15), layer: 2);
        Shape<BoxCollider>("Wall", new Vector3(100, 0, 20));
    }

    public void Dispose() => _world.Dispose();

    private static T Shape<T>(string name, Vector3 position, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Compares by the length of the difference, since the expected values are rounded and the
    /// results are floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// A null Hit means the ray must miss, and Distance and Normal are then not looked at.
    /// </summary>
    private sealed record RayCase(Vector3 Origin, Vector3 Direction, string? Hit, float Distance = 0, Vector3 Normal = default, float MaxDistance = float.PositiveInfinity);

    /// <summary>
    /// Has to stand above s_rays. Static fields are initialised in the order they are written, so
    /// below it the table would be filled with zero vectors.
    /// </summary>
    private static readonly Vector3 Forward = new(0, 0, 1);

    /// <summary>
    /// Distances follow from the layout. The turned box has its edge √2 before z = 10, and 0.5 to
    /// the side the face lies 0.5 further back, giving 10.5 - √2. The ball has radius 1, so at
    /// height 0.6 the surface is 0.8 before the centre, giving 9.2. The capsule's cap has radius
    /// 0.5 around y = 1. At y = 1.2 the surface is √(0.25 - 0.04) = √0.21 before the centre, and
    /// dividing (0.2, √0.21) by 0.5 gives the normal. A ray that starts inside a shape does not
    /// meet it.
    /// </summary>
    private static readonly Dictionary<string, RayCase> s_rays = new()
    {
        ["box, front face"] = new(new(0, 0, 0), Forward, "Box", 9, new(0, 0, -1)),
        ["box, side face"] = new(new(-5, 0.5f, 10), new(1, 0, 0), "Box", 4, new(-1, 0, 0)),
        ["box, from inside"] = new(new(0, 0, 10), Forward, null),
        ["box, behind the origin"] = new(new(0, 0, 20), Forward, null),
        ["turned box, slanted face"] = new(new(20.5f, 0, 0), Forward, "Turned", 10.5f - MathF.Sqrt(2), new(0.7071f, 0, -0.7071f)),
        ["scaled ball, centre"] = new(new(10, 0, 0), Forward, "Ball", 9, new(0, 0, -1)),
        ["scaled ball, off centre"] = new(new(10, 0.6f, 0), Forward, "Ball", 9.2f, new(0, 0.6f, -0.8f)),
        ["scaled ball, grazed past"] = new(new(10, 1.01f, 0), Forward, null),
        ["capsule, round side"] = new(new(-10, 0, 0), Forward, "Capsule", 9.5f, new(0, 0, -1)),
        ["capsule, end from above"] = new(new(-10, 10, 10), new(0, -1, 0), "Capsule", 8.5f, new(0, 1, 0)),
        ["capsule, end cap from the side"] = new(new(-10, 1.2f, 0), Forward, "Capsule", 10 - MathF.Sqrt(0.21f), new(0, 0.4f, -MathF.Sqrt(0.84f))),
        ["capsule, past its end"] = new(new(-10, 1.6f, 0), Forward, null),
        ["x-axis capsule, end on and nearest of four"] = new(new(40, 0, 10), new(-1, 0, 0), "Lying", 8, new(1, 0, 0)),
        ["direction of any length"] = new(new(0, 0, 0), new(0, 0, 5), "Box", 9, new(0, 0, -1)),
        ["hit at exactly the maximum distance"] = new(new(0, 0, 0), Forward, "Box", 9, new(0, 0, -1), MaxDistance: 9),
        ["hit beyond the maximum distance"] = new(new(0, 0, 0), Forward, null, MaxDistance: 8.9f),
        ["negative maximum distance"] = new(new(0, 0, 0), Forward, null, MaxDistance: -1),
        ["zero direction"] = new(new(0, 0, 0), Vector3.zero, null),
        ["not a number"] = new(new(float.NaN, 0, 0), Forward, null),
        ["nothing in the way"] = new(new(0, 5, 0), Forward, null),
    };

    /// <summary>
    /// Hands out labels and not the cases themselves, because RayCase is private and cannot appear
    /// in the signature of a public test.
    /// </summary>
    public static TheoryData<string> Rays => new(s_rays.Keys);

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_reports_the_nearest_surface_it_enters(string label)
    {
        var ray = s_rays[label];
        bool hit = Engine.Physics.Raycast(ray.Origin, ray.Direction, out var info, ray.MaxDistance);

        Assert.Equal(ray.Hit is not null, hit);
        if (ray.Hit is null)
        {
            // A miss must also leave the hit empty, so that callers who look at the collider alone
            // are not misled.
            Assert.Null(info.collider);
            return;
        }
        Assert.Equal(ray.Hit, info.collider!.name);
        Assert.Same(info.collider.transform, info.transform);
        Assert.Equal(ray.Distance, info.distance, 3);
        // Distance is in world units whatever the length of the direction, so the direction is
        // normalised before the point is worked out.
        Near(ray.Origin + ray.Direction.normalized * ray.Distance, info.point, "point");
        Near(ray.Normal, info.normal, "normal");
    }

    /// <summary>
    /// Along the ray come the trigger at z = 5, layer 8 at 10, layer 2 at 15 and the wall at 20,
    /// and the expected name is the first one the settings let through. UseGlobal follows
    /// queriesHitTriggers, while Ignore and Collide override it. The default mask leaves out layer
    /// 2, so without layer 8 the ray reaches the wall, whereas AllLayers stops it at "Ignored". A
    /// mask of 0 meets nothing.
    /// </summary>
    [Theory]
    [InlineData(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "Trigger")]
    [InlineData(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, "OnLayer8")]
    [InlineData(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "OnLayer8")]
    [InlineData(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, "Trigger")]
    [InlineData(Engine.Physics.DefaultRaycastLayers & ~(1 << Layer8), QueryTriggerInteraction.Ignore, true, "Wall")]
    [InlineData(Engine.Physics.AllLayers & ~(1 << Layer8), QueryTriggerInteraction.Ignore, true, "Ignored")]
    [InlineData(1 << Layer8, QueryTriggerInteraction.Collide, true, "OnLayer8")]
    [InlineData(0, QueryTriggerInteraction.Collide, true, null)]
    public void Layer_masks_and_triggers_choose_which_colliders_a_ray_meets(int mask, QueryTriggerInteraction triggers, bool globalTriggers, string? expected)
    {
        Engine.Physics.queriesHitTriggers = globalTriggers;

        Engine.Physics.Raycast(new Vector3(100, 0, 0), Forward, out var hit, 100, mask, triggers);

        Assert.Equal(expected, hit.collider?.name);
    }

    [Fact]
    public void Only_enabled_colliders_on_active_objects_are_met()
    {
        var box = GameObject.Find("Box")!.GetComponent<BoxCollider>()!;
        // Nothing but the box lies on this ray, so a miss means the box was left out. No frame is
        // stepped between the changes, so they must count for the very next query.
        bool Hits() => Engine.Physics.Raycast(Vector3.zero, Forward, out _);

        box.enabled = false;
        Assert.False(Hits());
        box.enabled = true;
        box.gameObject.SetActive(false);
        Assert.False(Hits());
        box.gameObject.SetActive(true);
        Assert.True(Hits());
        Object.DestroyImmediate(box.gameObject);
        Assert.False(Hits());
    }

    [Fact]
    public void A_shape_flattened_to_nothing_is_never_met()
    {
        // Zero scale leaves a shape without extent, and the rays below pass straight through its
        // centre, where a division by the scale would go wrong.
        foreach (var name in new[] { "Box", "Ball", "Capsule" }) GameObject.Find(name)!.transform.localScale = Vector3.zero;

        // The x values are those of Box, Ball and Capsule, in that order.
        foreach (var x in new[] { 0f, 10f, -10f })
            Assert.False(Engine.Physics.Raycast(new Vector3(x, 0, 0), Forward, out _), $"the flat shape at x = {x}");
    }
}
