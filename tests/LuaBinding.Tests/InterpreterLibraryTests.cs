/*
 * Checks which native Lua library the process loads and which library files are accepted for
 * loading. The first test runs a chunk and then reads the process's own memory map; the second
 * builds a library file with a digest beside it, damages one or the other, and asks IsIntact for a
 * verdict.
 */
using Xunit;

namespace LuaBinding.Tests;

public sealed class InterpreterLibraryTests
{
    // Host calls of the binding layer and of the interpreter package share one state, so the two
    // loading different copies of the interpreter would corrupt it.
    [Fact]
    public void Every_state_runs_on_one_native_Lua_the_optimized_build_where_it_is_present()
    {
        // The memory map read below exists as /proc/self/maps on Linux, so other systems leave the
        // test early.
        if (!OperatingSystem.IsLinux())
            return;
        // Running a chunk makes sure the native library is loaded before the map is read.
        using (var env = new LuaEnv())
            Assert.Equal(new object?[] { 3L }, env.DoString("return 1 + 2", "chunk"));
        // The path is the last column of a map line. One library is mapped in several segments, so
        // its path repeats and Distinct reduces it to one entry.
        var mapped = File.ReadLines("/proc/self/maps")
            .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last())
            .Where(path => Path.GetFileName(path).StartsWith("liblua", StringComparison.Ordinal))
            .Distinct()
            .ToList();

        string expected = InterpreterLibrary.IsIntact(InterpreterLibrary.OptimizedPath) ? "/lua/liblua54.so" : "/native/liblua54.so";
        Assert.EndsWith(expected, Assert.Single(mapped), StringComparison.Ordinal);
    }

    // A library cut short would kill the process as it loads, so a damaged copy is never loaded.
    [Theory]
    [InlineData("whole", true)]
    [InlineData("cut short", false)]
    [InlineData("one byte flipped", false)]
    [InlineData("no digest", false)]
    [InlineData("a folder", false)]
    public void Only_a_library_with_the_recorded_digest_is_taken(string damage, bool taken)
    {
        string directory = Directory.CreateTempSubdirectory("nv-lua-").FullName;
        try
        {
            string library = Path.Combine(directory, "liblua54.so");
            byte[] bytes = [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))];
            // The digest is taken from the undamaged bytes, so the changes made below no longer
            // match it.
            File.WriteAllText(library + ".sha256", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) + "\n");
            switch (damage)
            {
                case "cut short": bytes = bytes[..1000]; break;
                case "one byte flipped": bytes[2000] ^= 1; break;
                case "no digest": File.Delete(library + ".sha256"); break;
            }
            // A directory under the library's name covers a path that exists but cannot be read as
            // a file.
            if (damage == "a folder")
                Directory.CreateDirectory(library);
            else
                File.WriteAllBytes(library, bytes);

            Assert.Equal(taken, InterpreterLibrary.IsIntact(library));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
