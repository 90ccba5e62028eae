/*
 * Reads the form of a single tag and nothing of its meaning: TryRead cuts out the text between the
 * brackets, takes the name and an optional value, and leaves the rest to ReadAttributes. Both use
 * ReadValue, which also says how far it read. A null from any step makes the whole tag null, and
 * the caller then shows it as text.
 */
namespace Engine.Text;

/// <summary>One tag as written: <c>&lt;name=value&gt;</c>, <c>&lt;/name&gt;</c> or <c>&lt;name key=value ... /&gt;</c>.</summary>
internal sealed record MarkupTag(
    string Name, string? Value, IReadOnlyDictionary<string, string> Attributes,
    bool IsClosing, bool IsSelfClosing, int Start, int Length)
{
    /// <summary>Reads the tag that starts at <paramref name="start"/> (a '&lt;'), or null when the text there is no tag.</summary>
    public static MarkupTag? TryRead(string source, int start)
    {
        int end = source.IndexOf('>', start + 1);
        if (end < 0) return null;
        // In "a < b <i>" the first '<' is thus refused, and <i> can still be read from its own
        // start.
        int nested = source.IndexOf('<', start + 1, end - start - 1);
        if (nested >= 0) return null;
        var body = source.AsSpan(start + 1, end - start - 1).Trim();
        bool closing = body.StartsWith("/");
        if (closing) body = body[1..].TrimStart();
        // Cut off before values are read, so size=20/ gives "20". A slash inside closing quotes is
        // kept.
        bool selfClosing = body.EndsWith("/");
        if (selfClosing) body = body[..^1].TrimEnd();
        if (body.IsEmpty) return null;

        int nameEnd = 0;
        while (nameEnd < body.Length && char.IsAsciiLetterOrDigit(body[nameEnd])) nameEnd++;
        if (nameEnd == 0) return null;
        var name = body[..nameEnd].ToString().ToLowerInvariant();
        var rest = body[nameEnd..];
        string? value = null;
        // The sign must follow the name directly; "color = red" falls through to ReadAttributes,
        // which refuses it.
        if (rest.StartsWith("="))
        {
            var (read, consumed) = ReadValue(rest[1..]);
            if (read is null) return null;
            value = read;
            rest = rest[(1 + consumed)..];
        }
        var attributes = ReadAttributes(rest);
        if (attributes is null) return null;
        return new MarkupTag(name, value, attributes, closing, selfClosing, start, end - start + 1);
    }

    /// <summary>
    /// Reads key=value pairs until the text runs out, and gives null for a key without '='. Keys
    /// ignore case, and a repeated key keeps its last value.
    /// </summary>
    private static Dictionary<string, string>? ReadAttributes(ReadOnlySpan<char> text)
    {
        var attributes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        while (true)
        {
            text = text.TrimStart();
            if (text.IsEmpty) return attributes;
            int keyEnd = 0;
            while (keyEnd < text.Length && char.IsAsciiLetterOrDigit(text[keyEnd])) keyEnd++;
            if (keyEnd == 0 || keyEnd >= text.Length || text[keyEnd] != '=') return null;
            var (value, consumed) = ReadValue(text[(keyEnd + 1)..]);
            if (value is null) return null;
            attributes[text[..keyEnd].ToString()] = value;
            text = text[(keyEnd + 1 + consumed)..];
        }
    }

    private static (string? Value, int Consumed) ReadValue(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return (null, 0);
        if (text[0] is '"' or '\'')
        {
            int close = text[1..].IndexOf(text[0]);
            // The count includes both quotes, so "ab" in quotes consumes 4.
            return close < 0 ? (null, 0) : (text.Slice(1, close).ToString(), close + 2);
        }
        int end = 0;
        while (end < text.Length && !char.IsWhiteSpace(text[end])) end++;
        return (text[..end].ToString(), end);
    }
}
