namespace Engine;

/// <summary>
/// Where a value sits in a document, as "$.objects[3].fields.speed". Only faults need the text,
/// and a large document has a path for every value, so the last step is joined on demand.
/// </summary>
internal readonly struct JsonPath
{
    private readonly string _parent;
    private readonly string? _key;
    private readonly int _index;

    public JsonPath(string parent, string key)
    {
        _parent = parent;
        _key = key;
        _index = -1;
    }

    public JsonPath(string parent, int index)
    {
        _parent = parent;
        _index = index;
    }

    private JsonPath(string whole)
    {
        _parent = whole;
        _index = -1;
    }

    public static implicit operator JsonPath(string whole) => new(whole);

    public override string ToString() =>
        _key is not null ? $"{_parent}.{_key}" : _index >= 0 ? $"{_parent}[{_index}]" : _parent;
}
