/*
 * Checks over HTTP which files the update server hands out and which paths it refuses. Before each
 * test InitializeAsync plants secrets, links and a named pipe around a fresh release tree, then
 * starts a server on the tree's root. The tests compare answers with the bytes in _tree.Files, or
 * look for the secret text in answers that must not hold it.
 */
using System.Net;
using System.Net.Http.Headers;

namespace UpdateServer.Tests;

public sealed class ContentTests : IAsyncLifetime
{
    /// <summary>
    /// Written into the planted files and searched for in the replies, so a leak shows up whatever
    /// the status code is.
    /// </summary>
    private const string Secret = "outside the release root";

    private readonly TestReleaseTree _tree = new();
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        var outside = Path.Join(_tree.Scratch, "outside");
        Directory.CreateDirectory(outside);
        // Two copies serve two kinds of path: this one is the target of the links, and the one
        // directly in the scratch folder is for paths that climb with dot segments.
        await File.WriteAllTextAsync(Path.Join(outside, "secret.txt"), Secret);
        await File.WriteAllTextAsync(Path.Join(_tree.Scratch, "secret.txt"), Secret);
        var platform = Path.Join(_tree.Root, "windows");
        File.CreateSymbolicLink(Path.Join(platform, "escape.txt"), Path.Join(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Join(platform, "escape-dir"), outside);
        // A relative target is resolved from the link's own folder: game/.. cancels out, and the
        // next two steps climb to the folder above the release root. The text starts with a folder
        // inside the root, so only resolving it fully shows where it leads.
        Directory.CreateSymbolicLink(Path.Join(platform, "sneaky"), "game/../../../outside");
        // The counterpart to the escaping links: its target lies within the root, so it must be
        // served.
        File.CreateSymbolicLink(Path.Join(platform, "alias.pack"), Path.Join(platform, _tree.LargestFile));
        // .NET has no call of its own for making a named pipe, so the mkfifo command does it.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Join(platform, "pipe.pack")))
            await mkfifo.WaitForExitAsync();
        _server = await RunningServer.StartAsync(_tree.Root);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that it is no longer using the files when the tree is
        // removed.
        await _server.DisposeAsync();
        _tree.Dispose();
    }

    [Fact]
    public async Task Every_file_of_the_release_is_served_at_its_full_name()
    {
        foreach (var (fullName, bytes) in _tree.Files)
        {
            var response = await _server.Client.GetAsync("/windows/" + fullName);

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
            Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
            Assert.NotNull(response.Headers.ETag);
        }
    }

    [Fact]
    public async Task A_matching_ETag_answers_304_without_a_body()
    {
        var path = "/windows/" + _tree.VersionFile;
        var first = await _server.Client.GetAsync(path);
        var again = new HttpRequestMessage(HttpMethod.Get, path);
        // Sends back the tag from the first answer, which tells the server that the client already
        // holds this version.
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);

        var response = await _server.Client.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_answers_206_with_just_those_bytes()
    {
        var bytes = _tree.Files[_tree.LargestFile];
        var request = new HttpRequestMessage(HttpMethod.Get, "/windows/" + _tree.LargestFile);
        // HTTP ranges include both ends, so 1000 to 1999 is 1000 bytes. The C# range below
        // excludes its end and is therefore written 1000..2000.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);

        var response = await _server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal($"bytes 1000-1999/{bytes.Length}", response.Content.Headers.ContentRange!.ToString());
        Assert.Equal(bytes[1000..2000], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_root_is_followed()
    {
        var bytes = await _server.Client.GetByteArrayAsync("/windows/alias.pack");

        Assert.Equal(_tree.Files[_tree.LargestFile], bytes);
    }

    /// <summary>
    /// The rows cover plain, percent-encoded, doubly encoded and backslash forms of climbing, an
    /// absolute path, and the three escaping links. The last two stay inside the root but name a
    /// folder and a pipe, which are not regular files.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/windows/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/windows/..%2f..%2fsecret.txt")]
    [InlineData("/windows/%2e%2e%2F%2e%2e%2Fsecret.txt")]
    [InlineData("/windows/..%5c..%5csecret.txt")]
    [InlineData("/windows/%252e%252e/%252e%252e/secret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/windows/escape.txt")]
    [InlineData("/windows/escape-dir/secret.txt")]
    [InlineData("/windows/sneaky/secret.txt")]
    [InlineData("/windows/game")]
    [InlineData("/windows/pipe.pack")]
    public async Task Paths_that_leave_the_root_are_refused(string rawPath)
    {
        // The path must go out exactly as written, since HttpClient's Uri would fold the dot
        // segments away first. The time limit matters for the pipe: opening one for reading can
        // block until a writer appears.
        var (status, body) = await _server.RawGetAsync(rawPath).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Contains(status, new[] { 400, 404 });
        Assert.DoesNotContain(Secret, body);
    }
}
