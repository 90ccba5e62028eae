/*
 * Tests the uploading of logged errors to an HTTP collector, including its duplicate check, rate
 * limits, retries and timeout. The constructor initialises the network and Lua managers before
 * LogManager, and Enable then supplies the configuration and switches uploading on. A test logs an
 * error or calls HandleException, and WaitForPosts steps the world until the local NetworkServer
 * has received the posts. All uploads run through the shared LogManager instance, whose
 * IsUploading tells when it is idle.
 */
using Engine;
using NV.Tests.Network;

namespace NV.Tests.Diagnostics;

public sealed class LogManagerTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly NetworkServer _server = new();
    private readonly GameObject _root = new("AppRoot");
    private readonly LogManager _logs = LogManager.Instance;

    public LogManagerTests()
    {
        NetworkManager.Instance.Init(_root);
        LuaManager.Instance.Init(_root);
        RuntimeRef.SetLuaManager(LuaManager.Instance);
        _logs.Init(_root);
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The order matters: the script is written, loaded and published through RuntimeRef before
    /// InitWithEnv, which takes up the upload settings.
    /// </summary>
    private void Enable(string url, bool upload = true)
    {
        _world.Resources.Write(ClientWorld.ConfigPath,
            $"return {{ DBGLogUpload = {(upload ? "true" : "false")}, LogUploadURL = '{url}', Project = 'nv-test' }}");
        KelConfig.Instance.LoadKelConfig();
        RuntimeRef.SetKelConfig(KelConfig.Instance);
        _logs.InitWithEnv();
    }

    /// <summary>
    /// Waiting for idleness as well as for the count lets a finished upload settle, so the next
    /// error is not held back by it. The exact comparison afterwards catches surplus posts that
    /// arrived by then.
    /// </summary>
    private void WaitForPosts(int posts)
    {
        _world.StepUntil(() => _server.Posts >= posts && !_logs.IsUploading);
        Assert.Equal(posts, _server.Posts);
    }

    [Fact]
    public void The_record_is_written_as_compact_json_with_its_members_in_order()
    {
        // The values mix quotes, a negative number, markup characters, a line break, Chinese text,
        // a backslash and a tab. Only what JSON requires is escaped; markup and Chinese characters
        // stay readable.
        var record = new LogRecord
        {
            uid = "u\"1",
            game = "nv-test",
            version = "1.0.0",
            serverId = -7,
            deviceInfo = new DeviceInfo { model = "PC", os = "Linux 6.1", uuid = "abc" },
            logError = "bad <b> & 'x'\n中文",
            stackTrace = "at a\\b\t",
        };

        Assert.Equal("""{"uid":"u\"1","game":"nv-test","version":"1.0.0","serverId":-7,"deviceInfo":{"model":"PC","os":"Linux 6.1","uuid":"abc"},"logError":"bad <b> & 'x'\n中文","stackTrace":"at a\\b\t"}""",
            record.ToJson());
    }

    [Fact]
    public void An_error_is_uploaded_once_with_the_scripts_ids_and_reaches_the_collector_byte_for_byte()
    {
        // The stub answers by path: 'i.uId' gives the user id p-42 and any other path gives 9,
        // which ends up as the server id.
        LuaManager.Instance.SimpleDoString("DataCache = { Get = function(route, path) if path == 'i.uId' then return 'p-42' end return 9 end }", "chunk");
        Enable(_server.Http("/log"));

        Log.Error("boom 中");
        // The same message is logged twice, yet one post is expected.
        Log.Error("boom 中");
        WaitForPosts(1);

        var record = Assert.Single(_server.Records());
        Assert.Equal(("p-42", 9, "nv-test", "boom 中"), (record.GetProperty("uid").GetString(), record.GetProperty("serverId").GetInt32(),
            record.GetProperty("game").GetString(), record.GetProperty("logError").GetString()));
        // The expected record is rebuilt from local system values. The stack trace is taken from
        // the received record, since its text depends on where the call was made.
        var sent = new LogRecord
        {
            uid = "p-42",
            game = "nv-test",
            version = Application.version,
            serverId = 9,
            deviceInfo = new DeviceInfo { model = SystemInfo.deviceModel, os = SystemInfo.operatingSystem, uuid = SystemInfo.deviceUniqueIdentifier },
            logError = "boom 中",
            stackTrace = record.GetProperty("stackTrace").GetString()!,
        };
        // The collector's text is a JSON array, hence the brackets around the single record.
        Assert.Equal("[" + sent.ToJson() + "]", _server.RecordsText());
    }

    [Fact]
    public void Without_a_data_cache_the_ids_are_empty_and_another_stack_trace_is_another_error()
    {
        Enable(_server.Http("/log"));
        _logs.HandleException("same", "trace one", LogLevel.Error);
        WaitForPosts(1);
        // The message is the same but the trace differs, so this counts as a new error and brings
        // the second post. The warning after it adds none.
        _logs.HandleException("same", "trace two", LogLevel.Exception);
        _logs.HandleException("a warning", "", LogLevel.Warning);
        WaitForPosts(2);

        Assert.All(_server.Records(), r => Assert.Equal(("", 0), (r.GetProperty("uid").GetString(), r.GetProperty("serverId").GetInt32())));
    }

    [Fact]
    public void An_error_is_uploaded_again_once_twenty_other_errors_pushed_it_out_of_the_history()
    {
        Enable(_server.Http("/log"));
        _logs.HandleException("first", "", LogLevel.Error);
        WaitForPosts(1);
        // The history remembers twenty errors. After 'other 18' it holds 'first' and nineteen
        // others, so the repeat at the start of the last round is still suppressed; 'other 19'
        // then pushes 'first' out.
        for (int i = 0; i < 20; i++)
        {
            // Repeating the error in each round also shows that a suppressed duplicate does not
            // renew its place in the history.
            _logs.HandleException("first", "", LogLevel.Error);
            // Moving the clock ten seconds per round keeps the loop below ten uploads a minute, so
            // the rate limit does not disturb the count.
            _world.Runtime.Step(10);
            _logs.HandleException("other " + i, "", LogLevel.Error);
            WaitForPosts(2 + i);
        }
        // Of the 22 posts, one is the first error, twenty are the others and one is this repeat.
        _logs.HandleException("first", "", LogLevel.Error);
        WaitForPosts(22);
    }

    [Fact]
    public void An_error_logged_on_another_thread_is_uploaded_from_the_main_thread()
    {
        Enable(_server.Http("/log"));
        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        // The worker has finished before the world is stepped, so the upload is driven by the
        // stepping thread.
        worker.Join();
        WaitForPosts(1);
        Assert.Equal("from a worker", _server.Records()[0].GetProperty("logError").GetString());
    }

    [Fact]
    public void A_burst_is_held_to_one_upload_in_flight_and_the_next_record_counts_what_was_held_back()
    {
        Enable(_server.Http("/log"));
        // No frame runs between these calls. The first error starts the upload and the other
        // fourteen find it in flight, which is the 14 named in the next record.
        for (int i = 0; i < 15; i++) Log.Error("burst " + i);
        WaitForPosts(1);
        Log.Error("after the burst");
        WaitForPosts(2);

        var last = _server.Records()[^1].GetProperty("logError").GetString();
        Assert.Equal("after the burst\n(14 more error(s) since the last upload were not uploaded: upload limit reached)", last);
    }

    [Fact]
    public void No_more_than_ten_uploads_start_in_a_minute()
    {
        Enable(_server.Http("/log"));
        for (int i = 0; i < 12; i++)
        {
            _logs.HandleException("spread " + i, "", LogLevel.Error);
            // The expected count is capped at ten: for the last two errors the condition already
            // holds, and the total below shows that they were not sent.
            _world.StepUntil(() => _server.Posts >= Math.Min(i + 1, 10) && !_logs.IsUploading);
        }
        Assert.Equal(10, _server.Posts);
        // Going past sixty seconds frees the limit, so the next error becomes post number eleven.
        _world.Runtime.Step(61);
        _logs.HandleException("a minute later", "", LogLevel.Error);
        WaitForPosts(11);
    }

    [Fact]
    public void A_failing_endpoint_gets_four_posts_and_four_warnings_and_the_failures_are_not_uploaded()
    {
        _server.SetFaults("""[ { "path": "/log", "kind": "error", "status": 503 } ]""");
        Enable(_server.Http("/log"));
        Log.Error("unlucky");
        // One error leads to four attempts against the 503 answer. The warnings about those
        // failures must not start uploads of their own, or the count would grow.
        WaitForPosts(4);

        Assert.Equal(4, _world.LogLines.Count(l => l.StartsWith("[LogManager] Upload log failed: Http Error, code: ")));
    }

    [Fact]
    public void An_endpoint_that_never_answers_times_out_and_later_errors_are_still_uploaded()
    {
        // This listener accepts connections but sends nothing, and keeping the clients in a list
        // holds them open. The request can therefore end only by its timeout.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<System.Net.Sockets.TcpClient>();
        _ = Task.Run(async () =>
        {
            while (true) held.Add(await silent.AcceptTcpClientAsync());
        });
        _logs.UploadTimeoutSeconds = 1;
        Enable($"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/log");

        Log.Error("unanswered");
        // The frame limit is raised because four attempts have to time out one after another, each
        // after a second.
        _world.StepUntil(() => !_logs.IsUploading, maxFrames: 20_000);
        Log.Error("the next one");
        // A new upload starting shows that the timeouts released the single upload slot. The four
        // timeout lines checked below belong to the first error.
        _world.StepUntil(() => _logs.IsUploading);
        silent.Stop();

        Assert.Equal(4, _world.LogLines.Count(l => l == "[LogManager] Upload log failed: Request timeout after 1 s"));
    }

    /// <summary>
    /// Each case fails a different condition: no address, uploading disabled in the configuration,
    /// and an address that is not HTTP.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("http://127.0.0.1:1/log", false)]
    [InlineData("file:///etc/passwd", true)]
    public void Upload_stays_off_unless_enabled_with_an_http_address(string url, bool enabled)
    {
        Enable(url, enabled);
        Log.Error("not uploaded");
        // Thirty frames give a wrongly started upload the chance to show itself before its absence
        // is asserted.
        _world.Step(30);
        Assert.Equal(0, _server.Posts);
        Assert.DoesNotContain(_world.LogLines, l => l.StartsWith("[LogManager] Upload log failed"));
    }
}
