using System;

namespace Vorpin.Client;

/// <summary>An error answer of the stub.</summary>
public sealed class StubCallException : Exception
{
    /// <summary>The stub's code for failures without one of their own (JSON-RPC's server error).</summary>
    public const int ServerError = -32000;

    public StubCallException(int code, string message)
        : base(message)
    {
        Code = code;
    }

    public StubCallException()
        : this(ServerError, "stub call failed")
    {
    }

    public StubCallException(string message)
        : this(ServerError, message)
    {
    }

    public StubCallException(string message, Exception innerException)
        : base(message, innerException)
    {
        Code = ServerError;
    }

    public int Code { get; }
}
