using Xunit;

namespace LuaBinding.Tests;

public sealed class InterpreterLibraryTests
{
    // Host calls of the binding layer and of the interpreter package share one state, so the two
    // loading different copies of the interpreter would corrupt it.
    [Fact]
    public void Every_state_runs_on_one_native_Lua_the_optimized_build_where_it_is_present()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using (var env = new LuaEnv())
            Assert.Equal(new object?[] { 3L }, env.DoString("return 1 + 2", "chunk"));
        var mapped = File.ReadLines("/proc/self/maps")
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last())
            .Where(path => Path.GetFileName(path).StartsWith("liblua", StringComparison.Ordinal))
            .Distinct()
            .ToList();

        string expected = File.Exists(InterpreterLibrary.OptimizedPath) ? "/lua/liblua54.so" : "/native/liblua54.so";
        Assert.EndsWith(expected, Assert.Single(mapped), StringComparison.Ordinal);
    }
}
