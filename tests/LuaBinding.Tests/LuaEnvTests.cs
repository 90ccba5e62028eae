/*
 * Checks the life of a Lua environment: running chunks from text or bytes, turning results into
 * host values, reporting errors, and disposal. Most tests use the per-test environment; those
 * about start-up code, disposal and the shared instance create their own. The shared instance is
 * static state, so its test resets it first and disposes whatever it created.
 */
using KeraLua;
using Xunit;

namespace LuaBinding.Tests;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Chunk_returns_every_result_as_host_values()
    {
        // The last number is 2^53 + 1, which a double cannot hold; getting it back exactly shows
        // that integers are not passed through floating point.
        var results = _env.DoString("return 1, 1.5, 'text', true, nil, {}, function() end, 9007199254740993", "chunk");

        Assert.Equal(8, results.Length);
        Assert.Equal(1L, results[0]);
        Assert.Equal(1.5, results[1]);
        Assert.Equal("text", results[2]);
        Assert.Equal(true, results[3]);
        Assert.Null(results[4]);
        Assert.IsType<LuaTable>(results[5]);
        Assert.IsType<LuaFunction>(results[6]);
        Assert.Equal(9007199254740993L, results[7]);
    }

    [Fact]
    public void Chunk_from_bytes_runs_under_its_name()
    {
        // The expression is incomplete, so this fails while compiling, before anything runs, and
        // still carries the chunk name.
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("return 1 +"u8.ToArray(), "ui.Panel"));

        Assert.Contains("[string \"ui.Panel\"]:1:", error.Message);
        Assert.Equal(new object?[] { 3L }, _env.DoString("return 1 + 2"u8.ToArray(), "chunk"));
    }

    [Fact]
    public void Runtime_error_carries_the_lua_message_and_traceback()
    {
        // outer is a global function so that the traceback can show it by name; inner raises the
        // error one level below it.
        const string script = """
            local function inner() error("boom") end
            function outer() inner() end
            outer()
            """;

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(script, "chunk"));

        Assert.Equal("[string \"chunk\"]:1: boom", error.Message);
        Assert.StartsWith("stack traceback:", error.Traceback);
        Assert.Contains("in function 'outer'", error.Traceback);
        Assert.Equal(error.Traceback, error.StackTrace);
    }

    [Fact]
    public void Host_exception_inside_a_call_surfaces_with_its_own_message()
    {
        _env.Set("host", new Func<int>(() => throw new InvalidOperationException("host says no")));

        var error = Assert.Throws<LuaScriptException>(() => _env.DoString("host()", "chunk"));

        Assert.Contains("host says no", error.Message);
        Assert.Contains("stack traceback:", error.Traceback);
    }

    [Fact]
    public void Environment_stays_usable_after_an_error()
    {
        Assert.Throws<LuaScriptException>(() => _env.DoString("error('first')", "chunk"));
        // The stack height is taken after the failure and compared after a successful chunk, so a
        // chunk that left values on the stack would show up.
        int top = _env.LuaState.GetTop();

        Assert.Equal(new object?[] { "ok" }, _env.DoString("return 'ok'", "chunk"));
        Assert.Equal(top, _env.LuaState.GetTop());
    }

    [Fact]
    public void Start_up_chunk_runs_before_anything_else()
    {
        using var env = new LuaEnv("Types = { Label = { 'NV.TextLocale' } }");

        Assert.Equal("NV.TextLocale", env.DoString("return Types.Label[1]", "chunk")[0]);
    }

    [Fact]
    public void Dispose_is_idempotent_and_use_afterwards_throws()
    {
        var env = new LuaEnv();
        // The table is taken before disposal, to see how a handle behaves once its environment is
        // gone.
        var table = env.DoString("return {}", "chunk")[0] as LuaTable;

        env.Dispose();
        env.Dispose();

        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1", "chunk"));
        Assert.Throws<ObjectDisposedException>(() => env.Tick());
        Assert.Throws<ObjectDisposedException>(() => env.FullGc());
        Assert.Throws<ObjectDisposedException>(() => table!.Get<int>("x"));
        // Reading through the orphaned table throws, but disposing it must not.
        table!.Dispose();
    }

    [Fact]
    public void Shared_environment_is_kept_until_forgotten()
    {
        // Another test may have left a shared environment behind, so start without one.
        LuaEnv.ForgetShared();
        var first = LuaEnv.Shared;

        Assert.Same(first, LuaEnv.Shared);
        LuaEnv.ForgetShared();
        var second = LuaEnv.Shared;

        Assert.NotSame(first, second);
        // Forgetting only drops the shared reference; the environment stays open, and whoever
        // still holds it has to dispose it.
        Assert.False(first.IsDisposed);
        first.Dispose();
        second.Dispose();
        // A disposed shared environment is replaced on the next access, which creates a third one
        // here that is disposed in turn.
        Assert.NotSame(second, LuaEnv.Shared);
        LuaEnv.Shared.Dispose();
    }

    [Theory]
    [InlineData("return nil", LuaType.Nil)]
    [InlineData("return false", LuaType.Boolean)]
    [InlineData("return 3", LuaType.Number)]
    [InlineData("return 'x'", LuaType.String)]
    [InlineData("return {}", LuaType.Table)]
    [InlineData("return print", LuaType.Function)]
    [InlineData("return io.stdout", LuaType.UserData)]
    public void Global_reports_its_lua_type(string chunk, LuaType expected)
    {
        // The function wrapper turns a chunk that starts with return into an expression that can
        // be assigned to a global. For 'return nil' the global stays unset and must report Nil.
        _env.DoString("value = (function() " + chunk + " end)()", "chunk");

        _env.Get<object>("value", out var type);

        Assert.Equal(expected, type);
    }
}
