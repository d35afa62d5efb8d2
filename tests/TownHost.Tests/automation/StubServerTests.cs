/*
 * Tests the stub server, mostly through client connections to its port: dispatch, error codes,
 * message framing, many clients at once, shutdown, timeouts and the port file. The test thread
 * plays the game's main thread, and queued commands run when it steps frames, so clients have to
 * block on other threads. Pump starts a client and steps frames until it ends; CallInBackground
 * leaves the stepping to the test, for cases where no frame may run yet. The constructor registers
 * echo, fail and crash, which give a plain result, an ActionError and an unexpected exception.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Ostrik;
using Ostrik.Testing;
using Vorpin.Client;
using Vorpin.Stubs;

namespace TownHost.Tests.Automation;

public sealed class StubServerTests : IDisposable
{
    private readonly TestPlayer _player = new();
    private readonly StubServer _server = new();

    public StubServerTests()
    {
        // Links both ways: the component holds the server, and the server knows the object that
        // carries it.
        var node = new Scenoid(VorpinStub.EntityName);
        node.AddComponent<StubComponent>().server = _server;
        _server.stubNode = node;
        // A call without "value" answers null instead of failing.
        _server.AddCommand("echo", args => args.GetValueOrDefault("value"));
        _server.AddCommand("fail", _ => throw new ActionError(1000, "elem_id=5 is invalid"));
        _server.AddCommand("crash", _ => throw new InvalidOperationException("broken"));
    }

    public void Dispose()
    {
        // The server goes first, while the player it was used with still exists.
        _server.Dispose();
        _player.Dispose();
    }

    /// <summary>Runs the client on its own thread and steps frames until it has finished; the task is complete when returned.</summary>
    private Task<T> Pump<T>(Func<T> client)
    {
        // The client's blocking call waits for a frame, so running it on this thread would hang.
        // If it throws, the task still completes, and the exception surfaces where the caller
        // awaits it.
        var task = Task.Run(client);
        Assert.True(_player.StepUntilIo(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "the client did not finish");
        // Awaiting a task that is already complete continues synchronously, so the test stays on
        // the main thread and can go on stepping frames after the await.
        return task;
    }

    private static Dictionary<string, object?> Args(params (string key, object? value)[] pairs) =>
        pairs.ToDictionary(p => p.key, p => p.value, StringComparer.Ordinal);

    [Fact]
    public async Task Commands_run_on_the_main_thread_and_answer_their_results()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // -1 matches no managed thread id, so a command that did not run cannot pass the check
        // below.
        var ranOn = -1;
        _server.AddCommand("where", _ =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            return Time.frameCount;
        });
        var (echo, frame) = await Pump(() =>
        {
            using var c = new StubConnection(_server.Port);
            return (c.Call("echo", Args(("value", "镇\n\"q\""))), c.Call("where"));
        });
        // The value has a non-ASCII character, a line break and quotes, so it covers both the
        // encoding and the JSON escaping, there and back.
        Assert.Equal("镇\n\"q\"", echo);
        Assert.Equal(mainThread, ranOn);
        Assert.IsType<int>(frame);
        var version = (Dictionary<string, object?>)(await Pump(() =>
        {
            using var c = new StubConnection(_server.Port);
            return c.Call("get_version");
        }))!;
        Assert.Equal("0.0.12.2", version["stub_version"]);
    }

    [Fact]
    public async Task Errors_are_answered_with_their_codes()
    {
        var answers = await Pump(() =>
        {
            using var c = new StubConnection(_server.Port);
            var list = new List<(int code, string message)>();
            // The three calls share one connection, so the later answers also show that an error
            // does not end it.
            foreach (var method in new[] { "fail", "crash", "nope" })
            {
                try
                {
                    c.Call(method);
                }
                catch (StubCallException e)
                {
                    list.Add((e.Code, e.Message));
                }
            }
            return list;
        });
        // An ActionError keeps its own code. Another exception becomes -32000, with its message
        // followed by a line break and further text, so only the start is compared.
        Assert.Equal((1000, "elem_id=5 is invalid"), answers[0]);
        Assert.Equal(-32000, answers[1].code);
        Assert.StartsWith("broken\n", answers[1].message, StringComparison.Ordinal);
        Assert.Equal((-32000, "method=nope not recognized"), answers[2]);
    }

    [Fact]
    public async Task Unparseable_json_is_answered_with_id_minus_one_and_the_connection_goes_on()
    {
        var (bad, good) = await Pump(() =>
        {
            using var c = new StubConnection(_server.Port);
            // The JSON breaks off after the method key, so its id 4 cannot be read back and the
            // answer carries -1 instead.
            c.SendRaw(Encoding.UTF8.GetBytes("{\"id\": 4, \"method\": "));
            var first = (Dictionary<string, object?>)StubJson.Parse(c.ReceiveRaw())!;
            return (first, c.Call("echo", Args(("value", 1))));
        });
        Assert.Equal(-1, bad["id"]);
        var error = (Dictionary<string, object?>)bad["error"]!;
        Assert.Equal(-32000, error["code"]);
        Assert.StartsWith("invalid request: ", (string)error["message"]!, StringComparison.Ordinal);
        Assert.Equal(1, good);
    }

    [Fact]
    public async Task The_length_counts_the_four_header_bytes()
    {
        var raw = await Pump(() =>
        {
            using var c = new StubConnection(_server.Port);
            var body = Encoding.UTF8.GetBytes("{\"id\":9,\"jsonrpc\":\"2.0\",\"method\":\"echo\",\"params\":{\"value\":true}}");
            var frame = new byte[body.Length + 4];
            // The body is 64 bytes, so the prefix says 68. The frame is built by hand and sent
            // with SendBytes to pin the wire format itself, apart from the client's own framing.
            BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length + 4);
            body.CopyTo(frame, 4);
            c.SendBytes(frame);
            return c.ReceiveRaw();
        });
        Assert.Equal("{\"id\":9,\"jsonrpc\":\"2.0\",\"result\":true}", raw);
    }

    /// <summary>
    /// A length of 3 is smaller than the header it must include; the second row is one byte over
    /// the cap; the third announces 100 bytes, header included, but sends 6 of the 96 body bytes.
    /// </summary>
    public static TheoryData<string, byte[]> FramingFaults => new()
    {
        { "length below 4", BitConverter.GetBytes(3) },
        { "length above the cap", BitConverter.GetBytes(StubServer.MaxMessageLength + 1) },
        { "peer gone mid-message", Concat(BitConverter.GetBytes(100), "{\"id\":"u8.ToArray()) },
    };

    private static byte[] Concat(byte[] a, byte[] b) => a.Concat(b).ToArray();

    [Theory]
    [MemberData(nameof(FramingFaults))]
    public async Task Framing_faults_close_only_that_connection(string fault, byte[] bytes)
    {
        var closed = await Pump(() =>
        {
            using var bad = new StubConnection(_server.Port);
            bad.SendBytes(bytes);
            // Here the client itself hangs up, so there is no server-side close to observe. The
            // evidence for this row is the fresh connection answered below.
            if (fault == "peer gone mid-message")
            {
                bad.Dispose();
                return true;
            }
            return bad.IsClosedByServer();
        });
        Assert.True(closed, fault);
        Assert.Equal("still here", await Pump(() =>
        {
            using var c = new StubConnection(_server.Port);
            return c.Call("echo", Args(("value", "still here")));
        }));
    }

    [Fact]
    public async Task Many_clients_get_every_answer_on_their_own_connection_in_order()
    {
        const int clients = 32;
        const int requests = 1000;
        // LongRunning asks for a dedicated thread per client; 32 blocking clients would otherwise
        // tie up the thread pool.
        var work = Task.WhenAll(Enumerable.Range(0, clients).Select(n => Task.Factory.StartNew(
            () =>
            {
                using var c = new StubConnection(_server.Port);
                for (var i = 0; i < requests; i++)
                {
                    // Values are unique across clients: request 7 of client 3 expects 3007. An
                    // answer sent to the wrong connection or out of order therefore shows up as a
                    // mismatch.
                    var expected = n * requests + i;
                    var got = c.Call("echo", Args(("value", expected)));
                    if (!Equals(got, expected))
                        return false;
                }
                return true;
            },
            TaskCreationOptions.LongRunning)));
        Assert.True(_player.StepUntilIo(() => work.IsCompleted, TimeSpan.FromSeconds(120)), "clients did not finish");
        Assert.All(await work, ok => Assert.True(ok));
    }

    // Blocks the test, the game's main thread, without running a frame; timed, so a broken server fails the test.
    private static bool Finished(Task task) => ((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Folds the outcome into one string that tests can compare: the result, the server's error
    /// message, or "closed" when the connection breaks.
    /// </summary>
    private Task<string> CallInBackground(string method)
    {
        var port = _server.Port;
        return Task.Run(() =>
        {
            using var c = new StubConnection(port);
            try
            {
                return c.Call(method, Args(("value", "answered")))?.ToString() ?? "null";
            }
            catch (StubCallException e)
            {
                return e.Message;
            }
            catch (IOException)
            {
                return "closed";
            }
        });
    }

    [Fact]
    public async Task Stopping_answers_waiting_requests_and_closes_every_connection()
    {
        using var queued = new SemaphoreSlim(0);
        // Subscribed before the call starts, or the request could be queued unnoticed. The event
        // has to come from another thread, because this one is blocked in Wait.
        _server.ActionQueued += () => queued.Release();
        var waiting = CallInBackground("echo");
        // No frame runs, so the request waits for the main thread until the server stops.
        Assert.True(queued.Wait(TimeSpan.FromSeconds(10)), "the request was not queued");

        // Stop is called on the main thread itself, so it cannot rely on a further frame to finish
        // the waiting request.
        _server.Stop();

        Assert.True(Finished(waiting));
        // The answer and the close race each other on the wire: either ends the client's wait.
        Assert.Contains(await waiting, new[] { "the game is quitting", "closed" });
        Assert.Equal(0, _server.ClientCount);
    }

    [Fact]
    public async Task While_a_command_runs_other_clients_connect_and_queue_their_requests()
    {
        using var queued = new SemaphoreSlim(0);
        _server.ActionQueued += () => queued.Release();
        Task<string>? second = null;
        _server.AddCommand("hold", _ =>
        {
            // On the main thread, inside the batch: a new client must still get in and queue its request.
            second = CallInBackground("echo");
            return queued.Wait(TimeSpan.FromSeconds(10)) ? "saw the second request" : "socket threads were blocked";
        });
        var first = CallInBackground("hold");
        // Uses up the signal of "hold" itself. No frame has run yet, so the command has not
        // started, and the Wait inside it can be satisfied only by the second request.
        Assert.True(queued.Wait(TimeSpan.FromSeconds(10)));

        // second stays null until "hold" has run during one of these frames, hence the null check.
        Assert.True(_player.StepUntilIo(() => first.IsCompleted && second?.IsCompleted == true, TimeSpan.FromSeconds(30)));

        Assert.Equal("saw the second request", await first);
        Assert.Equal("answered", await second!);
    }

    [Fact]
    public async Task A_request_the_main_thread_does_not_take_in_time_is_answered_and_never_runs()
    {
        var ran = 0;
        _server.AddCommand("count", _ => ++ran);
        // Far below the 10 seconds that Finished allows, so the server's limit ends the wait, not
        // the test's.
        _server.commandWaitLimit = TimeSpan.FromMilliseconds(100);

        var answer = CallInBackground("count");
        Assert.True(Finished(answer));
        // The client already has its answer; these frames give the expired request a chance to
        // run, and ran must still be 0 afterwards.
        _player.Step(3);

        Assert.Equal("the game did not take the command within 0.1 s", await answer);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void The_port_file_is_owner_only_and_names_the_port()
    {
        // Opened before the file is written, because the two log lines checked at the end come
        // from that call.
        using var log = new LogCapture();
        var folder = Path.Combine(_player.DataFolder, "tmp");
        var path = _server.WritePortFile(folder);
        Assert.Equal($"{Environment.ProcessId}.stub_port", Path.GetFileName(path));
        Assert.Equal(_server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(path));
        Assert.NotEqual(0, _server.Port);
        // Unix file modes are not supported on Windows, where this call would throw.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.True(log.Has(LogType.Log, $"Write port to {path}"));
        Assert.True(log.Has(LogType.Log, $"Ostrik Stub listening to port {_server.Port}"));
    }

    public static TheoryData<string> PlantedEntries => new() { "a link to a file", "a link to nowhere", "a stale file open to all" };

    // The temporary folder is shared: another user can plant an entry at the name the game will use.
    [Theory]
    [MemberData(nameof(PlantedEntries))]
    public void The_port_file_replaces_whatever_was_at_its_name_and_never_writes_through_a_link(string planted)
    {
        var folder = Path.Combine(_player.DataFolder, "shared-tmp");
        Directory.CreateDirectory(folder);
        var name = Path.Combine(folder, $"{Environment.ProcessId}.stub_port");
        // The file is written beside its name and renamed into place; the side name is planted on as well.
        var sideName = Path.Combine(folder, $".{Environment.ProcessId}.stub_port.new");
        // Target of the planted links: writing through one would change this text, which is
        // compared at the end.
        var victim = Path.Combine(_player.DataFolder, "victim.txt");
        File.WriteAllText(victim, "precious");
        foreach (var entry in new[] { name, sideName })
        {
            switch (planted)
            {
                case "a link to a file":
                    File.CreateSymbolicLink(entry, victim);
                    break;
                case "a link to nowhere":
                    File.CreateSymbolicLink(entry, Path.Combine(_player.DataFolder, "created-by-the-game.txt"));
                    break;
                default:
                    File.WriteAllText(entry, "1");
                    // The mode 0x1B6 is octal 666, read and write for everyone. It is set
                    // explicitly because the umask usually trims the mode of a new file.
                    if (!OperatingSystem.IsWindows())
                        File.SetUnixFileMode(entry, (UnixFileMode)0x1B6);
                    break;
            }
        }

        var path = _server.WritePortFile(folder);

        Assert.Equal(name, path);
        // No link target means that a regular file has taken the place of a planted link.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(_server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal("precious", File.ReadAllText(victim));
        // Writing through the dangling link would have created this file.
        Assert.False(File.Exists(Path.Combine(_player.DataFolder, "created-by-the-game.txt")));
        // The port file is the sole entry left, so the one planted at the side name is gone too.
        Assert.Equal([name], Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void The_stub_removes_its_port_file_on_the_quit_path()
    {
        // Uses VorpinStub's instance instead of _server, as that is what holds the port file's
        // path. Checking that the file exists first gives its later absence a meaning.
        var stub = VorpinStub.GetInstance();
        var path = stub.portFile!;
        Assert.True(File.Exists(path));

        Application.Quit(0);
        // The frame between the quit request and the checks gives the quit path time to run; the
        // file may go at once or during that frame.
        _player.Step();

        Assert.True(_player.Player.HasQuit);
        Assert.False(File.Exists(path));
    }
}
