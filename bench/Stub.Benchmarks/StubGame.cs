using System;
using System.Threading;
using Ostrik;
using Ostrik.UI;
using Vorpin.Stubs;

namespace Stub.Benchmarks;

/// <summary>
/// A headless game on its own main thread: a canvas with one text label, and the stub. Its loop is paced to a
/// frame rate, or runs frames back to back when the rate is 0; or, queue only, the thread does nothing but run
/// the stub's queue (no frame), which leaves the stub's own cost of a request.
/// </summary>
internal sealed class StubGame : IDisposable
{
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _ready = new();
    private Exception? _failure;

    private volatile bool _queueStopped;

    public StubGame(int framesPerSecond, bool queueOnly = false)
    {
        _thread = new Thread(() => Run(framesPerSecond, queueOnly)) { IsBackground = true, Name = "Game main thread" };
        _thread.Start();
        if (!_ready.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException("The game did not start within a minute.");
        if (_failure is not null)
            throw new InvalidOperationException("The game did not start.", _failure);
    }

    public int Port { get; private set; }

    /// <summary>The stub's server, for requests made in process.</summary>
    public StubServer Server { get; private set; } = null!;

    /// <summary>Instance id of the label that "get_text" reads.</summary>
    public int LabelId { get; private set; }

    private void Run(int framesPerSecond, bool queueOnly)
    {
        StubServer? server = null;
        try
        {
            using var player = new Player(new PlayerOptions { PaceFrames = framesPerSecond > 0 });
            ConsoleLog.enabled = false;
            Application.targetFrameRate = framesPerSecond;
            Screen.SetSize(540, 960);
            var canvas = Scenoid.CreateWithRect("Canvas");
            canvas.AddComponent<Canvas>();
            var label = Scenoid.CreateWithRect("Status");
            label.transform.SetParent(canvas.transform, false);
            label.AddComponent<Text>().text = "正在加载 Loading";
            server = new StubServer();
            var node = new Scenoid(VorpinStub.EntityName);
            node.AddComponent<StubComponent>().server = server;
            server.stubNode = node;
            // Stopping is a command, so it runs on this thread like every other.
            server.AddCommand("stop_benchmark", _ =>
            {
                Application.Quit(0);
                _queueStopped = true;
                return null;
            });
            Port = server.Port;
            LabelId = label.GetInstanceID();
            Server = server;
            _ready.Set();
            if (!queueOnly)
            {
                player.Run();
                return;
            }
            player.Step();
            while (!_queueStopped)
                server.HandleActions();
        }
        catch (Exception e)
        {
            _failure = e;
            _ready.Set();
        }
        finally
        {
            server?.Dispose();
        }
    }

    public void Dispose()
    {
        using (var client = new FramedClient(Port))
            client.RoundTrip(FramedClient.Frame("""{"id":1,"jsonrpc":"2.0","method":"stop_benchmark","params":{}}"""));
        _thread.Join();
        _ready.Dispose();
    }
}
