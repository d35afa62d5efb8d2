/*
 * Defines the records that carry an automation command and its reply. StubRequest.From turns a
 * parsed JSON map into typed fields and throws FormatException on a bad shape. ActionError pairs a
 * message with a numeric code, the same two values StubErrorResponse.Create puts in its error map.
 * ActionContext holds a command's data beside a wait handle and a result slot, so one thread can
 * wait while another fills the slot.
 */
using System;
using System.Collections.Generic;
using System.Threading;

namespace Vorpin.Stubs;

/// <summary>A request as it arrives; members in wire order.</summary>
public sealed class StubRequest
{
    public int id;
    public string jsonrpc = "2.0";
    public string method = string.Empty;
    public Dictionary<string, object?> @params = new(StringComparer.Ordinal);

    /// <summary>Reads a request from its parsed JSON; throws for anything that is not a request object.</summary>
    public static StubRequest From(object? json)
    {
        if (json is not Dictionary<string, object?> map)
            throw new FormatException("a request is a JSON object");
        var request = new StubRequest();
        // A missing id leaves 0, but a present one must be a boxed int: 7 is taken, while "7", 7L
        // and null throw.
        if (map.TryGetValue("id", out var id))
            request.id = id is int i ? i : throw new FormatException("id must be an integer");
        // A jsonrpc value that is not a string is ignored and the default "2.0" stays.
        if (map.TryGetValue("jsonrpc", out var rpc) && rpc is string s)
            request.jsonrpc = s;
        request.method = map.TryGetValue("method", out var m) && m is string name ? name : throw new FormatException("method must be a string");
        // A null params counts as absent and keeps the empty map, so params is never null after
        // From.
        if (map.TryGetValue("params", out var p) && p is not null)
            request.@params = p as Dictionary<string, object?> ?? throw new FormatException("params must be an object");
        return request;
    }
}

public sealed class StubResponse
{
    public int id;
    public string jsonrpc = "2.0";
    public object? result;
}

public sealed class StubErrorResponse
{
    public int id;
    public string jsonrpc = "2.0";
    public Dictionary<string, object?> error = new(StringComparer.Ordinal);

    public static StubErrorResponse Create(int id, string jsonrpc, int code, string message) => new()
    {
        id = id,
        jsonrpc = jsonrpc,
        error = new Dictionary<string, object?>(StringComparer.Ordinal) { ["code"] = code, ["message"] = message },
    };
}

/// <summary>A command failure with its own error code.</summary>
public sealed class ActionError : Exception
{
    public ActionError(int code, string message)
        : base(message)
    {
        Code = code;
    }

    public ActionError()
        : this(-32000, "action failed")
    {
    }

    public ActionError(string message)
        : this(-32000, message)
    {
    }

    /// <summary>
    /// Sets Code itself because the constructor taking a code has no way to pass on the inner
    /// exception.
    /// </summary>
    public ActionError(string message, Exception innerException)
        : base(message, innerException)
    {
        Code = -32000;
    }

    public int Code { get; }
}

/// <summary>One command on its way to the main thread and its answer on the way back.</summary>
public sealed class ActionContext : IDisposable
{
    public ActionContext(Dictionary<string, object?> data)
    {
        this.data = data;
    }

    public Dictionary<string, object?> data { get; }

    /// <summary>
    /// Starts unsignalled; each Set releases one waiter and then resets itself.
    /// </summary>
    public AutoResetEvent handle { get; } = new(false);

    public object? result { get; set; }

    public bool raised { get; set; }

    /// <summary>
    /// Call only when both threads are done with the handle, since Set or WaitOne on a disposed
    /// handle throws.
    /// </summary>
    public void Dispose() => handle.Dispose();
}
