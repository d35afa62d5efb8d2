using System;
using System.Collections.Generic;

namespace Vorpin.Stubs;

public sealed class StubErrorResponse
{
    /// <summary>The code of every failure that has none of its own: unknown methods, unreadable requests, commands that throw (JSON-RPC's server error).</summary>
    public const int ServerError = -32000;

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
