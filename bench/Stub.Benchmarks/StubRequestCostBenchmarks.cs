using System;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vorpin.Stubs;

namespace Stub.Benchmarks;

/// <summary>
/// The stub's own cost of one "get_text" request, apart from sockets and from waiting for a frame: clients on
/// their own threads hand the request body straight to the stub (parse, queue, hop to a main thread that does
/// nothing but run the queue and back, answer written and framed), 1 or 8 at once. The peer is the same request
/// through the stub's socket to the same main thread; the floor is the hop alone, a command that does nothing,
/// so what is left above it is the parsing, the element lookup and the writing. One operation is one request of
/// one client; with 8 clients, 8 are under way at once, so the cost per request is the mean / 8.
/// </summary>
[MemoryDiagnoser]
public class StubRequestCostBenchmarks
{
    public const int RequestsPerClient = 200;

    private StubGame _queue = null!;
    private ClientGang _inProcess = null!;
    private ClientGang _hopOnly = null!;
    private ClientGang _sockets = null!;

    [Params(1, 8)]
    public int Clients { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _queue = new StubGame(0, queueOnly: true);
        _queue.Server.AddCommand("nothing", _ => null);
        var body = Body("get_text", _queue.LabelId);
        var probe = Encoding.UTF8.GetString(StubClient.Answer(_queue.Server, body).AsSpan(4));
        if (!probe.Contains("正在加载 Loading", StringComparison.Ordinal))
            throw new InvalidOperationException("get_text answered " + probe);
        var nothing = Body("nothing", _queue.LabelId);
        var server = _queue.Server;
        _inProcess = new ClientGang(Clients, () => (() => StubClient.Answer(server, body), null));
        _hopOnly = new ClientGang(Clients, () => (() => StubClient.Answer(server, nothing), null));
        _sockets = new ClientGang(Clients, _queue.Port, FramedClient.Frame(Encoding.UTF8.GetString(body)));
    }

    private static byte[] Body(string method, int label) =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $$$"""{"id":1,"jsonrpc":"2.0","method":"{{{method}}}","params":{"elem_id":{{{label}}}}}"""));

    [GlobalCleanup]
    public void Cleanup()
    {
        _inProcess.Dispose();
        _hopOnly.Dispose();
        _sockets.Dispose();
        _queue.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RequestsPerClient, Description = "Socket round trip to the same queue (peer)")]
    public void SocketRoundTrip() => _sockets.Run(RequestsPerClient);

    [Benchmark(OperationsPerInvoke = RequestsPerClient, Description = "Stub's own cost: parse, hop, get_text, answer")]
    public void StubOwnCost() => _inProcess.Run(RequestsPerClient);

    [Benchmark(OperationsPerInvoke = RequestsPerClient, Description = "Floor: the hop alone (a command that does nothing)")]
    public void HopOnly() => _hopOnly.Run(RequestsPerClient);
}
