namespace Engine;

/// <summary>
/// A solid shape on a scene object that rays can meet. Only enabled colliders on active objects
/// take part, and the shape follows its transform at the moment of each query. A trigger is met
/// only by queries that include triggers. There is no simulation: colliders answer queries.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }

    /// <summary>
    /// Where <paramref name="ray"/> first enters this shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside the shape does not meet it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (ray.direction == Vector3.zero || !(maxDistance >= 0)) return false;
        if (!Intersect(ray, out float distance, out var normal) || distance > maxDistance) return false;
        hitInfo = new RaycastHit { point = ray.GetPoint(distance), normal = normal, distance = distance, collider = this };
        return true;
    }

    /// <summary>The distance along the unit-length ray to the shape's surface, and the outward normal there.</summary>
    private protected abstract bool Intersect(Ray ray, out float distance, out Vector3 normal);

    /// <summary>The largest absolute scale of the axes a round shape's radius spans.</summary>
    private protected float RadiusScale(int skippedAxis = -1)
    {
        var scale = transform.lossyScale;
        float largest = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            if (axis != skippedAxis) largest = MathF.Max(largest, MathF.Abs(scale[axis]));
        }
        return largest;
    }

    protected override void OnEnable() => Runtime.Current.Physics.Add(this);
    protected override void OnDisable() => Runtime.Current.Physics.Remove(this);
}
