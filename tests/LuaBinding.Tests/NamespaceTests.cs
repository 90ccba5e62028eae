/*
 * Checks that Lua scripts reach host classes, enums and nested namespaces by writing their full
 * names as chained table reads. Valid names are tested through the values that calls, constructors
 * and members give back, misused ones through the error text. Host exceptions thrown by static
 * methods are followed both out to the host and into pcall.
 */
using Engine.Test;
using Xunit;

namespace LuaBinding.Tests;

public sealed class NamespaceTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// A float with a whole value is accepted for an integer parameter, so Twice(2.0) gives integer
    /// 4. An unknown name such as Engine.Nope still reads as a table, because it could be a
    /// namespace. The rawget row shows that a class enters its namespace table on first use: it is
    /// absent before the plain read and present after it.
    /// </summary>
    [Theory]
    [InlineData("return NV.Test.Counter.Twice(21)", 42L)]
    [InlineData("return math.type(NV.Test.Counter.Twice(1))", "integer")]
    [InlineData("return NV.Test.Counter.Join('a', 2, 1.5, true)", "a|2|1.5|True")]
    [InlineData("return NV.Test.Counter.Twice(2.0)", 4L)]
    [InlineData("return NV.Test.Counter.Describe(3) .. ', ' .. NV.Test.Counter.Describe('x')", "int 3, string x")]
    [InlineData("local ok, message = pcall(NV.Test.Counter.Twice, 'not a number') return ok", false)]
    [InlineData("return Engine.Test.GameObject('hero').Name", "hero")]
    [InlineData("local go = Engine.Test.GameObject.Find('x'); go.Layer = 5; go.Name = 'y'; return go.Name .. go.Layer", "y5")]
    [InlineData("return Engine.Test.UI.Image.Kind", "image")]
    [InlineData("return Engine.Test.UI.Image().FillAmount", 1.0)]
    [InlineData("return Engine.Test.KeyCode.Space == Engine.Test.KeyCode.Space", true)]
    [InlineData("return type(Engine.Nope)", "table")]
    [InlineData("return rawget(Engine.Test, 'GameObject') == nil and Engine.Test.GameObject ~= nil and rawget(Engine.Test, 'GameObject') ~= nil", true)]
    public void Host_classes_are_reached_by_full_name(string chunk, object expected)
    {
        Assert.Equal(expected, _env.DoString(chunk, "chunk")[0]);
    }

    [Fact]
    public void Host_exception_from_a_static_method_becomes_a_lua_error()
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("NV.Test.Counter.Fail('refused')", "chunk"));

        Assert.Equal("[string \"chunk\"]:1: refused", error.Message);
        // The same failure can be handled inside the script, where pcall receives false and
        // nothing reaches the host.
        Assert.Equal("caught", _env.DoString("local ok = pcall(NV.Test.Counter.Fail, 'x') return ok and 'missed' or 'caught'", "chunk")[0]);
    }

    [Fact]
    public void Void_static_method_runs_once_per_call()
    {
        // The counter is static and outlives a single test, so the difference is compared, not the
        // total.
        int before = NV.Test.Counter.Calls;

        _env.DoString("for _ = 1, 3 do NV.Test.Counter.Touch() end", "chunk");

        Assert.Equal(before + 3, NV.Test.Counter.Calls);
    }

    [Fact]
    public void Enum_member_reaches_the_host_as_the_enum()
    {
        Assert.Equal(KeyCode.Space, _env.DoString("return Engine.Test.KeyCode.Space", "chunk")[0]);
    }

    /// <summary>
    /// Reading an unknown name succeeds at first; the error comes when something is read from it,
    /// and it names both the path so far and the member wanted.
    /// </summary>
    [Theory]
    [InlineData("return Engine.Nope.Thing", "'Engine.Nope' is neither a host type nor a namespace (reading 'Thing')")]
    [InlineData("return Engine.Test()", "'Engine.Test' is a namespace, not a host type")]
    [InlineData("Engine.Test.Other = 1", "cannot assign 'Other' in namespace 'Engine.Test'")]
    public void Misused_names_fail_naming_them(string chunk, string expected)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk, "chunk"));

        Assert.Contains(expected, error.Message);
    }
}
