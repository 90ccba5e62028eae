/*
 * Holds a colour as four bytes, converts implicitly to and from the float Color, and multiplies
 * and compares channel by channel. Mesh and particle vertices take their colours in this form.
 */
namespace Engine;

/// <summary>A colour of four 8-bit channels, the form vertices carry.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 white => new(255, 255, 255, 255);

    /// <summary>
    /// The rounding and range handling are those of Color.ToBytes; the way back divides by 255, so
    /// 255 becomes exactly 1.
    /// </summary>
    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// The bytes widen to int before multiplying, so 255 * 255 does not overflow. Division
    /// truncates: 128 * 128 / 255 gives 64, while a factor of 255 leaves the other channel
    /// unchanged.
    /// </summary>
    public static Color32 operator *(Color32 x, Color32 y) =>
        new((byte)(x.r * y.r / 255), (byte)(x.g * y.g / 255), (byte)(x.b * y.b / 255), (byte)(x.a * y.a / 255));

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
