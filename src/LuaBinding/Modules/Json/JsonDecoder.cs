/*
 * Turns the bytes of one JSON text into a single Lua value on the stack. TryDecode moves a
 * forward-only reader to the first token and PushValue dispatches on it, recursing through
 * PushObject and PushArray for nested values. The reader is a mutable struct handed on by ref, so
 * that all methods advance the same position. A push method starts with the reader on the first
 * token of its value, ends on the last one, and leaves one more value on the Lua stack.
 */
using System.Text;
using System.Text.Json;
using KeraLua;

namespace LuaBinding.Modules.Json;

/// <summary>Pushes the Lua value of a JSON text; objects and arrays get their marker metatables.</summary>
internal sealed class JsonDecoder
{
    /// <summary>
    /// The reader throws on deeper nesting, which bounds the recursion of PushValue as well: 1000
    /// arrays inside one another decode, one more fails.
    /// </summary>
    private const int MaxDepth = 1000;

    private readonly KeraLua.Lua _state;
    private readonly JsonMarkers _markers;

    private JsonDecoder(KeraLua.Lua state, JsonMarkers markers)
    {
        _state = state;
        _markers = markers;
    }

    /// <summary>Pushes the decoded value, or leaves the stack as it was and returns the error message.</summary>
    public static string? TryDecode(KeraLua.Lua state, JsonMarkers markers, byte[] json)
    {
        int top = state.GetTop();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            if (!reader.Read())
                return "empty JSON text";
            new JsonDecoder(state, markers).PushValue(ref reader);
            if (reader.Read())
                return $"unexpected data after the JSON value at byte {reader.TokenStartIndex}";
            return null;
        }
        // whatever the text holds, an exception must never leave the module's C function
        catch (Exception e)
        {
            state.SetTop(top);
            return e.Message;
        }
        finally
        {
            // Success leaves exactly one value above top; at any other height, half-built tables
            // and pending keys are cut away.
            if (state.GetTop() != top + 1)
                state.SetTop(top);
        }
    }

    private void PushValue(ref Utf8JsonReader reader)
    {
        // An open table, and in an object its pending key, stay on the stack while the child is
        // pushed, so each level asks for room again.
        _state.CheckStack(4);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                PushObject(ref reader);
                break;
            case JsonTokenType.StartArray:
                PushArray(ref reader);
                break;
            case JsonTokenType.String:
                PushString(ref reader);
                break;
            case JsonTokenType.Number:
                PushNumber(ref reader);
                break;
            case JsonTokenType.True:
                _state.PushBoolean(true);
                break;
            case JsonTokenType.False:
                _state.PushBoolean(false);
                break;
            default:
                JsonMarkers.PushNull(_state);
                break;
        }
    }

    private void PushObject(ref Utf8JsonReader reader)
    {
        _state.NewTable();
        _markers.PushObjectMeta(_state);
        _state.SetMetaTable(-2);
        // Each round reads a name and then its value; RawSet pops both, which leaves the table on
        // top for the next round. When a name repeats, the last value wins.
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            PushString(ref reader);
            Next(ref reader);
            PushValue(ref reader);
            _state.RawSet(-3);
        }
    }

    private void PushArray(ref Utf8JsonReader reader)
    {
        _state.NewTable();
        _markers.PushArrayMeta(_state);
        _state.SetMetaTable(-2);
        for (long i = 1; Next(ref reader) != JsonTokenType.EndArray; i++)
        {
            PushValue(ref reader);
            _state.RawSetInteger(-2, i);
        }
    }

    private void PushString(ref Utf8JsonReader reader)
    {
        // The reader runs over one array, so ValueSpan holds the whole token, without its quotes.
        // Property names come through here too.
        _state.PushBuffer(reader.ValueIsEscaped ? Unescape(reader.ValueSpan) : reader.ValueSpan.ToArray());
    }

    // The reader has checked the escapes already; its own unescaping throws on a lone surrogate, which
    // servers do send, so that decodes to U+FFFD here. The result is never longer than the escaped text.
    private static byte[] Unescape(ReadOnlySpan<byte> escaped)
    {
        var output = new byte[escaped.Length];
        int length = 0;
        for (int i = 0; i < escaped.Length;)
        {
            if (escaped[i] != (byte)'\\')
            {
                output[length++] = escaped[i++];
                continue;
            }
            byte kind = escaped[i + 1];
            i += 2;
            if (kind != (byte)'u')
            {
                output[length++] = kind switch { (byte)'b' => 8, (byte)'f' => 12, (byte)'n' => 10, (byte)'r' => 13, (byte)'t' => 9, _ => kind };
                continue;
            }
            int code = Hex(escaped.Slice(i, 4));
            i += 4;
            if (char.IsHighSurrogate((char)code) && i + 6 <= escaped.Length && escaped[i] == (byte)'\\' && escaped[i + 1] == (byte)'u'
                && Hex(escaped.Slice(i + 2, 4)) is var low && char.IsLowSurrogate((char)low))
            {
                code = char.ConvertToUtf32((char)code, (char)low);
                i += 6;
            }
            var rune = Rune.IsValid(code) ? new Rune(code) : Rune.ReplacementChar;
            length += rune.EncodeToUtf8(output.AsSpan(length));
        }
        return output[..length];
    }

    private static int Hex(ReadOnlySpan<byte> digits) =>
        int.Parse(digits, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);

    private void PushNumber(ref Utf8JsonReader reader)
    {
        // Fails for a fraction, an exponent or a value beyond 64 bits, so 1.0 and
        // 9223372036854775808 become Lua floats while 1 stays an integer.
        if (reader.TryGetInt64(out long integer))
            _state.PushInteger(integer);
        else
            _state.PushNumber(reader.GetDouble());
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
            throw new JsonException($"the JSON text ends early at byte {reader.BytesConsumed}");
        return reader.TokenType;
    }
}
