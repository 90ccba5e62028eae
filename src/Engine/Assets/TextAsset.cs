using System.Text;

namespace Engine;

/// <summary>Raw bytes with a name: scripts, tables and data files.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public byte[] bytes { get; }

    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public string text => _text ??= new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
