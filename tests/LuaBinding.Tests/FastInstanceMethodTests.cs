/*
 * Calls instance methods of host objects from Lua and checks results, errors and which of two call
 * paths is used. The constructor puts a Meter in the global m and a LoudMeter in loud, and the
 * chunks work on these. Error tests often end with m:Twice(21), which must still give 42, to show
 * that a failed call leaves the environment usable.
 */
using Xunit;

namespace LuaBinding.Tests;

public sealed class FastInstanceMethodTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public FastInstanceMethodTests() => _env.DoString("m = NV.Test.Meter() loud = NV.Test.LoudMeter()", "setup");

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("return m:Twice(21)", 42L)]
    [InlineData("return m:Half(5)", 2.5)]
    [InlineData("return m:Not(false)", true)]
    [InlineData("return m:Greet('ann')", "hi ann")]
    [InlineData("return m:Greet(nil)", "hi nobody")]
    [InlineData("return m:Rank(5)", 5L)]
    [InlineData("return m:Rank(m:Next(0))", 1L)]
    [InlineData("m:Touch() m:Touch() return m.Touches", 2L)]
    [InlineData("return m:Self() == m", true)]
    [InlineData("return loud:Twice(4)", 8L)]
    [InlineData("return m.Twice(loud, 5)", 10L)]
    [InlineData("return m:Count()", "none")]
    [InlineData("return m:Count(3)", "one 3")]
    [InlineData("return m:Count(3, 4)", "two 7")]
    [InlineData("return m:Describe(3)", "int 3")]
    [InlineData("return m:Describe('x')", "string x")]
    [InlineData("return m:Twice(2.0)", 4L)]
    [InlineData("local t = NV.Test.Tally() t:Bump() t:Bump() return t.Count", 2L)]
    public void Instance_calls_return_what_the_host_method_returns(string chunk, object expected)
    {
        Assert.Equal(expected, _env.DoString(chunk, "chunk")[0]);
    }

    [Theory]
    [InlineData("Twice", true)]
    [InlineData("Next", true)]
    [InlineData("Self", true)]
    [InlineData("Count", true)]
    [InlineData("Describe", false)]
    public void Plain_methods_take_the_fast_path(string member, bool fast)
    {
        var results = _env.DoString($$"""
            local ok, f = pcall(function() return m.{{member}} end)
            if not ok or type(f) ~= 'function' then return false end
            for i = 1, 20 do
                local name = debug.getupvalue(f, i)
                if name == nil or name == 'fast' then return name ~= nil end
            end
            """, "chunk");

        Assert.Equal(fast, results[0]);
    }

    [Theory]
    [InlineData("m.Secret")]
    [InlineData("NV.Test.Counter.Hidden")]
    public void Hidden_method_stays_hidden(string member)
    {
        // Either outcome counts as hidden: the lookup may raise an error or give nil.
        var results = _env.DoString($"local ok, f = pcall(function() return {member} end) return ok and f ~= nil", "chunk");

        Assert.Equal(false, results[0]);
    }

    [Theory]
    [InlineData("m.Twice(nil, 1)")]
    [InlineData("m.Twice(5, 1)")]
    [InlineData("m.Twice({}, 1)")]
    [InlineData("m.Twice('m', 1)")]
    [InlineData("m.Twice(io.stdout, 1)")]
    [InlineData("m.Twice(NV.Test.Counter, 1)")]
    [InlineData("m.Twice(luanet.import_type('System.Text.StringBuilder')(), 1)")]
    public void Wrong_self_is_a_lua_error_naming_the_method(string call)
    {
        var results = _env.DoString($"local ok, message = pcall(function() return {call} end) return ok, message", "chunk");

        Assert.Equal(false, results[0]);
        Assert.Contains("NV.Test.Meter:Twice needs an instance of NV.Test.Meter as self", (string)results[1]!);
        Assert.Equal(42L, _env.DoString("return m:Twice(21)", "chunk")[0]);
    }

    [Fact]
    public void Host_exception_surfaces_as_a_script_exception()
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("m:Fail('broken')", "chunk"));

        // The message gains the chunk name and line, while the host exception itself stays
        // reachable as InnerException.
        Assert.Equal("[string \"chunk\"]:1: broken", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        // The extra parentheses cut pcall's results to the first, so only the success flag is
        // returned.
        Assert.Equal(false, _env.DoString("return (pcall(m.Fail, m, 'again'))", "chunk")[0]);
    }

    [Theory]
    [InlineData("m:Count(1, 2, 3)")]
    [InlineData("m:Greet(7)")]
    public void Arguments_no_overload_takes_fall_back_to_the_general_path_error(string call)
    {
        // Count has no form with three arguments, and Greet takes a string, not a number. Only the
        // failure is checked, not its text.
        var results = _env.DoString($"return pcall(function() return {call} end)", "chunk");

        Assert.Equal(false, results[0]);
        Assert.Equal(42L, _env.DoString("return m:Twice(21)", "chunk")[0]);
    }
}
