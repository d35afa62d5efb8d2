using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Ostrik;

namespace Vorpin.Stubs;

/// <summary>
/// The loopback server. Each connection has its own thread that reads one framed request, queues its command
/// for the main thread, blocks until <see cref="HandleActions"/> has run it, and writes the answer.
/// </summary>
public sealed partial class StubServer : IDisposable
{
    /// <summary>Largest message accepted (16 MiB); a longer declared length closes the connection.</summary>
    public const int MaxMessageLength = 16 * 1024 * 1024;

    /// <summary>Connections served at once (each has its own thread); more are closed as they arrive.</summary>
    public const int MaxClients = 128;

    private readonly Socket s;
    private readonly List<StubClient> clients = new();
    private readonly object locker = new();
    private readonly Queue<(StubCommand command, ActionContext context)> actions = new();

    // Main thread only: the batch taken out of the queue, run once the lock is released.
    private readonly List<(StubCommand command, ActionContext context)> _batch = new();
    private readonly Dictionary<string, StubCommand> methods = new(StringComparer.Ordinal);
    private readonly Thread _acceptThread;
    private volatile bool _stopped;

    /// <param name="port">0 takes any free port.</param>
    public StubServer(int port = 0)
    {
        RegisterCommands(methods);
        s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, port));
        s.Listen(5);
        Port = ((IPEndPoint)s.LocalEndPoint!).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "StubAccept" };
        _acceptThread.Start();
    }

    public int Port { get; }

    /// <summary>
    /// How long a request waits for the main thread to take its command before it is answered with an error
    /// (a game stalled in one frame, or no longer running frames). A command once taken is answered when it returns.
    /// </summary>
    public TimeSpan commandWaitLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Raised on the socket thread once a command waits for the main thread, outside the server's lock (a host
    /// that sleeps between frames can wake for it).
    /// </summary>
    public event Action? ActionQueued;

    /// <summary>The scene object of the stub, for queries that need the stub's own scene.</summary>
    public Scenoid? stubNode { get; set; }

    public int ClientCount
    {
        get
        {
            lock (locker)
                return clients.Count;
        }
    }

    /// <summary>Adds or replaces a command (the command table is filled at construction).</summary>
    public void AddCommand(string name, StubCommand command)
    {
        lock (locker)
            methods[name] = command;
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            Socket connection;
            try
            {
                connection = s.Accept();
            }
            catch (SocketException)
            {
                if (_stopped)
                    return;
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (!Admit(connection))
                continue;
            connection.NoDelay = true;
            var client = new StubClient(connection, this);
            lock (locker)
            {
                if (_stopped)
                {
                    client.Close();
                    return;
                }
                if (clients.Count >= MaxClients)
                {
                    client.Close();
                    continue;
                }
                clients.Add(client);
            }
            try
            {
                client.Start();
            }
            catch (OutOfMemoryException)
            {
                // No thread for it: refuse this connection, keep serving the others.
                client.Close();
            }
        }
    }

    /// <summary>Lets in only peers of the game's own user (see <see cref="LoopbackPeer"/>); closes the rest.</summary>
    private static bool Admit(Socket connection)
    {
        try
        {
            if (connection.RemoteEndPoint is IPEndPoint peer && connection.LocalEndPoint is IPEndPoint local && LoopbackPeer.IsAllowed(peer, local))
                return true;
            Debug.LogWarning("Ostrik Stub refused a connection of another user.");
        }
        catch (SocketException)
        {
        }
        connection.Close();
        return false;
    }

    internal void RemoveClient(StubClient client)
    {
        lock (locker)
            clients.Remove(client);
    }

    internal bool TryGetCommand(string name, out StubCommand command)
    {
        lock (locker)
            return methods.TryGetValue(name, out command!);
    }

    /// <summary>Queues a command for the main thread and waits for its result (socket threads only).</summary>
    internal void Dispatch(StubCommand command, ActionContext context)
    {
        lock (locker)
        {
            if (_stopped)
            {
                Fail(context, "the game is quitting");
                return;
            }
            actions.Enqueue((command, context));
        }
        ActionQueued?.Invoke();
        if (context.handle.WaitOne(commandWaitLimit))
            return;
        if (context.TryGiveUp())
        {
            Fail(context, string.Create(CultureInfo.InvariantCulture, $"the game did not take the command within {commandWaitLimit.TotalSeconds:0.#} s"));
            return;
        }
        while (!context.handle.WaitOne(commandWaitLimit))
        {
            // The main thread has the command in hand: the answer comes as soon as the command returns.
        }
    }

    /// <summary>
    /// Runs every waiting command; called once per frame on the main thread. The commands are taken out under
    /// the lock and run after it is released, so socket threads can queue requests and admit clients meanwhile.
    /// </summary>
    public void HandleActions()
    {
        lock (locker)
        {
            while (actions.Count > 0)
                _batch.Add(actions.Dequeue());
        }
        try
        {
            foreach (var (command, context) in _batch)
            {
                if (!context.TryTake())
                    continue;
                var result = Run(command, context.data, out var raised);
                Answer(context, result, raised);
            }
        }
        finally
        {
            _batch.Clear();
        }
    }

    private static void Answer(ActionContext context, object? result, bool raised)
    {
        context.result = result;
        context.raised = raised;
        context.handle.Set();
    }

    /// <summary>
    /// Runs a command on the calling thread, which must be the main thread, exactly as a request would run it:
    /// the result, or (with <paramref name="raised"/> set) the error object. For in-process callers and tests.
    /// </summary>
    public object? Execute(string method, Dictionary<string, object?>? args, out bool raised)
    {
        if (!TryGetCommand(method, out var command))
        {
            raised = true;
            return ErrorObject(StubErrorResponse.ServerError, $"method={method} not recognized");
        }
        return Run(command, args ?? new Dictionary<string, object?>(StringComparer.Ordinal), out raised);
    }

    private static object? Run(StubCommand command, Dictionary<string, object?> data, out bool raised)
    {
        raised = false;
        try
        {
            return command(data);
        }
        catch (ActionError e)
        {
            raised = true;
            return ErrorObject(e.Code, e.Message);
        }
        catch (Exception e)
        {
            raised = true;
            return ErrorObject(StubErrorResponse.ServerError, $"{e.Message}\n{e.StackTrace}");
        }
    }

    internal static Dictionary<string, object?> ErrorObject(int code, string message) =>
        new(StringComparer.Ordinal) { ["code"] = code, ["message"] = message };

    private static void Fail(ActionContext context, string message) => Answer(context, ErrorObject(StubErrorResponse.ServerError, message), true);

    /// <summary>
    /// Stops accepting, answers every command still waiting for the main thread with an error and closes
    /// every connection, so that no client hangs on a game that has gone.
    /// </summary>
    public void Stop()
    {
        StubClient[] open;
        lock (locker)
        {
            if (_stopped)
                return;
            _stopped = true;
            while (actions.Count > 0)
            {
                var context = actions.Dequeue().context;
                if (context.TryTake())
                    Fail(context, "the game is quitting");
            }
            open = clients.ToArray();
            clients.Clear();
        }
        try
        {
            s.Close();
        }
        catch (SocketException)
        {
        }
        foreach (var c in open)
            c.Close();
    }

    /// <summary>
    /// Writes the port file ("{pid}.stub_port" in the temporary folder), readable by its owner only. The folder is
    /// shared with other users: whatever is already at the names used (a stale file, or a link planted there) is
    /// removed or replaced, never followed. The port goes into a side file created anew (an exclusive create does
    /// not follow links) with its mode set on the open handle, which is then renamed over the port file, so a
    /// client polling for the file finds either nothing or the whole port, never a file still being written.
    /// </summary>
    public string WritePortFile(string? folder = null)
    {
        folder ??= Path.GetTempPath();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "{0}.stub_port", Environment.ProcessId));
        var sidePath = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, ".{0}.stub_port.new", Environment.ProcessId));
        var text = System.Text.Encoding.ASCII.GetBytes(Port.ToString(CultureInfo.InvariantCulture));
        for (var attempt = 1; ; attempt++)
        {
            File.Delete(sidePath);
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows())
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var stream = new FileStream(sidePath, options))
                {
                    if (!OperatingSystem.IsWindows())
                        File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    stream.Write(text);
                }
                // A rename replaces a link at the name itself rather than writing through it.
                File.Move(sidePath, path, overwrite: true);
                break;
            }
            catch (IOException) when (attempt < 3 && File.Exists(sidePath))
            {
                // Something took the side name between the removal and the create: remove it again.
            }
        }
        Debug.LogFormat("Write port to {0}", path);
        Debug.LogFormat("Ostrik Stub listening to port {0}", Port);
        return path;
    }

    public void Dispose() => Stop();
}
