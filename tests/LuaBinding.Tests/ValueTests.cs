/*
 * Checks how values cross between Lua and the host: globals, table fields, host objects, errors
 * from metamethods and iteration order. Each test case has its own environment, and the tests
 * dispose the table handles they take before that environment goes away.
 */
using KeraLua;
using Xunit;

namespace LuaBinding.Tests;

public sealed class ValueTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Globals_read_as_requested_host_types()
    {
        _env.DoString("i = 7; big = 9223372036854775807; f = 2.5; s = 'hi'; b = true; t = { x = 1 }", "chunk");

        Assert.Equal(7, _env.Get<int>("i"));
        Assert.Equal(long.MaxValue, _env.Get<long>("big"));
        Assert.Equal(2.5f, _env.Get<float>("f"));
        Assert.Equal("hi", _env.Get<string>("s"));
        Assert.True(_env.Get<bool>("b"));
        Assert.Equal("7", _env.Get<string>("i"));
        // A value of the wrong kind gives the default of the requested type instead of an
        // exception: null for a string read as a table, 0 for a table read as an int, the same as
        // for a missing global.
        Assert.Null(_env.Get<ILuaTable>("s"));
        Assert.Equal(0, _env.Get<int>("t"));
        Assert.Equal(0, _env.Get<int>("missing"));
        using var table = _env.Get<ILuaTable>("t");
        Assert.Equal(1L, table!.Get<object>("x"));
    }

    [Fact]
    public void Host_values_written_to_lua_keep_their_identity()
    {
        var host = new object();
        _env.Set("host", host);
        _env.Set("count", 5);

        Assert.Same(host, _env.Get<object>("host"));
        Assert.Equal("integer", _env.DoString("return math.type(count)", "chunk")[0]);
    }

    [Fact]
    public void Table_fields_are_read_and_written_with_their_types()
    {
        using var table = _env.NewTable();
        table.Set("name", "hero");
        table.Set(1, 10);
        _env.Set("t", table);

        Assert.Equal("hero", _env.DoString("return t.name", "chunk")[0]);
        // Written under the int key 1 and read under the long key 1, both reach the same slot. The
        // reported Lua type tells an absent field from one that holds a default value.
        Assert.Equal(10, table.Get<int>(1L, out var type));
        Assert.Equal(LuaType.Number, type);
        table.Get<object>("absent", out type);
        Assert.Equal(LuaType.Nil, type);
    }

    [Fact]
    public void Erroring_index_metamethod_becomes_an_exception()
    {
        using var table = (LuaTable)_env.DoString("return setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })", "chunk")[0]!;

        var error = Assert.Throws<LuaScriptException>(() => table.Get<object>("speed"));

        Assert.Contains("no field speed", error.Message);
    }

    [Fact]
    public void Pairs_follows_lua_iteration_order()
    {
        // Mixes list entries, string keys, a detached integer and a float key, 3 + 2 + 1 + 1 = 7
        // entries. Lua leaves the order unspecified, so the script records it rather than the test
        // fixing one.
        var results = _env.DoString("""
            local t = { 10, 20, 30, a = 1, b = 2, [7] = 'seven', [2.5] = 'float' }
            local order = {}
            for k in pairs(t) do order[#order + 1] = tostring(k) end
            return t, table.concat(order, ",")
            """, "chunk");
        using var table = (LuaTable)results[0]!;

        // The invariant culture writes 2.5 with a point, as Lua's tostring does.
        var keys = string.Join(",", table.Pairs().Select(p => Convert.ToString(p.Key, System.Globalization.CultureInfo.InvariantCulture)));

        Assert.Equal(results[1], keys);
        Assert.Equal(7, table.Pairs().Count);
    }
}
