/*
 * Keeps one ordinal-keyed dictionary per value type, and the type of the argument decides which
 * one a Set overload writes. The same name can therefore hold a float, a vector and a texture at
 * once. GetFloat and GetVector return zero for an absent name, so a caller that must tell the two
 * apart asks Has or TryGetVector.
 */
namespace Engine;

/// <summary>Named shader values: floats, vectors (colours are vectors) and textures.</summary>
internal sealed class ShaderProperties
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;
    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public bool Has(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);
    public void Set(string name, float value) => _floats[name] = value;
    public void Set(string name, Vector4 value) => _vectors[name] = value;
    /// <summary>
    /// A null texture is still stored as an entry: Has then returns true, while GetTexture returns
    /// null as for an absent name.
    /// </summary>
    public void Set(string name, Texture? value) => _textures[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
    }

    /// <summary>
    /// Merges: source wins on equal names, other entries stay.
    /// </summary>
    public void CopyFrom(ShaderProperties source)
    {
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }
}
