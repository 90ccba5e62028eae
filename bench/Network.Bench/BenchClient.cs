using System.Net;
using Engine;
using Microsoft.AspNetCore.Builder;
using NV;
using UpdateServer;

namespace Network.Bench;

/// <summary>
/// The update server on 127.0.0.1 over an empty release tree, and a headless client runtime on
/// the wall clock with its network manager, stepped as fast as frames can go.
/// </summary>
public sealed class BenchClient : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nv-net-bench-").FullName;
    private readonly WebApplication _server;

    public BenchClient()
    {
        // started off this thread: once the runtime exists, its continuations wait for frames
        _server = Task.Run(async () =>
        {
            var app = UpdateServerApp.Create(new ServerOptions(_root, 0, null, IPAddress.Loopback), TextWriter.Null);
            await app.StartAsync();
            return app;
        }).GetAwaiter().GetResult();
        Url = new Uri(_server.Urls.First());
        Runtime = new Runtime(new RuntimeOptions
        {
            DataPath = _root,
            PersistentDataPath = Path.Combine(_root, "save"),
            Settings = new PlayerSettings(),
            Console = TextWriter.Null,
        });
        Network = NetworkManager.Instance;
        Network.Init(new GameObject("AppRoot"));
    }

    public Uri Url { get; }
    public Uri EchoUrl => new(Url.ToString().Replace("http://", "ws://") + "ws/echo");
    public Runtime Runtime { get; }
    public NetworkManager Network { get; }

    public void StepUntil(Func<bool> condition)
    {
        while (!condition())
        {
            Runtime.Step();
            // a frame loop that spins without yielding would starve the I/O threads on a busy machine
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}
