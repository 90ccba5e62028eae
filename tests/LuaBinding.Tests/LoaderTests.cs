/*
 * Checks how require finds modules through host loaders and registered builtins, and how failures
 * on that path are reported. A loader receives the module name and gives back source bytes, or
 * null to let the next one try. Each test registers its loaders on a fresh environment before the
 * chunk calls require, then looks at the returned values or the error message.
 */
using System.Text;
using Xunit;

namespace LuaBinding.Tests;

public sealed class LoaderTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Loaders_are_asked_in_order_and_null_passes_on()
    {
        var asked = new List<string>();
        _env.AddLoader(name => { asked.Add("first:" + name); return null; });
        _env.AddLoader(name => { asked.Add("second:" + name); return Chunk("return { from = 'second' }"); });
        _env.AddLoader(name => { asked.Add("third:" + name); return Chunk("return { from = 'third' }"); });

        var results = _env.DoString("local m = require('ui.Login'); return m.from, require('ui.Login') == m", "chunk");

        Assert.Equal(new object?[] { "second", true }, results);
        // The third loader is absent because the second answered, and the names appear once each
        // because the repeated require was served without asking again.
        Assert.Equal(["first:ui.Login", "second:ui.Login"], asked);
    }

    [Fact]
    public void Loaded_chunk_is_named_after_the_module()
    {
        // Indexing nil on the second line makes the chunk fail at a known position, so the message
        // shows both module name and line.
        _env.AddLoader(_ => Chunk("local x = nil\nreturn x.field"));

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("require('ui.Broken')", "chunk"));

        Assert.StartsWith("ui.Broken:2:", error.Message);
    }

    [Theory]
    [InlineData("return {", "error loading module 'bad.Syntax'")]
    [InlineData(null, "module 'bad.Syntax' not found")]
    public void Failing_module_names_itself(string? source, string expected)
    {
        // A null source stands for a module that no loader knows; a non-null one is found but
        // fails to compile.
        _env.AddLoader(_ => source == null ? null : Chunk(source));

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("require('bad.Syntax')", "chunk"));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Throwing_loader_becomes_a_lua_error()
    {
        _env.AddLoader(_ => throw new IOException("disk gone"));

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("require('ui.Any')", "chunk"));

        Assert.Contains("disk gone", error.Message);
        Assert.Contains("ui.Any", error.Message);
    }

    [Fact]
    public void Builtin_is_registered_once_and_opened_by_require()
    {
        int opened = 0;
        KeraLua.LuaFunction opener = state =>
        {
            opened++;
            var lua = KeraLua.Lua.FromIntPtr(state);
            lua.NewTable();
            lua.PushString("builtin");
            // The string is on top of the stack at -1, so the table is at -2; SetField pops the
            // string and leaves the table as the one result.
            lua.SetField(-2, "kind");
            return 1;
        };
        // This loader would answer for the same name, so getting 'builtin' below shows that the
        // registered opener wins.
        _env.AddLoader(_ => Chunk("return { kind = 'script' }"));

        Assert.True(_env.AddBuildin("native", opener));
        Assert.False(_env.AddBuildin("native", opener));

        Assert.Equal("builtin", _env.DoString("require('native'); return require('native').kind", "chunk")[0]);
        Assert.Equal(1, opened);
    }

    private static byte[] Chunk(string source) => Encoding.UTF8.GetBytes(source);
}
