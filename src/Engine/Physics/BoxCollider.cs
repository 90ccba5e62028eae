using System.Numerics;

namespace Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space, so it turns and scales with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.one;

    /// <summary>
    /// Tested in local space, where the box is axis-aligned. The local direction is not
    /// renormalized, so the ray's parameter stays the world distance.
    /// </summary>
    private protected override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal)) return false;
        var origin = Vector3.From(System.Numerics.Vector3.Transform(ray.origin.ToNumerics(), toLocal)) - center;
        var direction = Vector3.From(System.Numerics.Vector3.TransformNormal(ray.direction.ToNumerics(), toLocal));

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float half = MathF.Abs(size[axis]) / 2, from = origin[axis], step = direction[axis];
            if (MathF.Abs(step) < 1e-12f)
            {
                if (from < -half || from > half) return false;
                continue;
            }
            float near = (-half - from) / step, far = (half - from) / step;
            if (near > far) (near, far) = (far, near);
            if (near > enter) (enter, enterAxis) = (near, axis);
            exit = MathF.Min(exit, far);
        }
        if (enterAxis < 0 || enter < 0 || enter > exit) return false;

        var faceNormal = Vector3.zero;
        faceNormal[enterAxis] = direction[enterAxis] > 0 ? -1 : 1;
        distance = enter;
        normal = Vector3.From(System.Numerics.Vector3.TransformNormal(faceNormal.ToNumerics(), Matrix4x4.Transpose(toLocal))).normalized;
        return true;
    }
}
