using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Net.Sockets;
using System.Text;
using Vorpin.Stubs;

namespace Vorpin.Client;

/// <summary>
/// A blocking client of the automation stub: one connection, one request at a time, framed as the stub
/// speaks (a 4-byte little-endian length that counts itself, then UTF-8 JSON).
/// </summary>
public sealed partial class StubConnection : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private int _nextId;

    public StubConnection(int port, string host = "127.0.0.1", int timeoutMilliseconds = 30_000)
    {
        _tcp = new TcpClient { NoDelay = true, ReceiveTimeout = timeoutMilliseconds, SendTimeout = timeoutMilliseconds };
        _tcp.Connect(host, port);
        _stream = _tcp.GetStream();
    }

    /// <summary>Reads the port a running game wrote for the given process.</summary>
    public static int ReadPortFile(int processId, string? folder = null)
    {
        var path = Path.Combine(folder ?? Path.GetTempPath(), $"{processId}.stub_port");
        return int.Parse(File.ReadAllText(path).Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Calls a command and returns its result; an error answer throws <see cref="StubCallException"/>.</summary>
    public object? Call(string method, Dictionary<string, object?>? args = null)
    {
        var id = ++_nextId;
        var answer = Exchange(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["id"] = id,
            ["jsonrpc"] = "2.0",
            ["method"] = method,
            ["params"] = args ?? new Dictionary<string, object?>(StringComparer.Ordinal),
        });
        if (answer.TryGetValue("error", out var e) && e is Dictionary<string, object?> error)
            throw new StubCallException(error["code"] is int c ? c : StubCallException.ServerError, error["message"] as string ?? string.Empty);
        return answer.GetValueOrDefault("result");
    }

    /// <summary>Sends one request object and returns the parsed answer object.</summary>
    public Dictionary<string, object?> Exchange(object request)
    {
        SendRaw(Encoding.UTF8.GetBytes(StubJson.Write(request)));
        return (Dictionary<string, object?>)StubJson.Parse(ReceiveRaw())!;
    }

    public void SendRaw(ReadOnlySpan<byte> body)
    {
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        body.CopyTo(frame.AsSpan(4));
        _stream.Write(frame);
    }

    /// <summary>Writes bytes as they are, framing faults included (for tests of the server).</summary>
    public void SendBytes(ReadOnlySpan<byte> bytes) => _stream.Write(bytes);

    public string ReceiveRaw()
    {
        Span<byte> header = stackalloc byte[4];
        _stream.ReadExactly(header);
        var length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length < 4)
            throw new InvalidDataException($"bad frame length {length}");
        var body = new byte[length - 4];
        _stream.ReadExactly(body);
        return Encoding.UTF8.GetString(body);
    }

    /// <summary>True when the server has closed the connection (a read returns end of stream).</summary>
    public bool IsClosedByServer()
    {
        try
        {
            return _stream.Read(new byte[1], 0, 1) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        _stream.Dispose();
        _tcp.Dispose();
    }
}
