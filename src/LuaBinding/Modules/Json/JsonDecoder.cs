using System.Text;
using System.Text.Json;
using KeraLua;

namespace LuaBinding.Modules.Json;

/// <summary>Pushes the Lua value of a JSON text; objects and arrays get their marker metatables.</summary>
internal sealed class JsonDecoder
{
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
        catch (Exception e) when (e is JsonException or FormatException)
        {
            state.SetTop(top);
            return e.Message;
        }
        finally
        {
            if (state.GetTop() != top + 1)
                state.SetTop(top);
        }
    }

    private void PushValue(ref Utf8JsonReader reader)
    {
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
        if (reader.ValueIsEscaped)
            _state.PushBuffer(Encoding.UTF8.GetBytes(reader.GetString()!));
        else
            _state.PushBuffer(reader.ValueSpan.ToArray());
    }

    private void PushNumber(ref Utf8JsonReader reader)
    {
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
