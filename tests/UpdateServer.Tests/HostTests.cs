/*
 * Checks the update server from outside: its health answer, its request log, and what its command
 * prints and exits with. The first two tests run the server inside the test process through
 * RunningServer; the rest start the built command with StartCommand and read its redirected
 * output. xUnit makes a new instance for each test case, so each case works on its own release
 * tree, which Dispose deletes.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace UpdateServer.Tests;

public sealed class HostTests : IDisposable
{
    private readonly TestReleaseTree _tree = new();

    public void Dispose() => _tree.Dispose();

    [Fact]
    public async Task Healthz_answers_ok_even_when_every_path_is_faulted()
    {
        await using var server = await RunningServer.StartAsync(_tree.Root,
            """{ "faults": [ { "path": "/**", "kind": "reset" } ] }""");

        var response = await server.Client.GetAsync("/healthz");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Each_request_writes_one_line_with_method_path_status_bytes_time_and_fault()
    {
        // The globs are narrow on purpose: the version file matches neither and is served, and
        // missing.pack does not start with windows_, so its 404 comes from the server and not from
        // a fault.
        await using var server = await RunningServer.StartAsync(_tree.Root,
            """
            { "faults": [ { "path": "/windows/*.sig", "kind": "error", "status": 503 },
                          { "path": "/windows/windows_*.pack", "kind": "reset" } ] }
            """);
        // The pack's name holds a hash of its content, so it is looked up by its prefix. Single
        // throws if a second such file is ever added to the tree.
        var manifest = "/windows/" + _tree.Files.Keys.Single(name => name.StartsWith("windows_"));
        var versionFile = "/windows/" + _tree.VersionFile;
        // Whatever startup has logged is skipped by counting it first. The requests below are
        // awaited one at a time because the assertions read the lines by position.
        var before = server.LogLines.Length;

        await server.Client.GetAsync(versionFile);
        await server.Client.GetAsync("/windows/missing.pack");
        await server.Client.GetAsync(versionFile + ".sig");
        await server.Client.GetAsync("/login-info?platform=xbox&appver=1.0.0&deviceid=secret-device");
        // A reset ends the connection before a status arrives, so the client throws instead of
        // returning a response. That is also why its log line has --- for the status and 0B.
        await Assert.ThrowsAsync<HttpRequestException>(() => server.Client.GetAsync(manifest));

        // Returns everything logged after the mark, not just five lines, so the length check
        // catches a surplus line as well as one that did not come in time.
        var lines = await server.LogLinesAfter(before, 5);
        Assert.Equal(5, lines.Length);
        // Only this body has a length known beforehand, taken from the tree; the error bodies may
        // be of any size. Regex.Escape keeps the dots in the version from matching other
        // characters.
        Assert.Matches($@"^GET {Regex.Escape(versionFile)} 200 {_tree.Files[_tree.VersionFile].Length}B \d+ms$", lines[0]);
        Assert.Matches(@"^GET /windows/missing\.pack 404 \d+B \d+ms$", lines[1]);
        Assert.Matches($@"^GET {Regex.Escape(versionFile)}\.sig 503 \d+B \d+ms \[fault: error 503\]$", lines[2]);
        // The pattern wants the status straight after the path, so a line that held the query, and
        // with it the device id, would fail.
        Assert.Matches(@"^GET /login-info 400 \d+B \d+ms$", lines[3]);
        Assert.Matches($@"^GET {Regex.Escape(manifest)} --- 0B \d+ms \[fault: reset\]$", lines[4]);
    }

    [Fact]
    public async Task The_command_prints_the_address_it_listens_on_for_a_free_port()
    {
        // Port 0 lets the system pick a free port, so the printed line is the one place where the
        // test can learn the address.
        using var process = StartCommand("--root", _tree.Root, "--port", "0");
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            // If the command ends without printing, line is null. The empty text then matches
            // nothing, Groups[1] is empty and the NotEmpty check below fails.
            var url = Regex.Match(line ?? "", @"^listening on (http://127\.0\.0\.1:\d+)$").Groups[1].Value;
            using var client = new HttpClient();

            Assert.NotEmpty(url);
            Assert.Equal("ok", await client.GetStringAsync(url + "/healthz"));
        }
        finally
        {
            // The server runs until it is stopped, and disposing a Process only releases the
            // handle, so without this the child would outlive the test.
            process.Kill(entireProcessTree: true);
        }
    }

    [Theory]
    [InlineData("rules", "cannot read the rules file")]
    [InlineData("root", "the release root does not exist")]
    public async Task The_command_names_what_it_cannot_use_and_exits_with_2(string broken, string message)
    {
        // Nothing creates this path. Only one of the two inputs points at it, so in the rules case
        // the root is valid and cannot be the cause of the error.
        var missing = Path.Join(_tree.Scratch, "missing-" + broken);
        var root = broken == "root" ? missing : _tree.Root;
        using var process = broken == "rules"
            ? StartCommand("--root", root, "--port", "0", "--rules", missing)
            : StartCommand("--root", root, "--port", "0");

        // Error output is read to its end before waiting for the exit, since a child blocked on a
        // full pipe would not exit.
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(missing, error);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("--port", "70000", "--port 70000 is not a port")]
    [InlineData("--port", "-1", "--port -1 is not a port")]
    [InlineData("--address", "192.0.2.1", "cannot listen on 192.0.2.1")]
    [InlineData("--port", "taken", "address already in use")]
    public async Task An_address_it_cannot_listen_on_is_named_with_exit_2(string option, string value, string message)
    {
        // Holds a loopback port chosen by the system until the test ends, so the command finds it
        // in use.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // Attribute arguments must be constants, so the row says "taken" and the real port number
        // takes its place here.
        if (value == "taken")
            value = ((IPEndPoint)taken.LocalEndpoint).Port.ToString();
        using var process = option == "--port"
            ? StartCommand("--root", _tree.Root, "--port", value)
            : StartCommand("--root", _tree.Root, "--port", "0", "--address", value);

        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// Starts the command with both outputs redirected. The caller owns the process and must
    /// dispose it, and kill it if it does not exit by itself.
    /// </summary>
    private static Process StartCommand(params string[] arguments)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child runs
        // on the same host as the tests; otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Join(AppContext.BaseDirectory, "nv-update-server.dll"));
        // ArgumentList quotes each entry by itself, so a path with spaces stays one argument.
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return Process.Start(start)!;
    }
}
