/*
 * Runs named script scenarios in separate processes, so a crash there shows up as an exit code
 * instead of ending the test run. The theory takes a row name and its expected text from Rows,
 * RunChild starts the test assembly again with that name, and the result line is picked out of the
 * captured output. A second test keeps the names known to the child and the expectations here in
 * step.
 */
using System.Diagnostics;

namespace NV.Tests.Safety;

/// <summary>Scripts cannot crash the client: every row runs in a child process and must exit 0 with the expected values.</summary>
public sealed class ScriptSafetyTests
{
    /// <summary>
    /// Maps a row name to the text its result must begin with. Anything the child prints between
    /// that text and the closing " / true" is not compared.
    /// </summary>
    public static TheoryData<string, string> Rows => new()
    {
        { "static throw", "false | [string \"chunk\"]:1: Object reference not set to an instance of an object." },
        { "instance throw", "false | [string \"chunk\"]:1: Object reference not set to an instance of an object." },
        { "general-path instance throw", "false | [string \"chunk\"]:1: Object reference not set to an instance of an object." },
        { "argument mismatch", "false | [string \"chunk\"]:1: Invalid arguments to method: GameObject.SetActive" },
        { "unknown member written", "false | [string \"chunk\"]:1: field or property 'noSuchMember' does not exist" },
        { "constructor throw", "false | [string \"chunk\"]:1: capacity ('-1') must be a non-negative value." },
        { "host throw in a coroutine", "false | [string \"chunk\"]:1: Object reference not set to an instance of an object." },
        { "pcall inside a coroutine", "false | [string \"chunk\"]:1: Invalid arguments to method: GameObject.SetActive" },
        { "xpcall with a handler", "false | handled: [string \"chunk\"]:1: Object reference not set to an instance of an object." },
        { "0 arguments", "0 | cannot call System.String.Join with  | cannot call Engine.GameObject:AddComponent with " },
        { "20 arguments", "20 | cannot call System.String.Join with  | cannot call Engine.GameObject:AddComponent with " },
        { "64 arguments", "64 | cannot call System.String.Join with  | cannot call Engine.GameObject:AddComponent with " },
        { "300 arguments", "300 | cannot call System.String.Join with  | cannot call Engine.GameObject:AddComponent with " },
        { "bytecode chunk", "nil | attempt to load a binary chunk (mode is 't') | attempt to load a binary chunk (mode is 't')" },
        { "restart with a scene Lua behaviour", "clean" },
        { "throwing restart callback", "clean" },
        { "UnloadApp twice", "callbacks 1, frees 1, clean" },
        { "script frees the Lua manager", "true | after | refused while running" },
        { "finalizer frees the Lua manager", "collected | refused while running" },
        { "JSON lone surrogates", "EFBFBD EFBFBD616263 EFBFBDEFBFBD EFBFBD EFBFBD F09F9880" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_script_failure_is_an_ordinary_lua_error_and_the_process_lives_on(string row, string expected)
    {
        var (exitCode, output) = RunChild(row);

        // Checked first so that a crash or timeout reports the child's whole output rather than a
        // missing result line.
        Assert.True(exitCode == 0, $"the child exited with {exitCode}:\n{output}");
        // Single makes a missing or repeated result line a failure. The carriage return is cut
        // because the split is on '\n' alone, and a leftover one would break the suffix check
        // below.
        string result = output.Split('\n').Single(l => l.StartsWith(ChildRows.ResultPrefix, StringComparison.Ordinal))[ChildRows.ResultPrefix.Length..].TrimEnd('\r');
        Assert.StartsWith(expected, result);
        Assert.EndsWith(" / true", result);
    }

    [Fact]
    public void Every_row_has_an_expectation() =>
        Assert.Equal(ChildRows.Names.Order(), Rows.Select(r => (string)r[0]).Order());

    /// <summary>
    /// Returns the child's exit code with its standard output followed by its standard error, or -1
    /// and a message after two minutes.
    /// </summary>
    private static (int ExitCode, string Output) RunChild(string row)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "NV.Tests.dll"));
        start.ArgumentList.Add("row");
        start.ArgumentList.Add(row);
        using var process = Process.Start(start)!;
        // Both pipes are read before the wait; a child that filled an unread pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Takes down the processes the child started as well, so none outlives the test.
            process.Kill(entireProcessTree: true);
            return (-1, "the child did not finish within two minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
