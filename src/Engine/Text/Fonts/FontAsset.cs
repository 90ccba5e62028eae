namespace Engine.Text;

/// <summary>
/// A font as a label names it: families tried in order for every character, so later families
/// are the fallback chain of the earlier ones.
/// </summary>
public sealed class FontAsset : IEquatable<FontAsset>
{
    public FontAsset(string name, params string[] families)
    {
        if (families.Length == 0) throw new ArgumentException("A font asset needs at least one family.", nameof(families));
        Name = name;
        Families = families;
    }

    public string Name { get; }
    public IReadOnlyList<string> Families { get; }

    /// <summary>
    /// The client's default chain: a Latin family, the CJK family of the language and an Arabic
    /// family; an Arabic interface puts the Arabic family first so digits and punctuation match it.
    /// </summary>
    public static FontAsset Default(TextLanguage language)
    {
        string[] latin = ["Noto Sans", "DejaVu Sans"];
        string[] arabic = ["Noto Sans Arabic", "Noto Naskh Arabic"];
        string cjk = language.CjkFamily();
        string[] families = language == TextLanguage.Arabic ? [.. arabic, .. latin, cjk] : [.. latin, cjk, .. arabic];
        return new FontAsset($"Default ({language})", families);
    }

    public bool Equals(FontAsset? other) => other is not null && Families.SequenceEqual(other.Families, StringComparer.OrdinalIgnoreCase);
    public override bool Equals(object? obj) => obj is FontAsset other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var family in Families) hash.Add(family, StringComparer.OrdinalIgnoreCase);
        return hash.ToHashCode();
    }

    public override string ToString() => Name;
}
