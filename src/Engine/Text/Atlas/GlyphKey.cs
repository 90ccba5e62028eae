namespace Engine.Text;

/// <summary>What makes two rasterized glyphs the same picture.</summary>
public readonly record struct GlyphKey(int FaceId, ushort GlyphId, float PixelSize, bool Bold, bool Italic);
