/*
 * Solves a ray against a sphere or a capsule in closed form, giving the distance along the ray and
 * the outward normal. Capsule first uses DistanceToSegment to turn away origins inside it, then
 * keeps the nearest of what Side finds on the cylinder and Sphere finds at the two ends. The ray
 * direction must be unit length, since Sphere leaves out the quadratic's leading coefficient. The
 * out values are meaningful only when a method returns true.
 */
namespace Engine;

/// <summary>Where a unit-length ray starting outside a shape first meets its surface, in world space.</summary>
internal static class RayIntersections
{
    public static bool Sphere(Ray ray, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // Written as a negation so that a NaN radius is rejected along with zero and negative
        // ones.
        if (!(radius > 0)) return false;
        var fromCenter = ray.origin - center;
        float along = Vector3.Dot(fromCenter, ray.direction);
        float outside = fromCenter.sqrMagnitude - radius * radius;
        if (outside <= 0 || along > 0) return false;
        float discriminant = along * along - outside;
        if (discriminant < 0) return false;
        // The smaller root is the entry point. From 5 units away, aimed at the center of a unit
        // sphere: along is -5, outside 24, discriminant 1, distance 4.
        distance = -along - MathF.Sqrt(discriminant);
        normal = (ray.GetPoint(distance) - center) / radius;
        return true;
    }

    /// <summary>The capsule is the set of points within <paramref name="radius"/> of the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static bool Capsule(Ray ray, Vector3 a, Vector3 b, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (!(radius > 0) || DistanceToSegment(ray.origin, a, b) <= radius) return false;
        bool hit = Side(ray, a, b, radius, out distance, out normal);
        foreach (var end in (ReadOnlySpan<Vector3>)[a, b])
        {
            // Side can fail after writing a distance, so that value is compared only when hit is
            // true.
            if (Sphere(ray, end, radius, out float toEnd, out var endNormal) && (!hit || toEnd < distance))
            {
                (hit, distance, normal) = (true, toEnd, endNormal);
            }
        }
        return hit;
    }

    /// <summary>The round side between the two end caps; a ray along the axis meets only the caps.</summary>
    private static bool Side(Ray ray, Vector3 a, Vector3 b, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var axis = b - a;
        float length = axis.magnitude;
        if (length < 1e-6f) return false;
        axis /= length;
        var fromA = ray.origin - a;
        // Dropping the parts along the axis leaves a ray against a circle. What remains of the
        // direction is usually shorter than one, so qa must stay in the formula for distance to be
        // measured along the full ray.
        var across = ray.direction - axis * Vector3.Dot(ray.direction, axis);
        var offset = fromA - axis * Vector3.Dot(fromA, axis);
        float qa = across.sqrMagnitude;
        if (qa < 1e-12f) return false;
        float qb = Vector3.Dot(across, offset);
        float discriminant = qb * qb - qa * (offset.sqrMagnitude - radius * radius);
        if (discriminant < 0) return false;
        distance = (-qb - MathF.Sqrt(discriminant)) / qa;
        if (distance < 0) return false;
        var point = ray.GetPoint(distance);
        float height = Vector3.Dot(point - a, axis);
        // Side solves for an endless cylinder; points beyond either end are left to the caps.
        if (height < 0 || height > length) return false;
        normal = (point - (a + axis * height)) / radius;
        return true;
    }

    private static float DistanceToSegment(Vector3 point, Vector3 a, Vector3 b)
    {
        var axis = b - a;
        float lengthSquared = axis.sqrMagnitude;
        // A capsule without a straight part has a equal to b; t = 0 then avoids dividing by zero.
        float t = lengthSquared == 0 ? 0 : Math.Clamp(Vector3.Dot(point - a, axis) / lengthSquared, 0f, 1f);
        return (point - (a + axis * t)).magnitude;
    }
}
