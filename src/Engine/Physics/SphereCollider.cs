namespace Engine;

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/>; the radius grows with the object's largest scale, so it stays round.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    private protected override bool Intersect(Ray ray, out float distance, out Vector3 normal) =>
        RayIntersections.Sphere(ray, transform.TransformPoint(center), MathF.Abs(radius) * RadiusScale(), out distance, out normal);
}
