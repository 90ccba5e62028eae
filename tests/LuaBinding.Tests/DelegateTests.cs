/*
 * Checks that Lua functions work as .NET delegates: read from globals, passed as arguments,
 * assigned to a field and subscribed to an event. The test class is created anew for each test, so
 * each has its own Lua environment, disposed afterwards. Chunks that must share values with a
 * later chunk keep them in globals, such as seen, changes and handler.
 */
using Engine.Test;
using NV.Test;
using Xunit;

namespace LuaBinding.Tests;

public sealed class DelegateTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Lua_functions_read_as_requested_delegate_types()
    {
        _env.DoString("""
            seen = {}
            function onFlag(b) seen[#seen + 1] = tostring(b) end
            function onClick(sender, text) seen[#seen + 1] = text end
            function add(a, b) return a + b, 'ignored' end
            function combine(a, b) return a * #b end
            """, "chunk");

        _env.Get<Action<bool>>("onFlag")!(true);
        _env.Get<Action<object, string>>("onClick")!(new object(), "pressed");

        // add returns two values and the delegate one, so the extra 'ignored' is dropped. combine
        // gives 3 * #"four" = 12.
        Assert.Equal(5, _env.Get<Func<int, int, int>>("add")!(2, 3));
        Assert.Equal(12, _env.Get<Combine>("combine")!(3, "four"));
        Assert.Equal("true,pressed", _env.DoString("return table.concat(seen, ',')", "chunk")[0]);
        // seen is a table, and asking for it as a delegate gives null, not an exception.
        Assert.Null(_env.Get<Action<bool>>("seen"));
    }

    [Fact]
    public void Error_inside_a_delegate_throws_with_traceback()
    {
        _env.DoString("function fail() error('inside delegate') end", "chunk");

        var error = Assert.Throws<LuaScriptException>(() => _env.Get<Action>("fail")!());

        Assert.Contains("inside delegate", error.Message);
        Assert.Contains("fail", error.Traceback);
    }

    [Fact]
    public void Lua_functions_passed_to_host_members_become_their_delegate_types()
    {
        var results = _env.DoString("""
            local got = {}
            local ran = NV.Test.Counter.Run(function(sender, text) got[#got + 1] = sender .. ':' .. text end)
            local combined = NV.Test.Counter.Apply(function(a, b) return a + #b end)
            local go = Engine.Test.GameObject('button')
            go.OnClick = function(sender, text) got[#got + 1] = 'click:' .. text end
            return ran, combined, go, got
            """, "chunk");

        var button = (GameObject)results[2]!;
        // The chunk has already finished here, so the delegate must keep its Lua function and the
        // captured got table usable.
        button.OnClick!(button, "ok");
        using var got = (LuaTable)results[3]!;

        Assert.Equal("ran", results[0]);
        // Apply calls its argument with 3 and "four", giving 3 + 4 = 7. Lua integers come back as
        // long, hence 7L.
        Assert.Equal(7L, results[1]);
        Assert.Equal("sender:text", got.Get<string>(1L));
        Assert.Equal("click:ok", got.Get<string>(2L));
    }

    [Fact]
    public void Host_event_is_subscribed_and_unsubscribed_from_lua()
    {
        var go = new GameObject("panel");
        _env.Set("go", go);
        _env.DoString("""
            changes = {}
            handler = go.ActiveChanged:Add(function(active) changes[#changes + 1] = tostring(active) end)
            """, "chunk");

        go.SetActive(true);
        // Remove needs the handler that Add returned. The later SetActive(false) must leave no
        // entry, so the result is "true" alone.
        _env.DoString("go.ActiveChanged:Remove(handler)", "chunk");
        go.SetActive(false);

        Assert.Equal("true", _env.DoString("return table.concat(changes, ',')", "chunk")[0]);
    }
}
