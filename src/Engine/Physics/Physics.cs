namespace Engine;

/// <summary>
/// Ray queries against the current runtime's colliders. Layers are the scene objects'
/// <see cref="GameObject.layer"/> numbers (0 to 31); a mask has bit n set to include layer n.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Whether queries that leave it to the global setting meet triggers; true by default.</summary>
    public static bool queriesHitTriggers
    {
        get => Runtime.Current.Physics.QueriesHitTriggers;
        set => Runtime.Current.Physics.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The nearest collider on a layer of <paramref name="layerMask"/> that a ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> meets within
    /// <paramref name="maxDistance"/>. A zero or non-finite direction meets nothing.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!IsFinite(ray.origin) || !IsFinite(ray.direction)) return false;
        return Runtime.Current.Physics.Raycast(ray, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
