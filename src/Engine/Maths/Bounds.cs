/*
 * Stores a box as centre and full size, and derives half size and corners from them on each read,
 * so changing either field moves the corners at once.
 */
namespace Engine;

/// <summary>An axis-aligned box given by its centre and its full size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 size;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public readonly Vector3 extents => size / 2;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// Faces count as inside: a box centred on 0 with size 2 contains x = 1 and x = -1. A negative
    /// size puts min above max, and nothing is contained.
    /// </summary>
    public readonly bool Contains(Vector3 point) =>
        point.x >= min.x && point.x <= max.x && point.y >= min.y && point.y <= max.y && point.z >= min.z && point.z <= max.z;

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public readonly bool Equals(Bounds other) => center == other.center && size == other.size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
