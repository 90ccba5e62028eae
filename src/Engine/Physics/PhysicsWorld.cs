namespace Engine;

/// <summary>The runtime's enabled colliders, in enabling order, and the queries over them.</summary>
internal sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    public bool QueriesHitTriggers { get; set; } = true;

    public void Add(Collider collider) => _colliders.Add(collider);
    public void Remove(Collider collider) => _colliders.Remove(collider);

    /// <summary>The nearest hit; of colliders met at the same distance, the one enabled first.</summary>
    public bool Raycast(Ray ray, out RaycastHit nearest, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        nearest = default;
        bool includeTriggers = triggers == QueryTriggerInteraction.Collide || triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers;
        bool found = false;
        foreach (var collider in _colliders)
        {
            if (collider.isTrigger && !includeTriggers || !InMask(collider.gameObject.layer, layerMask)) continue;
            if (!collider.Raycast(ray, out var hit, found ? nearest.distance : maxDistance) || found && hit.distance >= nearest.distance) continue;
            nearest = hit;
            found = true;
        }
        return found;
    }

    private static bool InMask(int layer, int layerMask) => layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0;
}
