namespace Engine;

/// <summary>Where a ray met a collider. A ray that met nothing leaves every field at its default.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly Transform? transform => collider?.transform;
}
