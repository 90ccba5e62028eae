/*
 * Reads and adjusts colours for markup. TryParse looks text up as a case-insensitive name first,
 * then as hex digits after a leading #, and leaves colour at its default value when it returns
 * false.
 */
using System.Globalization;

namespace Engine.Text;

/// <summary>An 8-bit-per-channel colour as markup writes it.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    /// <summary>
    /// Declared ahead of Named because static fields initialise in textual order.
    /// </summary>
    public static readonly Rgba32 White = new(255, 255, 255, 255);

    private static readonly Dictionary<string, Rgba32> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255), ["black"] = new(0, 0, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255), ["cyan"] = new(0, 255, 255, 255), ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255), ["green"] = new(0, 128, 0, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["lightblue"] = new(173, 216, 230, 255), ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255), ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255), ["silver"] = new(192, 192, 192, 255), ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255), ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>Reads #RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name.</summary>
    public static bool TryParse(string text, out Rgba32 colour)
    {
        colour = default;
        if (Named.TryGetValue(text, out colour)) return true;
        // The shortest accepted form is # plus three digits, so shorter text stops here.
        if (text.Length < 4 || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        // AllowHexSpecifier admits neither signs nor spaces. Five or seven digits parse here but
        // are rejected by the switch below.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value)) return false;
        switch (hex.Length)
        {
            // For #F80 the value is 0xF80: the shifts pick F, 8 and 0, giving 255, 136, 0 with
            // full alpha.
            case 3: colour = new(Nibble(value >> 8), Nibble(value >> 4), Nibble(value), 255); return true;
            case 4: colour = new(Nibble(value >> 12), Nibble(value >> 8), Nibble(value >> 4), Nibble(value)); return true;
            case 6: colour = new((byte)(value >> 16), (byte)(value >> 8), (byte)value, 255); return true;
            case 8: colour = new((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value); return true;
            default: return false;
        }
    }

    public Rgba32 WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>
    /// Multiplying by 17 repeats the digit, as 8 becomes 0x88, so F reaches exactly 255.
    /// </summary>
    private static byte Nibble(uint value) => (byte)((value & 0xF) * 17);
}
