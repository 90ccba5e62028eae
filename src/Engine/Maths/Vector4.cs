/*
 * Carries four floats as one value with equality, hashing and text output, and has no arithmetic
 * of its own.
 */
namespace Engine;

/// <summary>A 4D vector, used for borders, shader parameters and packed values.</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Vector4 zero => new(0, 0, 0, 0);

    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance; the hash below uses the same four components, so equal
    /// vectors hash alike, and a field added to one must be added to the other.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:0.###}, {y:0.###}, {z:0.###}, {w:0.###})";
}
