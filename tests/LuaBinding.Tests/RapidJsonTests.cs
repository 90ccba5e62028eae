/*
 * Runs short Lua chunks against the JSON module and checks what reaches the host or the disk. The
 * constructor registers the module's opener and stores the required module in the Lua global
 * `json`, which the chunks of all tests depend on. xUnit builds a new instance for each test case,
 * so no case sees another's globals or files. Failures come in two kinds: bad text and file errors
 * return nil plus a message, while a value that JSON cannot hold raises a Lua error that the host
 * sees as LuaScriptException.
 */
using LuaBinding.Modules.Json;
using Xunit;

namespace LuaBinding.Tests;

public sealed class RapidJsonTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("rapidjson-").FullName;

    public RapidJsonTests()
    {
        _env.AddBuildin("rapidjson", new RapidJsonModule().Open);
        // Assigned without `local`, so `json` is a global that outlives this chunk; the opener
        // must already be registered for `require` to find it.
        _env.DoString("json = require('rapidjson')", "chunk");
    }

    public void Dispose()
    {
        _env.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so it comes out right only if
    /// integers are never turned into floats. An empty table becomes {} unless the option or
    /// json.array says otherwise, and keys 1 and 3 leave a gap, so that table is written as an
    /// object with string keys. Cases with several keys sort them because Lua's own order is
    /// unspecified.
    /// </summary>
    [Theory]
    [InlineData("return json.encode(1)", "1")]
    [InlineData("return json.encode(1.5)", "1.5")]
    [InlineData("return json.encode(9007199254740993)", "9007199254740993")]
    [InlineData("return json.encode(math.mininteger)", "-9223372036854775808")]
    [InlineData("return json.encode('汉字 \"q\"\\n')", "\"汉字 \\\"q\\\"\\n\"")]
    [InlineData("return json.encode({ 1, 2, json.null, 'x' })", "[1,2,null,\"x\"]")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode({}, { empty_table_as_array = true })", "[]")]
    [InlineData("return json.encode(json.array())", "[]")]
    [InlineData("return json.encode(json.object({ 1 }))", "{\"1\":1}")]
    [InlineData("return json.encode({ b = 1, a = { c = true }, [3] = 0 }, { sort_keys = true })", "{\"3\":0,\"a\":{\"c\":true},\"b\":1}")]
    [InlineData("return json.encode({ [1] = 'a', [3] = 'c' }, { sort_keys = true })", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("return json.encode({ a = 1 }, { pretty = true })", "{\n  \"a\": 1\n}")]
    public void Encode_writes_expected_json(string chunk, string expected)
    {
        Assert.Equal(expected, _env.DoString(chunk, "chunk")[0]);
    }

    /// <summary>
    /// The spelling decides the kind, not the value: 1.0 and 2e3 are whole numbers, yet their
    /// fraction or exponent makes them floats.
    /// </summary>
    [Theory]
    [InlineData("[1, 1.5, 9223372036854775807, -3]", "integer float integer integer")]
    [InlineData("[1.0, 2e3]", "float float")]
    public void Decode_keeps_integers_integers(string json, string expected)
    {
        // The JSON replaces the three dots as a Lua long string, so its quotes and backslashes
        // reach the decoder untouched and a `]` inside it does not end the string.
        var result = _env.DoString("""
            local t = json.decode(...)
            local kinds = {}
            for i, v in ipairs(t) do kinds[i] = math.type(v) end
            return table.concat(kinds, " ")
            """.Replace("...", "[==[" + json + "]==]"), "chunk");

        Assert.Equal(expected, result[0]);
    }

    /// <summary>
    /// {} and [] are both empty Lua tables after decoding, so they only survive the trip if the
    /// decoder marks which one each was. The keys of the long case are already in sorted order, to
    /// match sort_keys.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("{\"a\":[],\"b\":{},\"c\":[{}],\"d\":null,\"e\":\"\\u00e9\\n\",\"f\":0.25,\"n\":-12}")]
    public void Decoded_text_encodes_back_the_same(string json)
    {
        var result = _env.DoString($"return json.encode(json.decode([==[{json}]==]), {{ sort_keys = true }})", "chunk");

        // The encoder writes é as the character itself, so the escape in the input is replaced
        // before comparing; \n is escaped again and needs no change.
        Assert.Equal(json.Replace("\\u00e9", "é"), result[0]);
    }

    [Fact]
    public void Decode_marks_tables_and_null()
    {
        // A JSON null is stored as json.null rather than nil, which keeps the slot filled and the
        // length at 3. Lua integers arrive in the host as long, hence 3L.
        var result = _env.DoString("""
            local t = json.decode('{"list":[1,null,3],"map":{}}')
            return json.isobject(t), json.isarray(t.list), json.isobject(t.map), t.list[2] == json.null, #t.list
            """, "chunk");

        Assert.Equal(new object?[] { true, true, true, true, 3L }, result);
    }

    /// <summary>
    /// In order: a trailing comma, an unclosed array, empty input, a missing colon, a second root
    /// value and a cut-off literal.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1, 2")]
    [InlineData("")]
    [InlineData("{\"a\" 1}")]
    [InlineData("[1] [2]")]
    [InlineData("nul")]
    public void Invalid_json_gives_nil_and_a_message(string json)
    {
        var result = _env.DoString($"return json.decode([==[{json}]==])", "chunk");

        Assert.Null(result[0]);
        Assert.IsType<string>(result[1]);
        Assert.NotEmpty((string)result[1]!);
    }

    [Fact]
    public void Invalid_json_message_names_the_position()
    {
        // `select(2, ...)` drops the nil and keeps the message. Lua turns \n into a real line
        // break, so the stray `]` stands on the second line, which the message numbers 1 because
        // it counts from zero.
        var message = (string)_env.DoString("return select(2, json.decode('{\"a\":\\n  ]'))", "chunk")[0]!;

        Assert.Contains("LineNumber: 1", message);
    }

    [Theory]
    [InlineData("local t = {} t.self = t return json.encode(t)", "contains itself")]
    [InlineData("return json.encode({ f = print })", "cannot encode a function")]
    [InlineData("return json.encode(0/0)", "cannot encode the number")]
    [InlineData("return json.encode({ [true] = 1 })", "table key of type boolean")]
    public void Unencodable_values_raise_errors(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk, "chunk"));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Shared_table_that_is_no_cycle_encodes()
    {
        // The same table is reached twice, but never from inside itself, so having met a table
        // before is not enough to reject it.
        Assert.Equal("[[1],[1]]", _env.DoString("local s = { 1 } return json.encode({ s, s })", "chunk")[0]);
    }

    [Fact]
    public void Dump_and_load_round_trip_through_a_file()
    {
        string path = Path.Combine(_folder, "save.json");
        _env.Set("path", path);

        // `assert` turns a failed dump into a script error instead of a confusing failure later
        // on. The empty `items` is marked as an array so that it is saved as [] and still counts
        // as one after loading.
        var result = _env.DoString("""
            assert(json.dump({ name = 'hero', level = 3, items = json.array() }, path, { sort_keys = true }))
            local t = json.load(path)
            return t.name, math.type(t.level), json.isarray(t.items)
            """, "chunk");

        Assert.Equal(new object?[] { "hero", "integer", true }, result);
        Assert.Equal("{\"items\":[],\"level\":3,\"name\":\"hero\"}", File.ReadAllText(path));
    }

    [Fact]
    public void File_errors_name_the_path()
    {
        string missing = Path.Combine(_folder, "missing.json");
        string broken = Path.Combine(_folder, "broken.json");
        File.WriteAllText(broken, "{ nope");
        string unwritable = Path.Combine(_folder, "no-such-dir", "out.json");
        _env.Set("missing", missing);
        _env.Set("broken", broken);
        _env.Set("unwritable", unwritable);

        var result = _env.DoString("""
            local _, e1 = json.load(missing)
            local _, e2 = json.load(broken)
            local ok, e3 = json.dump({}, unwritable)
            return e1, e2, ok, e3
            """, "chunk");

        Assert.Contains(missing, (string)result[0]!);
        Assert.StartsWith(broken + ": ", (string)result[1]!);
        // A failed dump returns nil as its first value, not false.
        Assert.Null(result[2]);
        Assert.Contains(unwritable, (string)result[3]!);
    }

    [Fact]
    public void Failed_dump_keeps_the_previous_file()
    {
        string path = Path.Combine(_folder, "keep.json");
        File.WriteAllText(path, "{\"old\":true}");
        _env.Set("path", path);

        // The table contains itself, so encoding raises an error. The old text survives only if
        // dump leaves the file alone until encoding has succeeded.
        Assert.Throws<LuaScriptException>(() => _env.DoString("local t = {} t[1] = t json.dump(t, path)", "chunk"));

        Assert.Equal("{\"old\":true}", File.ReadAllText(path));
    }
}
