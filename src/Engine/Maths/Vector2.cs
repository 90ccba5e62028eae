/*
 * Provides component-wise arithmetic on a pair of floats, with conversions to and from Vector3.
 * Operators return new values and leave their operands unchanged, and Distance and Lerp are built
 * on them.
 */
namespace Engine;

/// <summary>A 2D vector with the lower-case component names scripts expect.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => new(0, 0);
    public static Vector2 one => new(1, 1);
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float s) => new(a.x * s, a.y * s);
    public static Vector2 operator *(float s, Vector2 a) => new(a.x * s, a.y * s);
    /// <summary>
    /// Float division does not throw: dividing by zero gives infinite or NaN components.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float s) => new(a.x / s, a.y / s);
    public static bool operator ==(Vector2 a, Vector2 b) => a.Equals(b);
    public static bool operator !=(Vector2 a, Vector2 b) => !a.Equals(b);
    /// <summary>
    /// Widening loses nothing and is implicit, with z set to 0; the conversion back drops z and
    /// therefore has to be written as a cast.
    /// </summary>
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    public static explicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Since t is clamped, going from 2 to 6 gives 3 at t = 0.25 and stays at 6 for t = 1.5.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>
    /// Components must match exactly, with no tolerance, so results of different calculations may
    /// differ by rounding and compare unequal.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x:0.###}, {y:0.###})";
}
