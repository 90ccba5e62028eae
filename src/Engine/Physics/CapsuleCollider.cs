namespace Engine;

/// <summary>
/// A cylinder with half-ball ends, <see cref="height"/> long from end to end along the local
/// axis <see cref="direction"/> (0 x, 1 y, 2 z) through <see cref="center"/>. The radius grows
/// with the larger scale across the axis, the height with the scale along it; a height below
/// twice the radius makes a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;

    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2;

    public int direction
    {
        get => _direction;
        set => _direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(direction), value, "the axis is 0 (x), 1 (y) or 2 (z)");
    }

    private protected override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        float worldRadius = MathF.Abs(radius) * RadiusScale(_direction);
        float halfSegment = MathF.Max(MathF.Abs(height * transform.lossyScale[_direction]) / 2 - worldRadius, 0);
        var axis = Vector3.zero;
        axis[_direction] = 1;
        var middle = transform.TransformPoint(center);
        var toEnd = transform.rotation * axis * halfSegment;
        return RayIntersections.Capsule(ray, middle - toEnd, middle + toEnd, worldRadius, out distance, out normal);
    }
}
