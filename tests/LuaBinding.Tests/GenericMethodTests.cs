/*
 * Runs Lua calls against host method groups that contain generic definitions, and checks which
 * overload answers or how the failure is worded. xUnit builds a new instance for each case, so
 * each starts with its own environment, in which the constructor has already made the global go
 * that the instance-method chunks use. Successful calls are compared by returned value, failing
 * ones by the message that reaches Lua or the host.
 */
using Xunit;

namespace LuaBinding.Tests;

public sealed class GenericMethodTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public GenericMethodTests() => _env.DoString("go = Engine.Test.GameObject('hero')", "setup");

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("return NV.Test.Picker.Pick(nil)", "plain")]
    [InlineData("return NV.Test.Picker.Pick('x')", "plain")]
    [InlineData("return NV.Test.Picker.Only('x')", "only String")]
    [InlineData("return NV.Test.Picker.Only(3)", "only Int64")]
    [InlineData("return NV.Test.Picker.Only(go)", "only GameObject")]
    [InlineData("return luanet.import_type('NV.Test.Picker').Pick(nil)", "plain")]
    [InlineData("return go:Get('x')", "plain x")]
    [InlineData("return go:Get(nil)", "plain ")]
    [InlineData("return go:GetComponent(Engine.Test.UI.Image)", "by type Image")]
    [InlineData("return go:GetComponentInChildren(Engine.Test.UI.Image, true)", "Image True")]
    [InlineData("local ok, found = go:TryGet(7) return tostring(ok) .. ' ' .. found", "true found 7")]
    public void Group_with_generic_definitions_calls_the_overload_that_fits(string chunk, string expected)
    {
        Assert.Equal(expected, _env.DoString(chunk, "chunk")[0]);
    }

    [Theory]
    [InlineData("NV.Test.Picker.Make()", "cannot call NV.Test.Picker.Make with ()")]
    [InlineData("NV.Test.Picker.Only(nil)", "cannot call NV.Test.Picker.Only with (nil)")]
    [InlineData("go:GetComponentInChildren(true)", "cannot call Engine.Test.GameObject:GetComponentInChildren with (boolean)")]
    [InlineData("go:GetComponentInChildren(Engine.Test.KeyCode, true)", "with (class Engine.Test.KeyCode, boolean)")]
    [InlineData("go.Get('x')", "Engine.Test.GameObject:Get needs an instance of Engine.Test.GameObject as self")]
    public void Call_that_no_overload_takes_is_a_lua_error_naming_it(string call, string expected)
    {
        // pcall turns the failure into two ordinary return values, so the message is read as Lua
        // sees it and DoString itself does not throw.
        var results = _env.DoString($"local ok, message = pcall(function() return {call} end) return ok, message", "chunk");

        Assert.Equal(false, results[0]);
        Assert.Contains(expected, (string)results[1]!);
        // The same environment must still resolve an overload after the failed call.
        Assert.Equal("plain", _env.DoString("return NV.Test.Picker.Pick(nil)", "chunk")[0]);
    }

    [Fact]
    public void Error_names_the_script_line_that_made_the_call()
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("\nNV.Test.Picker.Make()", "chunk"));

        Assert.StartsWith("[string \"chunk\"]:2: cannot call", error.Message);
    }

    [Fact]
    public void Host_exception_from_a_generic_call_surfaces_as_a_script_exception()
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("NV.Test.Picker.Refuse('x')", "chunk"));

        // The message gains the script position, while the host exception stays reachable as the
        // inner one.
        Assert.Equal("[string \"chunk\"]:1: refused x", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }
}
