/*
 * Exercises NetworkManager's HTTP calls against local servers and counts the callbacks they cause.
 * Answers arrive over several frames, so each test starts its requests, steps the world, and then
 * inspects the lists _succeeded and _failed, whose combined size is Answers. Tests that must rule
 * out a late or second callback step some further frames before asserting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace NV.Tests.Network;

public sealed class HttpRequestTests : IDisposable
{
    private readonly ClientWorld _world = new();
    private readonly NetworkServer _server = new();
    private readonly NetworkManager _network = NetworkManager.Instance;
    private readonly List<string> _succeeded = new();
    private readonly List<string> _failed = new();

    public HttpRequestTests()
    {
        _network.Init(new GameObject("AppRoot"));
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    private int Answers => _succeeded.Count + _failed.Count;

    [Fact]
    public void Each_request_ends_in_exactly_one_callback_with_the_text_the_scripts_are_promised()
    {
        // The three requests cover a success, an error status from a live server, and an address
        // where the connection is refused.
        _network.HTTPGet(_server.Http("/healthz"), _succeeded.Add, _failed.Add);
        _network.HTTPRequest(_server.Http("/nothing-here"), "GET", "", _succeeded.Add, _failed.Add);
        _network.HTTPGet("http://127.0.0.1:1/refused", _succeeded.Add, _failed.Add);
        _world.StepUntil(() => Answers == 3);
        // The wait ends as soon as three answers are in, so a duplicate callback could only show
        // up in these extra frames.
        _world.Step(5);

        Assert.Equal(["ok"], _succeeded);
        Assert.Equal(2, _failed.Count);
        Assert.StartsWith("Http Error, code: ", Assert.Single(_failed, f => f.Contains("404")));
        Assert.Contains(_failed, f => !f.StartsWith("Http Error") && f.Contains("127.0.0.1:1"));
    }

    [Fact]
    public void A_method_other_than_GET_or_POST_exactly_is_only_logged()
    {
        _network.HTTPRequest(_server.Http("/healthz"), "get", "", _succeeded.Add, _failed.Add);
        // No callback is expected, so there is no condition to wait for, only a fixed number of
        // frames.
        _world.Step(30);
        Assert.Equal(0, Answers);
        Assert.Contains("[NetworkManager] HTTPRequest called with invalid method parameter : get", _world.LogLines);
    }

    [Fact]
    public void Form_fields_arrive_with_reserved_characters_intact()
    {
        // Sent unescaped, "&" would start a new field, "+" would decode to a space and "%25" to
        // "%". The value holds no quote or backslash, so it can be placed in the JSON text as it
        // is.
        const string value = "a&b=c+d %25/?#é\u4e2d";
        string record = $$"""{"k":"{{value}}"}""";
        _network.HTTPPost(_server.Http("/log"), new Dictionary<string, string> { ["logStr"] = record }, _succeeded.Add, _failed.Add);
        _world.StepUntil(() => Answers == 1);

        Assert.Equal(["ok\n"], _succeeded);
        Assert.Equal(value, Assert.Single(_server.Records()).GetProperty("k").GetString());
    }

    [Fact]
    public void Loose_post_data_with_a_repeated_key_fails_the_request_without_sending_it()
    {
        _network.HTTPRequest(_server.Http("/log"), "POST", "{\"a\":\"1\",\"a\":\"2\"}", _succeeded.Add, _failed.Add);
        _world.StepUntil(() => Answers == 1);
        _world.Step(10);

        Assert.Contains("repeats a key", Assert.Single(_failed));
        Assert.DoesNotContain(_server.LogLines, l => l.StartsWith("POST /log"));
    }

    [Fact]
    public void An_answer_announcing_more_than_the_limit_fails_the_request()
    {
        // A raw listener announces 100000000000 bytes but sends four, so the failure has to come
        // from the announced length and not from data received.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000000000\r\n\r\nxxxx"));
            // Keeps the connection open meanwhile, so that a dropped connection is not what ends
            // the request.
            await Task.Delay(2000);
        });
        _network.HTTPGet($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/huge", _succeeded.Add, _failed.Add);
        _world.StepUntil(() => Answers == 1);
        listener.Stop();

        // 67108864 bytes is 64 * 1024 * 1024.
        Assert.Contains("more than the 67108864 accepted", Assert.Single(_failed));
    }
}
