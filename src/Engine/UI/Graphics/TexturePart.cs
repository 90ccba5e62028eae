namespace Engine.UI;

/// <summary>A range of a graphic's triangle indices drawn with one texture.</summary>
internal readonly record struct TexturePart(Texture Texture, int IndexStart, int IndexCount);
