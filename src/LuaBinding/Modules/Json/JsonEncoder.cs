/*
 * Encodes one Lua value as UTF-8 JSON. Encode makes an encoder for the single call, and WriteValue
 * switches on the Lua type, recursing through WriteTable into WriteArray or WriteObject.
 * ArrayLength chooses between those two, by the table's marker or else by its keys. Tables are
 * addressed by absolute index: a child is pushed, written from the top and popped, so its parent's
 * index stays valid meanwhile. A value that JSON cannot hold ends the call with a
 * JsonEncodeException, and no partial output is returned.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using KeraLua;

namespace LuaBinding.Modules.Json;

/// <summary>Writes a Lua value as JSON, reading the Lua stack with raw operations only.</summary>
internal sealed class JsonEncoder
{
    private const int MaxDepth = 1000;

    private readonly KeraLua.Lua _state;
    private readonly JsonOptions _options;
    private readonly Utf8JsonWriter _writer;
    /// <summary>
    /// The tables on the path from the root to the value being written, by address. Meeting one of
    /// them again means a cycle.
    /// </summary>
    private readonly HashSet<IntPtr> _open = [];

    private JsonEncoder(KeraLua.Lua state, JsonOptions options, IBufferWriter<byte> output)
    {
        _state = state;
        _options = options;
        // The relaxed encoder leaves characters such as < and & unescaped. With validation
        // skipped, the writer does not check the structure, so the methods here must pair each
        // start with its end and write a name before each property value.
        _writer = new Utf8JsonWriter(output, new JsonWriterOptions
        {
            Indented = options.Pretty,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            SkipValidation = true,
        });
    }

    /// <exception cref="JsonEncodeException">The value holds something JSON cannot represent.</exception>
    public static byte[] Encode(KeraLua.Lua state, int index, JsonOptions options)
    {
        var output = new ArrayBufferWriter<byte>();
        var encoder = new JsonEncoder(state, options, output);
        // A relative index such as -1 would point elsewhere as soon as a child is pushed.
        encoder.WriteValue(state.AbsIndex(index), 0);
        // The writer buffers; before the flush, output may lack the last bytes.
        encoder._writer.Flush();
        return output.WrittenSpan.ToArray();
    }

    private void WriteValue(int index, int depth)
    {
        switch (_state.Type(index))
        {
            case LuaType.Nil:
                _writer.WriteNullValue();
                break;
            case LuaType.Boolean:
                _writer.WriteBooleanValue(_state.ToBoolean(index));
                break;
            case LuaType.Number:
                WriteNumber(index);
                break;
            case LuaType.String:
                WriteString(_state.ToBuffer(index, false));
                break;
            case LuaType.LightUserData when JsonMarkers.IsNull(_state, index):
                _writer.WriteNullValue();
                break;
            case LuaType.Table:
                WriteTable(index, depth);
                break;
            default:
                throw new JsonEncodeException($"cannot encode a {_state.TypeName(_state.Type(index))} value");
        }
    }

    private void WriteNumber(int index)
    {
        // True for the integer subtype only, which keeps all 64 bits exact. A float takes the path
        // below, where 3.0 is written as 3.
        if (_state.IsInteger(index))
        {
            _writer.WriteNumberValue(_state.ToInteger(index));
            return;
        }
        double number = _state.ToNumber(index);
        if (!double.IsFinite(number))
            throw new JsonEncodeException($"cannot encode the number {number}");
        _writer.WriteNumberValue(number);
    }

    private void WriteString(byte[] utf8)
    {
        try
        {
            _writer.WriteStringValue(utf8);
        }
        catch (ArgumentException)
        {
            throw new JsonEncodeException("cannot encode a string that is not valid UTF-8");
        }
    }

    private void WriteTable(int index, int depth)
    {
        // The root has depth 0, so 1000 nested tables pass and the next one is refused.
        if (depth >= MaxDepth)
            throw new JsonEncodeException($"tables are nested deeper than {MaxDepth} levels");
        var pointer = _state.ToPointer(index);
        if (!_open.Add(pointer))
            throw new JsonEncodeException("cannot encode a table that contains itself");
        _state.CheckStack(4);
        int length = ArrayLength(index);
        if (length >= 0)
            WriteArray(index, length, depth);
        else
            WriteObject(index, depth);
        // Taken off again so that a table referenced twice side by side is written twice; only one
        // inside itself is refused.
        _open.Remove(pointer);
    }

    /// <summary>The table's length when it encodes as an array, or -1 when it encodes as an object.</summary>
    private int ArrayLength(int index)
    {
        // A marker overrules the keys: an array-marked table writes slots 1 to its raw length and
        // leaves out other keys, while an object-marked one becomes an object even when its keys
        // are 1, 2, 3.
        switch (JsonMarkers.MarkerOf(_state, index))
        {
            case "array":
                return (int)_state.RawLen(index);
            case "object":
                return -1;
        }
        int count = 0;
        long max = 0;
        _state.PushNil();
        while (_state.Next(index))
        {
            // Drops the value but keeps the key, which Next needs to find the following entry.
            _state.Pop(1);
            if (!_state.IsInteger(-1) || _state.ToInteger(-1) < 1)
            {
                // Leaving the loop early, the key must go too, or the stack would stay one higher.
                _state.Pop(1);
                return -1;
            }
            max = Math.Max(max, _state.ToInteger(-1));
            count++;
        }
        if (count == 0)
            return _options.EmptyTableAsArray ? 0 : -1;
        // The keys are distinct integers from 1 up, so the largest equals their count only when
        // there is no gap: 1, 2, 3 gives 3, while 1, 2, 4 gives max 4 but count 3 and encodes as
        // an object.
        return max == count ? count : -1;
    }

    private void WriteArray(int index, int length, int depth)
    {
        _writer.WriteStartArray();
        for (int i = 1; i <= length; i++)
        {
            _state.RawGetInteger(index, i);
            WriteValue(_state.GetTop(), depth + 1);
            _state.Pop(1);
        }
        _writer.WriteEndArray();
    }

    private void WriteObject(int index, int depth)
    {
        _writer.WriteStartObject();
        // The keys are gathered before any value is written, so the traversal is over and its
        // stack slots are free when the recursion starts, and the keys can be sorted.
        foreach (var key in Keys(index))
        {
            _writer.WritePropertyName(key.Name);
            key.Push(_state);
            _state.RawGet(index);
            WriteValue(_state.GetTop(), depth + 1);
            _state.Pop(1);
        }
        _writer.WriteEndObject();
    }

    private List<TableKey> Keys(int index)
    {
        var keys = new List<TableKey>();
        _state.PushNil();
        while (_state.Next(index))
        {
            _state.Pop(1);
            keys.Add(TableKey.At(_state, -1));
        }
        // Ordinal order compares names as text, so "10" comes before "9". Unsorted keys keep Lua's
        // traversal order.
        if (_options.SortKeys)
            keys.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return keys;
    }

    /// <summary>
    /// A key as its JSON name together with its Lua form. Lua holds 1 and "1" as different keys, so
    /// the look-up has to push the original type and not the name.
    /// </summary>
    private readonly record struct TableKey(string Name, byte[]? Bytes, long Integer, double Number, bool IsInteger)
    {
        public static TableKey At(KeraLua.Lua state, int index)
        {
            // Only a real string is read as a buffer: Lua's string conversion would change a
            // number key in place and break the Next loop that still needs it.
            switch (state.Type(index))
            {
                case LuaType.String:
                    var bytes = state.ToBuffer(index, false);
                    return new TableKey(Utf8(bytes), bytes, 0, 0, false);
                case LuaType.Number when state.IsInteger(index):
                    long integer = state.ToInteger(index);
                    return new TableKey(integer.ToString(CultureInfo.InvariantCulture), null, integer, 0, true);
                case LuaType.Number:
                    double number = state.ToNumber(index);
                    return new TableKey(number.ToString("R", CultureInfo.InvariantCulture), null, 0, number, false);
                default:
                    throw new JsonEncodeException($"cannot encode a table key of type {state.TypeName(state.Type(index))}");
            }
        }

        public void Push(KeraLua.Lua state)
        {
            if (Bytes != null)
                state.PushBuffer(Bytes);
            else if (IsInteger)
                state.PushInteger(Integer);
            else
                state.PushNumber(Number);
        }

        private static string Utf8(byte[] bytes)
        {
            try
            {
                // The strict decoder throws on malformed bytes instead of replacing them, which
                // would silently change the name.
                return new UTF8Encoding(false, true).GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new JsonEncodeException("cannot encode a key that is not valid UTF-8");
            }
        }
    }
}
