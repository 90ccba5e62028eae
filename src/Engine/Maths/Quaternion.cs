/*
 * Stores a rotation as four floats and hands the quaternion algebra to System.Numerics, converting
 * with ToNumerics and From around each operation. Euler builds a rotation from angles in degrees,
 * and eulerAngles recovers angles from it using the same axis order, so the two must be changed
 * together. The recovered angles describe the same rotation but need not be the numbers first
 * given.
 */
namespace Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and applied Z, then X, then Y, so that a 2D
/// rotation is a plain turn about Z.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// The default value of the struct has w = 0 and is not this rotation, so a field that should
    /// mean no rotation has to be set to identity.
    /// </summary>
    public static Quaternion identity => new(0, 0, 0, 1);

    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees)
    {
        const float toRadians = MathF.PI / 180f;
        var qx = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, xDegrees * toRadians);
        var qy = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, yDegrees * toRadians);
        var qz = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, zDegrees * toRadians);
        // In a quaternion product the right-hand factor acts first, so this order turns about Z,
        // then X, then Y.
        return From(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            // The formulas below hold only for unit length, which the public fields do not
            // guarantee.
            var q = System.Numerics.Quaternion.Normalize(ToNumerics());
            float sinX = 2f * (q.W * q.X - q.Y * q.Z);
            float ex, ey, ez;
            // With X at 90 degrees either way, Y and Z turn about the same axis and cannot be told
            // apart. Z is set to 0 and Y takes the whole turn: Euler(90, 30, 10) reads back as
            // about (90, 20, 0). The limit sits just below 1, which also keeps Asin within its
            // domain.
            if (MathF.Abs(sinX) >= 0.99999f)
            {
                ex = MathF.CopySign(MathF.PI / 2f, sinX);
                ey = 2f * MathF.Atan2(q.Y, q.W);
                ez = 0;
            }
            else
            {
                ex = MathF.Asin(sinX);
                ey = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
                ez = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
            }
            return new Vector3(NormalizeDegrees(ex), NormalizeDegrees(ey), NormalizeDegrees(ez));
        }
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => From(a.ToNumerics() * b.ToNumerics());

    public static Vector3 operator *(Quaternion q, Vector3 v) =>
        Vector3.From(System.Numerics.Vector3.Transform(v.ToNumerics(), q.ToNumerics()));

    public static Quaternion Inverse(Quaternion q) => From(System.Numerics.Quaternion.Inverse(q.ToNumerics()));

    internal readonly System.Numerics.Quaternion ToNumerics() => new(x, y, z, w);
    internal static Quaternion From(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static float NormalizeDegrees(float radians)
    {
        float degrees = radians * 180f / MathF.PI % 360f;
        if (degrees < 0) degrees += 360f;
        // Values within rounding error of a full turn or of zero become exactly 0. For example,
        // -0.0005 degrees is first raised to 359.9995 and then returned as 0.
        return MathF.Abs(degrees - 360f) < 1e-3f || MathF.Abs(degrees) < 1e-4f ? 0 : degrees;
    }

    /// <summary>
    /// Compares components exactly. A quaternion and its negation describe the same rotation but
    /// are not equal here.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => $"({x:0.###}, {y:0.###}, {z:0.###}, {w:0.###})";
}
