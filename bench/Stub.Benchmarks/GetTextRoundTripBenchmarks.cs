using System;
using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Stub.Benchmarks;

/// <summary>
/// Round trips of "get_text" over loopback from 1 and from 8 clients at once, against a game loop paced to
/// 60 frames per second and one that runs frames back to back, next to a plain loopback echo of the same
/// request and answer sizes. One operation is one round trip of one client; with 8 clients eight of them are
/// under way at once, so requests per second are clients / mean.
/// </summary>
[MemoryDiagnoser]
public class GetTextRoundTripBenchmarks
{
    public const int RoundTripsPerClient = 60;

    private StubGame _game = null!;
    private EchoServer _echo = null!;
    private ClientGang _stubClients = null!;
    private ClientGang _echoClients = null!;

    [Params(1, 8)]
    public int Clients { get; set; }

    /// <summary>The game's frame rate; 0 runs frames back to back.</summary>
    [Params(60, 0)]
    public int FramesPerSecond { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = new StubGame(FramesPerSecond);
        var request = FramedClient.Frame(string.Create(CultureInfo.InvariantCulture, $$$"""{"id":1,"jsonrpc":"2.0","method":"get_text","params":{"elem_id":{{{_game.LabelId}}}}}"""));
        byte[] answer;
        using (var probe = new FramedClient(_game.Port))
        {
            var length = probe.RoundTrip(request);
            if (!probe.LastAnswer.Contains("正在加载 Loading", StringComparison.Ordinal))
                throw new InvalidOperationException("get_text answered " + probe.LastAnswer);
            answer = FramedClient.Frame(probe.LastAnswer);
            if (answer.Length != length)
                throw new InvalidOperationException("The echo's answer differs in size from the stub's.");
        }
        _echo = new EchoServer(answer);
        _stubClients = new ClientGang(Clients, _game.Port, request);
        _echoClients = new ClientGang(Clients, _echo.Port, request);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stubClients.Dispose();
        _echoClients.Dispose();
        _echo.Dispose();
        _game.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RoundTripsPerClient, Description = "Loopback echo, same sizes (peer)")]
    public void Echo() => _echoClients.Run(RoundTripsPerClient);

    [Benchmark(OperationsPerInvoke = RoundTripsPerClient, Description = "Stub get_text")]
    public void GetText() => _stubClients.Run(RoundTripsPerClient);
}
