namespace Engine.UI;

/// <summary>
/// Design data of rich-text labels (colour-gradient presets, font materials) stored under a 32-bit
/// key, usually <see cref="KeyOf"/> of the asset's name. Filled by the game at start-up.
/// </summary>
public sealed class TextAssetRegistry<T> where T : class
{
    private readonly Dictionary<int, T> _entries = new();

    public int Count => _entries.Count;

    /// <summary>The key of a name: for each UTF-16 unit c, key = key × 33 XOR c, wrapping at 32 bits.</summary>
    public static int KeyOf(string name)
    {
        int key = 0;
        foreach (char c in name) key = unchecked(key * 33) ^ c;
        return key;
    }

    /// <summary>Adds or replaces the entry of a key.</summary>
    public void Add(int key, T asset) => _entries[key] = asset;

    public void Add(string name, T asset) => Add(KeyOf(name), asset);

    public bool TryGet(int key, out T asset) => _entries.TryGetValue(key, out asset!);

    public bool Remove(int key) => _entries.Remove(key);
}
