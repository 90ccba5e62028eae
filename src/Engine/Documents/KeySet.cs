using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>The keys an entry may have, matched against a property's stored name without decoding it.</summary>
internal sealed class KeySet
{
    private readonly byte[][] _utf8;

    public KeySet(params string[] keys)
    {
        _utf8 = keys.Select(Encoding.UTF8.GetBytes).ToArray();
    }

    public bool Contains(JsonProperty property)
    {
        foreach (var key in _utf8)
        {
            if (property.NameEquals(key)) return true;
        }
        return false;
    }
}
