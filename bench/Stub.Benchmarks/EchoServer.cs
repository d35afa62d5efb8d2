/*
 * Answers each length-prefixed request on a loopback TCP port with the same prepared bytes,
 * whatever the request says. The constructor binds, listens and starts the accept thread, which
 * gives each connection its own thread running Serve. The accept thread and Dispose share the list
 * of sockets, so both lock it.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Stub.Benchmarks;

/// <summary>
/// The peer: a loopback server with the stub's socket pattern (a thread per connection, blocking reads and
/// writes, 4-byte length framing) that answers every request at once with a fixed answer of the stub's size.
/// </summary>
internal sealed class EchoServer : IDisposable
{
    private readonly Socket _listener;
    /// <summary>
    /// Sent as it stands, so it must already carry its length prefix.
    /// </summary>
    private readonly byte[] _answer;
    private readonly List<Socket> _connections = new();
    private readonly Thread _accept;

    public EchoServer(byte[] answer)
    {
        _answer = answer;
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back after the bind.
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(16);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _accept = new Thread(Accept) { IsBackground = true, Name = "Echo accept" };
        _accept.Start();
    }

    public int Port { get; }

    private void Accept()
    {
        try
        {
            while (true)
            {
                var s = _listener.Accept();
                s.NoDelay = true;
                lock (_connections)
                    _connections.Add(s);
                new Thread(() => Serve(s)) { IsBackground = true, Name = "Echo connection" }.Start();
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Serve(Socket s)
    {
        var header = new byte[4];
        var body = new byte[4096];
        try
        {
            while (Read(s, header, 4))
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                // The length counts its own 4 bytes, so 4 means an empty body and 4100 is the
                // largest that fits; anything outside ends the loop unanswered.
                if (length < 4 || length - 4 > body.Length || !Read(s, body, length - 4))
                    return;
                s.Send(_answer);
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static bool Read(Socket s, byte[] buffer, int count)
    {
        var read = 0;
        // Receive may deliver fewer bytes than asked, hence the loop; 0 bytes means the peer
        // closed its side.
        while (read < count)
        {
            var n = s.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }

    public void Dispose()
    {
        // Closing the listener makes the pending Accept throw, which ends the accept thread and
        // lets Join return.
        _listener.Dispose();
        lock (_connections)
        {
            foreach (var s in _connections)
                s.Dispose();
        }
        _accept.Join();
    }
}
