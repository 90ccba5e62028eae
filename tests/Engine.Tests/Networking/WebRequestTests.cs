/*
 * Runs WebRequest against a small web server on the local machine and against file URLs.
 * InitializeAsync starts the server and stores its address before a test runs, and DisposeAsync
 * stops it. A test sends a request through Run or Wait, which step the world until the operation
 * reports done and then hand back the request for checking.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Networking;

public sealed class WebRequestTests : IAsyncLifetime, IDisposable
{
    private readonly TestWorld _world = new();
    private WebApplication? _server;
    private string _base = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so the real address can be read only after
        // the server has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _server = builder.Build();
        _server.MapGet("/ok", () => "hello");
        _server.MapGet("/missing", () => Results.NotFound("nope"));
        // Answers after three seconds, well past the one-second timeout set by the test that calls
        // it.
        _server.MapGet("/slow", async () => { await Task.Delay(3000); return "late"; });
        _server.MapPost("/form", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            return $"{form["logStr"]}|{request.ContentType}";
        });
        await _server.StartAsync();
        _base = _server.Urls.First();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }

    public void Dispose() => _world.Dispose();

    private WebRequest Run(WebRequest request) => Wait(request.SendWebRequest());

    /// <summary>
    /// Completion is delivered while the world steps, so sleeping alone would not finish a request.
    /// 500 rounds of 10 ms allow at least five seconds, which leaves room for the one-second
    /// timeout.
    /// </summary>
    private WebRequest Wait(WebRequestOperation operation)
    {
        var request = operation.webRequest;
        for (int i = 0; i < 500 && !operation.isDone; i++)
        {
            Thread.Sleep(10);
            _world.Step();
        }
        Assert.True(operation.isDone, $"{request.url} did not finish");
        return request;
    }

    [Fact]
    public void A_get_finishes_on_the_main_thread_with_the_body()
    {
        var request = WebRequest.Get(_base + "/ok");
        var operation = request.SendWebRequest();
        // No frame has been stepped yet, so the request must not be done even if the answer has
        // already arrived.
        Assert.False(request.isDone);
        Wait(operation);
        Assert.Equal((WebRequestResult.Success, 200L, "hello"), (request.result, request.responseCode, request.text));
        Assert.Equal(5, request.downloadedBytes);
    }

    /// <summary>
    /// An answer with an error status is a ProtocolError and carries the code. A timeout or a
    /// refused connection brings no answer and is a ConnectionError.
    /// </summary>
    [Fact]
    public void Failures_are_told_apart_by_kind()
    {
        var missing = Run(WebRequest.Get(_base + "/missing"));
        Assert.Equal(WebRequestResult.ProtocolError, missing.result);
        Assert.Contains("404", missing.error);

        var slow = WebRequest.Get(_base + "/slow");
        slow.timeout = 1;
        Run(slow);
        Assert.Equal(WebRequestResult.ConnectionError, slow.result);
        Assert.Contains("timeout", slow.error);

        var refused = Run(WebRequest.Get("http://127.0.0.1:1/nothing"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.result);
        Assert.Contains("127.0.0.1:1", refused.error);
    }

    [Fact]
    public void A_form_post_is_url_encoded()
    {
        // The value holds quotes, braces, spaces and an ampersand. Unencoded, the ampersand would
        // end the field and the echoed text would be cut short.
        var post = Run(WebRequest.Post(_base + "/form", new Dictionary<string, string> { ["logStr"] = "{\"a\":\"b & c\"}" }));
        Assert.Equal("{\"a\":\"b & c\"}|application/x-www-form-urlencoded", post.text);
    }

    [Fact]
    public void File_urls_read_packaged_files_through_the_same_road()
    {
        string file = Path.Combine(_world.Directory, "version.txt");
        File.WriteAllText(file, "1.0.0\nwindows_abc.pack\n");
        var read = Run(WebRequest.Get(new Uri(file).AbsoluteUri));
        Assert.Equal(WebRequestResult.Success, read.result);
        Assert.Equal("1.0.0\nwindows_abc.pack\n", read.text);

        // A file that is not there counts as a ConnectionError, unlike a 404 from a server, and
        // the error names the file.
        var missing = Run(WebRequest.Get(new Uri(file + ".gone").AbsoluteUri));
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.Contains("version.txt.gone", missing.error);
    }
}
