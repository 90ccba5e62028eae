/*
 * Runs RetryableRequest against a local release server that can be told to fail, stall or reset.
 * Each test sets the faults for one 4000-character file, drives the request either as a task on a
 * stepped world or by the blocking call, and then checks the request's state. The server's own
 * request count shows how many attempts really went out.
 */
using Engine;

namespace NV.Tests.Update;

public sealed class RetryableRequestTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly string _root = Directory.CreateTempSubdirectory("nv-retry-").FullName;
    private readonly ReleaseServer _server;

    public RetryableRequestTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "windows"));
        File.WriteAllText(Path.Combine(_root, "windows", "data.txt"), new string('x', 4000));
        _server = ReleaseServer.Start(_root);
    }

    public void Dispose()
    {
        // The server goes first because it serves the directory that is deleted last.
        _server.Dispose();
        _world.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string Url => _server.ContentUrl + "data.txt";

    /// <summary>
    /// Start only yields an enumerator, so a component has to host it and the world has to be
    /// stepped until the task is done.
    /// </summary>
    private RetryableRequest Run(RetryableRequest request)
    {
        var host = new GameObject("host").AddComponent<Host>();
        var task = host.StartTask(request.Start());
        _world.StepUntil(() => task.IsDone, 3000);
        return request;
    }

    /// <summary>
    /// Two 503 answers and one success use up exactly the 3 attempts. Running the finished request
    /// again, in either form, must leave the count at 3 and the body intact.
    /// </summary>
    [Fact]
    public void Errors_are_retried_up_to_the_attempt_count_and_a_success_keeps_the_body()
    {
        _server.SetFaults("""[{ "path": "/windows/data.txt", "kind": "error", "status": 503, "first": 2 }]""");
        var request = Run(RetryableRequest.Get(Url, 3, 5));
        Assert.True(request.isDone);
        Assert.Null(request.error);
        Assert.Equal(4000, request.getText!.Length);
        Assert.Equal(3, _server.RequestsFor("data.txt"));

        Run(request);
        request.RunToEnd();
        Assert.Equal(3, _server.RequestsFor("data.txt"));
        Assert.Equal(4000, request.getText!.Length);
    }

    [Fact]
    public void The_last_failed_attempt_logs_both_error_lines()
    {
        _server.SetFaults("""[{ "path": "/windows/data.txt", "kind": "error", "status": 500 }]""");
        var request = Run(RetryableRequest.Get(Url, 1, 5));
        Assert.False(request.isDone);
        Assert.Null(request.getBytes);
        Assert.Contains("[RetryableRequest] request url error : " + Url, _world.LogLines);
        Assert.Contains(_world.LogLines, l => l.StartsWith("[RetryableRequest] error : HTTP/1.1 500"));
        Assert.Equal(1, _server.RequestsFor("data.txt"));
    }

    /// <summary>
    /// The fault has no "first" limit, and data has already arrived when the 0.5 timeout strikes.
    /// The partial 1000 bytes must not show up as text.
    /// </summary>
    [Fact]
    public void A_stall_after_the_first_chunk_ends_with_timeout_whatever_attempts_are_left()
    {
        _server.SetFaults("""[{ "path": "/windows/data.txt", "kind": "stall", "afterBytes": 1000 }]""");
        var request = Run(RetryableRequest.Get(Url, 3, 0.5f));
        Assert.Equal("timeout", request.error);
        Assert.False(request.isDone);
        Assert.Null(request.getText);
    }

    [Fact]
    public void The_blocking_form_retries_the_same_way()
    {
        _server.SetFaults("""[{ "path": "/windows/data.txt", "kind": "reset", "first": 1 }]""");
        var request = RetryableRequest.Get(Url, 2, 5);
        request.RunToEnd();
        Assert.True(request.isDone);
        Assert.Equal(4000, request.getBytes!.Length);
    }

    private sealed class Host : Behaviour;
}
