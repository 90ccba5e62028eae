namespace Engine.Text;

/// <summary>A link: its id, its first character and length in the markup-free text, and its source range.</summary>
public readonly record struct LinkSpan(string Id, int FirstCharacter, int Length, int SourceStart, int SourceLength);
