/*
 * Both benchmarks send 100 requests, each one only after the previous answer has come. On the
 * NetworkManager side the answer callback starts the next request, while the benchmark thread
 * steps frames until the count is full. The bare side awaits in a loop.
 */
using BenchmarkDotNet.Attributes;

namespace Network.Bench;

/// <summary>
/// Sequential GETs of the server's /healthz: through NetworkManager.HTTPGet (a stepped task per
/// request, the answer on the main thread, frames stepped) against a bare HttpClient loop.
/// </summary>
public class HttpGetBenchmarks
{
    private const int Requests = 100;

    private BenchClient? _client;
    private HttpClient? _bare;
    private string _url = "";
    private int _answers;
    private Action<string>? _onAnswer;

    [GlobalSetup]
    public void Setup()
    {
        _client = new BenchClient();
        _url = new Uri(_client.Url, "/healthz").ToString();
        _bare = new HttpClient();
        // Passed for both callbacks of HTTPGet, so either outcome counts as an answer. Answers 1
        // to 99 start another request and the hundredth does not, which ends the chain at exactly
        // 100.
        _onAnswer = _ =>
        {
            if (++_answers < Requests) _client.Network.HTTPGet(_url, _onAnswer, _onAnswer);
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare?.Dispose();
        _client?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Requests)]
    public void BareHttpClient() => BareLoopAsync().GetAwaiter().GetResult();

    [Benchmark(OperationsPerInvoke = Requests)]
    public void ThroughNetworkManager()
    {
        // Must precede the first request: with the count left at 100, the next answer would make
        // it 101 and the wait for equality would not end.
        _answers = 0;
        _client!.Network.HTTPGet(_url, _onAnswer, _onAnswer);
        _client.StepUntil(() => _answers == Requests);
    }

    private async Task BareLoopAsync()
    {
        for (int i = 0; i < Requests; i++)
        {
            using var response = await _bare!.GetAsync(_url).ConfigureAwait(false);
            await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
    }
}
