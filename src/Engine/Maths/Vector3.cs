/*
 * Provides component-wise arithmetic, lengths and interpolation on three floats, and converts to
 * and from the System.Numerics vector, which Quaternion uses to rotate one. Operators return new
 * values; only the fields and the indexer's setter change a vector in place. The named directions
 * are computed on each read, so no caller can alter a shared constant.
 */
using System.Numerics;

namespace Engine;

/// <summary>A 3D vector with the lower-case component names scripts expect.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z = 0)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>
    /// Maps 0, 1 and 2 to x, y and z; any other index throws on both read and write, and a failed
    /// write changes nothing.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException($"a 3D vector has no component {index}"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException($"a 3D vector has no component {index}");
            }
        }
    }

    public static Vector3 zero => new(0, 0, 0);
    public static Vector3 one => new(1, 1, 1);
    public static Vector3 up => new(0, 1, 0);
    public static Vector3 right => new(1, 0, 0);
    public static Vector3 forward => new(0, 0, 1);
    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
    /// <summary>
    /// Leaves out the square root, so it is the cheaper choice when lengths are only compared,
    /// provided the limit is squared too: a length under 5 means a value under 25.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This vector at unit length; zero when it is too short to have a direction.</summary>
    public readonly Vector3 normalized
    {
        get
        {
            float length = magnitude;
            // The threshold avoids dividing by zero or by a length that is mostly rounding error.
            // (3, 4, 0) has length 5 and gives (0.6, 0.8, 0), while a length of 0.00001 or less
            // gives zero.
            return length > 1e-5f ? this / length : zero;
        }
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vector3 operator *(float s, Vector3 a) => new(a.x * s, a.y * s, a.z * s);
    public static Vector3 operator /(Vector3 a, float s) => new(a.x / s, a.y / s, a.z / s);
    public static bool operator ==(Vector3 a, Vector3 b) => a.Equals(b);
    public static bool operator !=(Vector3 a, Vector3 b) => !a.Equals(b);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>
    /// The clamp keeps the result between a and b, so a t below 0 returns a.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    /// <summary>
    /// Zero for perpendicular vectors and negative when they point more than 90 degrees apart; the
    /// lengths scale the result unless both are normalized.
    /// </summary>
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// The full name is needed because plain Vector3 means this struct inside the namespace,
    /// despite the using directive above.
    /// </summary>
    internal readonly System.Numerics.Vector3 ToNumerics() => new(x, y, z);
    internal static Vector3 From(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public readonly bool Equals(Vector3 other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    /// <summary>
    /// Rounds to three decimals, so vectors that print alike can still be unequal.
    /// </summary>
    public override readonly string ToString() => $"({x:0.###}, {y:0.###}, {z:0.###})";
}
