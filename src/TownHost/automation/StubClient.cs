/*
 * Serves one socket on its own thread, one request at a time: ReadLoop reads a frame, Answer turns
 * it into a framed response, and Send writes that out. Handle parses the body, finds the command
 * and hands it to the server's Dispatch, then reads the outcome from the ActionContext. A bad
 * request or failed command is answered with an error and the connection goes on, while a socket
 * or framing fault ends the loop. The loop finishes by calling Close, which also takes the client
 * off the server.
 */
using System;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Threading;

namespace Vorpin.Stubs;

/// <summary>
/// One connection: a thread that reads a framed request, answers it, and reads the next. Framing faults
/// (a length below 4, above <see cref="StubServer.MaxMessageLength"/>, a peer gone mid-message) close
/// this connection only.
/// </summary>
public sealed class StubClient
{
    private readonly Socket s;
    private readonly StubServer svr;
    private readonly byte[] header = new byte[4];
    private byte[] body = Array.Empty<byte>();
    private readonly Thread _thread;
    /// <summary>
    /// 0 while open, 1 once closed; changed only through Interlocked so that one caller alone does
    /// the closing.
    /// </summary>
    private int _closed;

    internal StubClient(Socket socket, StubServer server)
    {
        s = socket;
        svr = server;
        // A background thread, so a read that is still blocked does not keep the process running.
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "StubClient" };
    }

    internal void Start() => _thread.Start();

    private void ReadLoop()
    {
        try
        {
            while (true)
            {
                if (!ReadExactly(header, 4))
                    break;
                var length = BinaryPrimitives.ReadInt32LittleEndian(header);
                // The length counts its own 4 bytes, so a 10-byte body arrives as 14. It is
                // checked before the body is allocated, which bounds the buffer a peer can ask
                // for.
                if (length < 4 || length > StubServer.MaxMessageLength)
                    break;
                body = new byte[length - 4];
                if (!ReadExactly(body, body.Length))
                    break;
                if (!Send(Answer(svr, body)))
                    break;
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            // A fault of this connection must not end the process: drop the connection, keep the game.
            Ostrik.Debug.LogException(e);
        }
        Close();
    }

    /// <summary>
    /// The framed answer to one request body: parsed, run on the main thread through the server's queue, written
    /// back. Everything a request costs but the socket; callable from any thread but the main one.
    /// </summary>
    internal static byte[] Answer(StubServer svr, byte[] body) => Frame(Handle(svr, body));

    private static object Handle(StubServer svr, byte[] message)
    {
        StubRequest? request = null;
        try
        {
            request = StubRequest.From(StubJson.Parse(Encoding.UTF8.GetString(message)));
            if (!svr.TryGetCommand(request.method, out var command))
                return StubErrorResponse.Create(request.id, request.jsonrpc, StubErrorResponse.ServerError, $"method={request.method} not recognized");
            using var context = new ActionContext(request.@params);
            // The context is read right after this and disposed on return, so Dispatch must not
            // return before the command is done with it. When raised is set, result has to be the
            // error dictionary, as the cast below requires.
            svr.Dispatch(command, context);
            if (context.raised)
                return new StubErrorResponse { id = request.id, jsonrpc = request.jsonrpc, error = (System.Collections.Generic.Dictionary<string, object?>)context.result! };
            return new StubResponse { id = request.id, jsonrpc = request.jsonrpc, result = context.result };
        }
        catch (Exception e)
        {
            // The id is -1 when parsing failed before a request existed.
            return StubErrorResponse.Create(request?.id ?? -1, "2.0", StubErrorResponse.ServerError, $"invalid request: {e.Message}\n{e.StackTrace}");
        }
    }

    private static byte[] Frame(object answer)
    {
        string json;
        try
        {
            json = StubJson.Write(answer);
        }
        catch (Exception e)
        {
            // The answer itself could not be written, for example because it nests too deeply; the
            // caller still gets an error under its own request id.
            var id = answer switch { StubResponse r => r.id, StubErrorResponse f => f.id, _ => -1 };
            json = StubJson.Write(StubErrorResponse.Create(id, "2.0", StubErrorResponse.ServerError, $"invalid request: {e.Message}\n{e.StackTrace}"));
        }
        var payload = Encoding.UTF8.GetBytes(json);
        var frame = new byte[payload.Length + 4];
        // The prefix holds the whole frame length, as in requests: a 10-byte payload is sent with
        // 14.
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    private bool Send(byte[] frame)
    {
        var sent = 0;
        while (sent < frame.Length)
        {
            // One call may take only part of the frame, so the loop goes on from what was sent.
            var n = s.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            if (n <= 0)
                return false;
            sent += n;
        }
        return true;
    }

    private bool ReadExactly(byte[] buffer, int count)
    {
        var read = 0;
        while (read < count)
        {
            var n = s.Receive(buffer, read, count - read, SocketFlags.None);
            // Zero bytes means the peer has closed its side. A count of 0 never gets here, so an
            // empty body succeeds without touching the socket.
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }

    internal void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        try
        {
            // Ends a Receive still blocked in the read thread; a socket already disconnected may
            // throw, and closing goes on regardless.
            s.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        s.Close();
        svr.RemoveClient(this);
    }
}
