using System.Text;

namespace Engine;

/// <summary>
/// Where a value sits in a document, as "$.objects[3].fields.speed". Only faults need the text,
/// and a large document has a path for every value, so a path is one step below its parent entry
/// and the text is joined on demand.
/// </summary>
internal readonly struct JsonPath
{
    /// <summary>The document itself, "$".</summary>
    public static readonly JsonPath Root = new(null, null, -1);

    private readonly Entry? _parent;
    private readonly string? _key;
    private readonly int _index;

    private JsonPath(Entry? parent, string? key, int index)
    {
        _parent = parent;
        _key = key;
        _index = index;
    }

    /// <summary>This path as the parent of further steps; made once for an entry whose members or items are read.</summary>
    public Entry AsEntry() => new(this);

    public override string ToString()
    {
        var text = new StringBuilder();
        AppendTo(text);
        return text.ToString();
    }

    private void AppendTo(StringBuilder text)
    {
        if (_parent is null) text.Append('$');
        else _parent.Path.AppendTo(text);
        if (_key is not null) text.Append('.').Append(_key);
        if (_index >= 0) text.Append('[').Append(_index).Append(']');
    }

    /// <summary>An object or array of the document, below which values are read.</summary>
    public sealed class Entry
    {
        public Entry(JsonPath path)
        {
            Path = path;
        }

        public JsonPath Path { get; }

        /// <summary>The member <paramref name="key"/> of this entry.</summary>
        public JsonPath Key(string key) => new(this, key, -1);

        /// <summary>The item <paramref name="index"/> of this array.</summary>
        public JsonPath Item(int index) => new(this, null, index);

        /// <summary>The item <paramref name="index"/> of this entry's array member <paramref name="key"/>.</summary>
        public JsonPath Item(string key, int index) => new(this, key, index);
    }
}
