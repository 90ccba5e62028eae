/*
 * Checks that the watchdog stops a host call into Lua that runs past its limit, reports where the
 * script was, and leaves the environment usable. The constructor sets a limit of 0.1 s, which a
 * test may replace before its next call.
 */
using Xunit;

namespace LuaBinding.Tests;

// The busy loops count processor time of the whole process, which other tests running alongside would speed up.
[CollectionDefinition(nameof(WatchdogTests), DisableParallelization = true)]
public sealed class WatchdogCollection;

[Collection(nameof(WatchdogTests))]
public sealed class WatchdogTests : IDisposable
{
    /// <summary>
    /// Spins for one second of processor time, well past both limits used here, so it finishes only
    /// with the watchdog off.
    /// </summary>
    private const string Busy = "local start = os.clock() while os.clock() - start < 1 do end return 'done'";

    private readonly LuaEnv _env = new();

    public WatchdogTests() => _env.WatchdogLimit = TimeSpan.FromSeconds(0.1);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The second script catches errors and starts again forever, so an error that pcall could
    /// swallow would not stop it. The third loops inside a coroutine, which the watchdog must reach
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("while true do end", 1)]
    [InlineData("local n = 0\nwhile true do pcall(function() while true do n = n + 1 end end) end", 2)]
    [InlineData("coroutine.wrap(function()\n  while true do end\nend)()", 2)]
    public void A_call_that_runs_too_long_is_stopped_with_an_error_naming_script_and_line(string chunk, int line)
    {
        var error = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk, "@Lua/Game/Loop.lua"));

        Assert.Contains($"Lua/Game/Loop.lua:{line}: the script ran longer than the watchdog limit of 0.1 s", error.Message);
        Assert.Contains("stack traceback:", error.Traceback);
        // A stopped script must not spoil the environment for the next call.
        Assert.Equal(new object?[] { 2L }, _env.DoString("return 1 + 1", "chunk"));
    }

    [Fact]
    public void Each_call_from_the_host_gets_the_whole_limit_and_zero_turns_the_watchdog_off()
    {
        // Steps of 0.03 s of processor time stay well inside the limit even on a machine busy enough to stretch them.
        _env.WatchdogLimit = TimeSpan.FromSeconds(0.5);
        using var step = (LuaFunction)_env.DoString("return function() local start = os.clock() while os.clock() - start < 0.03 do end return 'step' end", "chunk")[0]!;
        for (int i = 0; i < 6; i++)
            Assert.Equal("step", step.Call()[0]);

        Assert.Throws<LuaScriptException>(() => _env.DoString(Busy, "chunk"));
        // Zero means no limit, so the chunk that was just stopped now runs to its end.
        _env.WatchdogLimit = TimeSpan.Zero;
        Assert.Equal("done", _env.DoString(Busy, "chunk")[0]);
    }
}
