using System;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;

namespace Stub.Benchmarks;

/// <summary>A blocking loopback client that sends one framed message and reads one framed answer, reusing its buffers.</summary>
internal sealed class FramedClient : IDisposable
{
    private readonly Socket _socket;
    private byte[] _buffer = new byte[4096];

    public FramedClient(int port)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    /// <summary>A message with its 4-byte little-endian length, which counts itself.</summary>
    public static byte[] Frame(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Sends the frame and reads the answer; returns the answer's whole length.</summary>
    public int RoundTrip(byte[] frame)
    {
        _socket.Send(frame);
        Read(_buffer, 0, 4);
        var length = BinaryPrimitives.ReadInt32LittleEndian(_buffer);
        if (length > _buffer.Length)
            Array.Resize(ref _buffer, length);
        Read(_buffer, 4, length - 4);
        return length;
    }

    /// <summary>The body of the last answer.</summary>
    public string LastAnswer => Encoding.UTF8.GetString(_buffer, 4, BinaryPrimitives.ReadInt32LittleEndian(_buffer) - 4);

    private void Read(byte[] buffer, int offset, int count)
    {
        while (count > 0)
        {
            var n = _socket.Receive(buffer, offset, count, SocketFlags.None);
            if (n == 0)
                throw new SocketException((int)SocketError.ConnectionReset);
            offset += n;
            count -= n;
        }
    }

    public void Dispose() => _socket.Dispose();
}

/// <summary>
/// Clients on their own threads that each make a number of round trips when told to, all at once; the caller
/// waits until every one has finished.
/// </summary>
internal sealed class ClientGang : IDisposable
{
    private readonly IDisposable?[] _clients;
    private readonly Thread[] _threads;
    private readonly Barrier _barrier;
    private volatile int _roundTrips;
    private volatile bool _stopping;

    /// <summary>Clients of a loopback server, each sending <paramref name="request"/> on its own connection.</summary>
    public ClientGang(int clients, int port, byte[] request)
        : this(clients, () =>
        {
            var client = new FramedClient(port);
            return (() => client.RoundTrip(request), client);
        })
    {
    }

    /// <summary>Clients whose round trip is what <paramref name="make"/> gives each (with what to dispose after).</summary>
    public ClientGang(int clients, Func<(Action roundTrip, IDisposable? owner)> make)
    {
        _clients = new IDisposable?[clients];
        _threads = new Thread[clients];
        _barrier = new Barrier(clients + 1);
        for (var i = 0; i < clients; i++)
        {
            var (roundTrip, owner) = make();
            _clients[i] = owner;
            _threads[i] = new Thread(() => Work(roundTrip)) { IsBackground = true, Name = "Client " + i };
            _threads[i].Start();
        }
    }

    private void Work(Action roundTrip)
    {
        while (true)
        {
            _barrier.SignalAndWait();
            if (_stopping)
                return;
            for (var i = 0; i < _roundTrips; i++)
                roundTrip();
            _barrier.SignalAndWait();
        }
    }

    /// <summary>Every client makes this many round trips; returns when all are done.</summary>
    public void Run(int roundTrips)
    {
        _roundTrips = roundTrips;
        _barrier.SignalAndWait();
        _barrier.SignalAndWait();
    }

    public void Dispose()
    {
        _stopping = true;
        _barrier.SignalAndWait();
        foreach (var t in _threads)
            t.Join();
        foreach (var c in _clients)
            c?.Dispose();
        _barrier.Dispose();
    }
}
