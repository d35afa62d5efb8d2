using System;
using System.Collections.Generic;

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
        if (map.TryGetValue("id", out var id))
            request.id = id is int i ? i : throw new FormatException("id must be an integer");
        if (map.TryGetValue("jsonrpc", out var rpc) && rpc is string s)
            request.jsonrpc = s;
        request.method = map.TryGetValue("method", out var m) && m is string name ? name : throw new FormatException("method must be a string");
        if (map.TryGetValue("params", out var p) && p is not null)
            request.@params = p as Dictionary<string, object?> ?? throw new FormatException("params must be an object");
        return request;
    }
}
